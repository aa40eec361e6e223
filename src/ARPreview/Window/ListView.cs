using System.Globalization;
using System.Numerics;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// A panel list over <see cref="FoldedLines"/>: a header with the counts and a Copy button, then the lines newest
/// first, one row each, scrolled with the wheel over it; the row under the pointer is <see cref="Hovered"/>,
/// a click keeps it as <see cref="Pinned"/> (a second click lets it go).
/// </summary>
internal sealed class ListView(PanelUi ui, FoldedLines lines, string title)
{
    private const float Font = 12f;
    private const float HeaderHeight = 20f;

    private readonly List<FoldedLine> _shown = [];
    private (int Version, string Levels, string Text) _filteredFor = (-1, "", "");
    private readonly char[] _header = new char[title.Length + 64];
    private int _headerLength;
    private (int Total, int Shown) _headerFor = (-1, -1);

    public int Scroll { get; private set; }
    public FoldedLine? Hovered { get; private set; }
    public FoldedLine? Pinned => _pinned is { } line && line.Serial == _pinnedSerial ? line : null;

    private FoldedLine? _pinned;
    private long _pinnedSerial;

    /// <summary>The lines now shown, newest first.</summary>
    public IReadOnlyList<FoldedLine> Shown => _shown;

    public void Draw(Rectangle area, string levels, string text)
    {
        if (_filteredFor != (lines.Version, levels, text))
        {
            _filteredFor = (lines.Version, levels, text);
            lines.Filter(_shown, levels, text);
        }
        if (_headerFor != (lines.Total, _shown.Count))
        {
            _headerFor = (lines.Total, _shown.Count);
            // Written into a buffer kept: the count changes with every line, a string each would be garbage.
            var header = new CharWriter(_header);
            header.Write(title);
            header.Write(": ");
            header.Write(lines.Total);
            header.Write(" (");
            header.Write(_shown.Count);
            header.Write(" shown, newest first)");
            _headerLength = header.Length;
        }
        ui.Label(new Vector2(area.X, area.Y + 4), _header.AsSpan(0, _headerLength), PanelUi.Dim, 13f);
        if (ui.Button(new Rectangle(area.X + area.Width - 54, area.Y, 54, HeaderHeight - 2), "Copy")) Raylib.SetClipboardText(FoldedLines.AsText(_shown));

        var body = new Rectangle(area.X, area.Y + HeaderHeight, area.Width, Math.Max(0, area.Height - HeaderHeight));
        float rowHeight = ui.Text.LineHeight(Font);
        int rows = Math.Max(1, (int)(body.Height / rowHeight));
        bool over = ui.Hover(body);
        if (over && ui.Wheel != 0f) Scroll -= (int)MathF.Round(ui.Wheel * 3f);
        Scroll = Math.Clamp(Scroll, 0, Math.Max(0, _shown.Count - rows));

        Hovered = null;
        var pinned = Pinned;
        ui.BeginClip(body);
        for (int row = 0; row < rows && Scroll + row < _shown.Count; row++)
        {
            var line = _shown[Scroll + row];
            var rect = new Rectangle(body.X, body.Y + row * rowHeight, body.Width, rowHeight);
            if (over && ui.Hover(rect))
            {
                Hovered = line;
                ui.Fill(rect, PanelUi.ButtonFill);
                if (ui.Clicked(rect)) Pin(Pinned == line ? null : line);
            }
            else if (line == pinned) ui.Fill(rect, PanelUi.FieldFill);
            ui.Label(new Vector2(rect.X + 2, rect.Y), line.Shown, PanelUi.ColorOfLevel(line.Level), Font);
        }
        ui.EndClip();
        if (_shown.Count > rows)
        {
            float track = body.Height, thumb = Math.Max(12, track * rows / _shown.Count);
            float at = (track - thumb) * Scroll / Math.Max(1, _shown.Count - rows);
            ui.Fill(new Rectangle(body.X + body.Width - 3, body.Y + at, 3, thumb), new RlColor(110, 115, 125, 255));
        }
    }

    /// <summary>Keeps the line (or none) by its serial too: once the list has given its buffers to a newer line, it is let go.</summary>
    private void Pin(FoldedLine? line)
    {
        _pinned = line;
        _pinnedSerial = line?.Serial ?? 0;
    }
}
