using System.Numerics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// How a mesh looks. Lit materials follow the metallic-roughness model of glTF 2.0: a base colour (factor times
/// texture times vertex colour), metalness and roughness (factors times the blue and green channels of their
/// texture), a tangent-space normal texture, an occlusion texture, an emissive colour, and an alpha mode.
/// Colours of lit materials are linear; base-colour and emissive textures hold sRGB, the other textures linear
/// values. Unlit, plane-grid and point materials show their colour as it is given.
/// <para>
/// Materials made in code default to a rough non-metal (metalness 0, roughness 1); the model reader sets the
/// model's own figures.
/// </para>
/// </summary>
public sealed class Material
{
    private Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(ShaderKind shader = ShaderKind.Lit) => Shader = shader;

    public string Name { get; set; } = "";
    public ShaderKind Shader { get; set; }

    /// <summary>The base colour factor (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The base-colour texture (sRGB), multiplied into <see cref="Color"/>.</summary>
    public Texture? MainTexture { get; set; }
    public TextureMapping MainTextureMapping { get; set; } = TextureMapping.Default;

    public float Metallic { get; set; }
    public float Roughness { get; set; } = 1f;

    /// <summary>Metalness in the blue channel, roughness in the green one, multiplied into the factors.</summary>
    public Texture? MetallicRoughnessTexture { get; set; }
    public TextureMapping MetallicRoughnessMapping { get; set; } = TextureMapping.Default;

    /// <summary>A tangent-space normal texture (the model's convention: +Y of the texture along the tangent frame's bitangent).</summary>
    public Texture? NormalTexture { get; set; }
    public TextureMapping NormalMapping { get; set; } = TextureMapping.Default;
    public float NormalScale { get; set; } = 1f;

    /// <summary>Ambient occlusion in the red channel; <see cref="OcclusionStrength"/> 0 leaves the light as it is.</summary>
    public Texture? OcclusionTexture { get; set; }
    public TextureMapping OcclusionMapping { get; set; } = TextureMapping.Default;
    public float OcclusionStrength { get; set; } = 1f;

    /// <summary>The emitted colour, linear, strength included (it may exceed 1); black emits nothing.</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>The emissive texture (sRGB), multiplied into <see cref="Emissive"/>.</summary>
    public Texture? EmissiveTexture { get; set; }
    public TextureMapping EmissiveMapping { get; set; } = TextureMapping.Default;

    public AlphaMode AlphaMode { get; set; }

    /// <summary>With <see cref="AlphaMode.Mask"/>: fragments whose alpha is below this are not drawn.</summary>
    public float AlphaCutoff { get; set; } = 0.5f;

    public bool DoubleSided { get; set; }
    public float PointSize { get; set; } = 4f;

    /// <summary>Blended over what lies behind: alpha mode blend, an opaque-mode colour whose alpha is below 1, or a plane grid.</summary>
    public bool IsTransparent => AlphaMode == AlphaMode.Blend || (AlphaMode == AlphaMode.Opaque && Color.A < 1f) || Shader == ShaderKind.PlaneGrid;

    /// <summary>Whether anything beyond a colour and a base-colour texture is set (metal, textures, emission, a cut, a transform).</summary>
    public bool HasSurfaceDetail =>
        Metallic != 0f || Roughness != 1f || MetallicRoughnessTexture is not null || NormalTexture is not null || OcclusionTexture is not null
        || Emissive.R + Emissive.G + Emissive.B > 0f || AlphaMode == AlphaMode.Mask || MainTextureMapping != TextureMapping.Default;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public Material Copy()
    {
        var copy = (Material)MemberwiseClone();
        copy._vectors = new Dictionary<string, Vector4>(_vectors, StringComparer.Ordinal);
        return copy;
    }
}
