/*
 * Holds a label's string, font size and alignment, and starts with hit testing off, so RaycastAll
 * skips it.
 */
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.UI;

/// <summary>A text label in its rectangle.</summary>
public class Text : Widget
{
    public Text() => HitTestTarget = false;

    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
}
