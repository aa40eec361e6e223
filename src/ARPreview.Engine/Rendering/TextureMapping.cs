using System.Numerics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// Where a material's texture slot reads its texture: the texture-coordinate set of the mesh (0 or 1), a transform
/// of the coordinates (scale, then rotation, then offset, in the model's own texture space whose origin is the
/// top-left corner) and the sampler.
/// </summary>
public sealed record TextureMapping(int TexCoord, Vector2 Offset, float Rotation, Vector2 Scale, TextureSampler Sampler)
{
    public static readonly TextureMapping Default = new(0, Vector2.Zero, 0f, Vector2.One, TextureSampler.Default);

    public bool HasTransform => Offset != Vector2.Zero || Rotation != 0f || Scale != Vector2.One;

    /// <summary>
    /// The affine map from a mesh's texture coordinate (the engine's: origin bottom-left) to the coordinate at which
    /// a texture is read: the transform applied in top-left space, then turned back to bottom-left unless the
    /// texture's rows run top first. Rows: x = dot(row0, (u, v, 1)), y = dot(row1, (u, v, 1)).
    /// </summary>
    public (Vector3 Row0, Vector3 Row1) SampleMatrix(bool topRowFirst)
    {
        // Engine (u, v) to top-left: (u, 1 - v).
        float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
        // The transform of top-left coordinates p: T * R * S * p, with R = [c s; -s c].
        var a = new Vector3(c * Scale.X, s * Scale.Y, Offset.X);
        var b = new Vector3(-s * Scale.X, c * Scale.Y, Offset.Y);
        // Substitute p = (u, 1 - v): x = a.x u + a.y (1 - v) + a.z.
        var row0 = new Vector3(a.X, -a.Y, a.Y + a.Z);
        var row1 = new Vector3(b.X, -b.Y, b.Y + b.Z);
        if (topRowFirst) return (row0, row1);
        return (row0, new Vector3(-row1.X, -row1.Y, 1f - row1.Z));
    }
}
