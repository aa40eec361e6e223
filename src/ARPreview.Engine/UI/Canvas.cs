using ARPreview.Engine.Core;

namespace ARPreview.Engine.UI;

/// <summary>
/// The root of a screen-space UI: widgets are its descendants, positioned in screen pixels with the origin
/// at the bottom-left; they are drawn after the scene, in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    internal override bool WantsTick => false;
}
