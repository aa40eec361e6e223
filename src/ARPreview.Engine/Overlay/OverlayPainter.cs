namespace ARPreview.Engine.Overlay;

/// <summary>
/// The immediate-mode overlay: components add labels in their overlay callback each frame; the drawing device
/// draws them over everything else. The list is rebuilt every frame.
/// </summary>
public sealed class OverlayPainter
{
    private readonly List<OverlayLabel> _labels = [];

    public IReadOnlyList<OverlayLabel> Labels => _labels;

    public void Label(Rect rect, string? text, LabelStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        _labels.Add(new OverlayLabel(rect, text, style));
    }

    internal void Clear() => _labels.Clear();
}
