using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Highlight;

/// <summary>
/// The outline-highlight effect of one object and its descendants: a constant outline in a colour, and the
/// occluder role, in which the object hides the outlines of other highlighted objects behind it.
/// Changes take effect at once (no fading).
/// </summary>
public sealed class OutlineHighlight : Component
{
    public bool IsOccluder { get; private set; }
    public bool IsHighlighted { get; private set; }
    public Color HighlightColor { get; private set; } = Color.White;

    internal override bool WantsTick => false;

    public void OccluderOn() => IsOccluder = true;

    public void OccluderOff() => IsOccluder = false;

    public void ConstantOnImmediate(Color color)
    {
        HighlightColor = color;
        IsHighlighted = true;
    }

    public void ConstantOffImmediate() => IsHighlighted = false;
}
