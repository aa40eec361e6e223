using System.Numerics;

namespace ARPreview.Engine.Assets;

/// <summary>What is in a model, as a user would ask before placing it (see <see cref="ModelInspector"/>).</summary>
public sealed record ModelReport(
    string Name,
    int Meshes,
    int Triangles,
    int Vertices,
    IReadOnlyList<ModelReport.MaterialInfo> Materials,
    IReadOnlyList<ModelReport.TextureInfo> Textures,
    IReadOnlyList<ModelReport.AnimationInfo> Animations,
    IReadOnlyList<string> ExtensionsUsed,
    IReadOnlyList<string> ExtensionsRequired,
    Vector3 BoundsMin,
    Vector3 BoundsMax,
    IReadOnlyList<string> Warnings)
{
    /// <summary>A material and the features it uses (base colour texture, blend, mask, double-sided, unlit).</summary>
    public sealed record MaterialInfo(string Name, IReadOnlyList<string> Features);

    /// <summary>A texture's image: its format (PNG, JPEG, KTX2, WebP, ...) and size in pixels (0 when not known).</summary>
    public sealed record TextureInfo(int Index, string Format, int Width, int Height);

    public sealed record AnimationInfo(string Name, float Seconds);

    /// <summary>The extent of the bounds in metres: width, height, depth.</summary>
    public Vector3 Size => BoundsMax - BoundsMin;
}
