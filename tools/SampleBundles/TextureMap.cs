using System.Numerics;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// A texture in one slot of a material: its PNG and how it lies on the mesh (the texture-coordinate set it reads,
/// and a texture transform of offset, rotation in radians and scale, written as the texture-transform extension
/// when it is not the identity).
/// </summary>
internal sealed record TextureMap(string Name, byte[] Png)
{
    /// <summary>0 for TEXCOORD_0, 1 for TEXCOORD_1 (the shape's second set).</summary>
    public int TexCoord { get; init; }

    public Vector2 Offset { get; init; }
    public float Rotation { get; init; }
    public Vector2 Scale { get; init; } = Vector2.One;

    public bool HasTransform => Offset != Vector2.Zero || Rotation != 0f || Scale != Vector2.One;
}
