using System.Text;

namespace ARPreview.App.Window;

/// <summary>One line of a panel list: its text, how often it came in a row, and the frames it came in.</summary>
internal sealed class FoldedLine(string key, string text, char level, int frame, bool withFrames)
{
    private string? _shown;
    private int _shownCount;

    public string Key { get; } = key;
    public string Text { get; } = text;
    public char Level { get; } = level;
    public int FirstFrame { get; } = frame;
    public int LastFrame { get; set; } = frame;
    public int Count { get; set; } = 1;

    /// <summary>The text with its count when it came more than once (and the frames it came in, for notices); made again only when the count changed.</summary>
    public string Shown
    {
        get
        {
            if (_shown is not null && _shownCount == Count) return _shown;
            _shownCount = Count;
            string frames = !withFrames ? "" : Count == 1 ? $"f{FirstFrame} " : $"f{FirstFrame}-{LastFrame} ";
            _shown = Count == 1 ? frames + Text : $"{frames}{Text}  ×{Count}";
            return _shown;
        }
    }
}

/// <summary>
/// The lines of a panel list (the log, the notices): a line whose key equals the newest line's key folds into it
/// with a count; the oldest go when there are more than <see cref="Capacity"/>. Read newest first, filtered by
/// level and by text. <see cref="Version"/> changes with every change, for the panel's cache.
/// </summary>
internal sealed class FoldedLines(int capacity = 2000, bool withFrames = false)
{
    private readonly List<FoldedLine> _lines = [];

    public int Capacity { get; } = capacity;
    public int Version { get; private set; }
    public int Count => _lines.Count;

    /// <summary>Every line that came in, folded or not.</summary>
    public int Total { get; private set; }

    public void Add(string key, string text, char level, int frame)
    {
        Total++;
        Version++;
        if (_lines.Count > 0 && _lines[^1].Key == key)
        {
            _lines[^1].Count++;
            _lines[^1].LastFrame = frame;
            return;
        }
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 4);
        _lines.Add(new FoldedLine(key, text, level, frame, withFrames));
    }

    /// <summary>The lines that pass the filter, newest first.</summary>
    public void Filter(List<FoldedLine> into, string levels, string text)
    {
        into.Clear();
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            var line = _lines[i];
            if (levels.Length > 0 && levels.IndexOf(line.Level) < 0) continue;
            if (text.Length > 0 && line.Text.IndexOf(text, StringComparison.OrdinalIgnoreCase) < 0) continue;
            into.Add(line);
        }
    }

    /// <summary>The lines as text for the clipboard, newest first, each with its count.</summary>
    public static string AsText(IReadOnlyList<FoldedLine> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line.Shown).Append('\n');
        return text.ToString();
    }
}
