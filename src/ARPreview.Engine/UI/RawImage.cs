using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.UI;

/// <summary>Shows a texture as it is (for example a render texture), tinted by <see cref="Widget.Color"/>.</summary>
public sealed class RawImage : Widget
{
    public Texture? Texture { get; set; }
}
