using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.UI;

/// <summary>A coloured rectangle, optionally showing a sprite texture tinted by <see cref="Widget.Color"/>.</summary>
public sealed class Image : Widget
{
    public Texture? Sprite { get; set; }
    /// <summary>Drawn as a filled circle inscribed in the rectangle (the delete zone's look).</summary>
    public bool Round { get; set; }
}
