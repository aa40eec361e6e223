using SharpGLTF.Schema2;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// One glTF metallic-roughness material of a sample. Colours are sRGB picks, as a colour picker shows them (the
/// writer decodes them to glTF's linear factors); textures are <see cref="TextureMap"/>s in their slots.
/// </summary>
internal sealed record Surface(string Name)
{
    public (float R, float G, float B) Colour { get; init; } = (1f, 1f, 1f);
    public float Alpha { get; init; } = 1f;
    public TextureMap? BaseColourMap { get; init; }

    public float Metallic { get; init; }
    public float Roughness { get; init; } = 0.8f;
    /// <summary>Metalness in blue, roughness in green; they scale <see cref="Metallic"/> and <see cref="Roughness"/>.</summary>
    public TextureMap? MetallicRoughnessMap { get; init; }

    /// <summary>A tangent-space normal texture (+X along the texture's u, +Y toward its top row).</summary>
    public TextureMap? NormalMap { get; init; }
    public float NormalScale { get; init; } = 1f;

    public TextureMap? OcclusionMap { get; init; }
    public float OcclusionStrength { get; init; } = 1f;

    public (float R, float G, float B) Emissive { get; init; }
    /// <summary>Above 1, written with the emissive-strength extension.</summary>
    public float EmissiveStrength { get; init; } = 1f;
    public TextureMap? EmissiveMap { get; init; }

    public AlphaMode AlphaMode { get; init; } = AlphaMode.OPAQUE;
    public float AlphaCutoff { get; init; } = 0.5f;
    public bool DoubleSided { get; init; }
    public bool Unlit { get; init; }
}
