namespace ARPreview.Engine.Rendering;

/// <summary>How a material's alpha is used: ignored, a cut at <see cref="Material.AlphaCutoff"/>, or blended over what lies behind.</summary>
public enum AlphaMode
{
    Opaque,
    Mask,
    Blend,
}
