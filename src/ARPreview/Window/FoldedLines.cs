using System.Globalization;
using System.Text;

namespace ARPreview.App.Window;

/// <summary>
/// One line of a panel list: its text, how often it came in a row, and the frames it came in. The characters live
/// in buffers of the line's own that the list uses again for a new line once this one has gone (<see cref="Serial"/>
/// then changes), so that a line costs no allocation in a steady run.
/// </summary>
internal sealed class FoldedLine(bool withFrames)
{
    private char[] _text = [];
    private int _textLength;
    private char[] _shown = [];
    private int _shownLength;
    private int _shownCount;

    public ReadOnlySpan<char> Text => _text.AsSpan(0, _textLength);
    public char Level { get; private set; }
    public int FirstFrame { get; private set; }
    public int LastFrame { get; private set; }
    public int Count { get; private set; }

    /// <summary>Which line of its list this is (the list's count of lines when it came): a line kept elsewhere is still this one while it is equal.</summary>
    public long Serial { get; private set; }

    /// <summary>
    /// The text with its count when it came more than once (and the frames it came in, for notices); made again only
    /// when the count changed. Valid until the line changes.
    /// </summary>
    public ReadOnlySpan<char> Shown
    {
        get
        {
            // A log line seen once is shown as it is: no second buffer for the rows that never fold.
            if (Count == 1 && !withFrames) return Text;
            if (_shownCount != Count) MakeShown();
            return _shown.AsSpan(0, _shownLength);
        }
    }

    /// <summary>Makes this the new line <paramref name="text"/>, seen once.</summary>
    public void Start(ReadOnlySpan<char> text, char level, int frame, long serial)
    {
        EnsureRoom(ref _text, text.Length);
        text.CopyTo(_text);
        _textLength = text.Length;
        Level = level;
        FirstFrame = LastFrame = frame;
        Count = 1;
        Serial = serial;
        _shownCount = 0;
    }

    /// <summary>The same line came again.</summary>
    public void Repeat(int frame)
    {
        Count++;
        LastFrame = frame;
    }

    private void MakeShown()
    {
        // Room for the frames, the text and the count: two numbers of up to 11 characters each, and the marks.
        EnsureRoom(ref _shown, _textLength + 48);
        var to = _shown.AsSpan();
        int at = 0;
        if (withFrames)
        {
            to[at++] = 'f';
            at += Number(to[at..], FirstFrame);
            if (Count > 1)
            {
                to[at++] = '-';
                at += Number(to[at..], LastFrame);
            }
            to[at++] = ' ';
        }
        Text.CopyTo(to[at..]);
        at += _textLength;
        if (Count > 1)
        {
            "  ×".CopyTo(to[at..]);
            at += 3;
            at += Number(to[at..], Count);
        }
        _shownLength = at;
        _shownCount = Count;
    }

    private static int Number(Span<char> to, int value)
    {
        value.TryFormat(to, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }

    private static void EnsureRoom(ref char[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new char[Math.Max(64, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
    }
}

/// <summary>
/// The lines of a panel list (the log, the notices): a line equal to the newest line folds into it with a count; the
/// oldest go when there are more than <see cref="Capacity"/>, and their <see cref="FoldedLine"/>s take new lines.
/// Read newest first, filtered by level and by text. <see cref="Version"/> changes with every change, for the
/// panel's cache.
/// </summary>
internal sealed class FoldedLines(int capacity = 2000, bool withFrames = false)
{
    private readonly List<FoldedLine> _lines = [];
    private readonly Stack<FoldedLine> _unused = new();

    public int Capacity { get; } = capacity;
    public int Version { get; private set; }
    public int Count => _lines.Count;

    /// <summary>Every line that came in, folded or not.</summary>
    public int Total { get; private set; }

    public void Add(ReadOnlySpan<char> text, char level, int frame)
    {
        Total++;
        Version++;
        if (_lines.Count > 0 && _lines[^1].Text.SequenceEqual(text))
        {
            _lines[^1].Repeat(frame);
            return;
        }
        if (_lines.Count >= Capacity)
        {
            int gone = Math.Max(1, Capacity / 4);
            for (int i = 0; i < gone; i++) _unused.Push(_lines[i]);
            _lines.RemoveRange(0, gone);
        }
        var line = _unused.Count > 0 ? _unused.Pop() : new FoldedLine(withFrames);
        line.Start(text, level, frame, Total);
        _lines.Add(line);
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
