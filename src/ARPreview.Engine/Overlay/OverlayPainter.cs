using ARPreview.Engine.Core;

namespace ARPreview.Engine.Overlay;

/// <summary>
/// The immediate-mode overlay: components add labels in their overlay callback each frame; the drawing device
/// draws them over everything else. The list is rebuilt every frame.
/// </summary>
public sealed class OverlayPainter
{
    private readonly List<OverlayLabel> _labels = [];

    public IReadOnlyList<OverlayLabel> Labels => _labels;

    /// <summary>The component whose overlay callback runs now; the world sets it around each call.</summary>
    internal Component? Source { get; set; }

    public void Label(Rect rect, string? text, LabelStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        _labels.Add(new OverlayLabel(rect, text, style, Source));
    }

    internal void Clear() => _labels.Clear();
}
