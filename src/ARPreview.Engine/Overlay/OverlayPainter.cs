using ARPreview.Engine.Core;

namespace ARPreview.Engine.Overlay;

/// <summary>
/// The immediate-mode overlay: components add labels in their overlay callback each frame; the drawing device
/// draws them over everything else. The list is rebuilt every frame.
/// </summary>
public sealed class OverlayPainter
{
    private readonly List<OverlayLabel> _labels = [];
    // The characters of this frame's labels drawn from characters, one after the other. When they outgrow it a
    // larger one takes its place; labels already made keep the one they were copied into.
    private char[] _characters = new char[256];
    private int _used;

    public IReadOnlyList<OverlayLabel> Labels => _labels;

    /// <summary>The component whose overlay callback runs now; the world sets it around each call.</summary>
    internal Component? Source { get; set; }

    public void Label(Rect rect, string? text, LabelStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        _labels.Add(new OverlayLabel(rect, text.AsMemory(), style, Source));
    }

    /// <summary>
    /// A label of the characters of <paramref name="text"/>, copied: a text formatted anew each frame (a rate, a
    /// count) needs no string of its own.
    /// </summary>
    public void Label(Rect rect, ReadOnlySpan<char> text, LabelStyle style)
    {
        if (text.IsEmpty) return;
        if (_used + text.Length > _characters.Length)
        {
            _characters = new char[Math.Max(2 * _characters.Length, text.Length)];
            _used = 0;
        }
        text.CopyTo(_characters.AsSpan(_used));
        _labels.Add(new OverlayLabel(rect, new ReadOnlyMemory<char>(_characters, _used, text.Length), style, Source));
        _used += text.Length;
    }

    internal void Clear()
    {
        _labels.Clear();
        _used = 0;
    }
}
