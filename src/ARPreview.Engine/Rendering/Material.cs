using System.Numerics;

namespace ARPreview.Engine.Rendering;

/// <summary>How a mesh looks: a shader kind, a base colour, an optional base-colour texture and named vector properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(ShaderKind shader = ShaderKind.Lit) => Shader = shader;

    public string Name { get; set; } = "";
    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public bool DoubleSided { get; set; }
    public float PointSize { get; set; } = 4f;

    public bool IsTransparent => Color.A < 1f || Shader == ShaderKind.PlaneGrid;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public Material Copy()
    {
        var m = new Material(Shader) { Name = Name, Color = Color, MainTexture = MainTexture, DoubleSided = DoubleSided, PointSize = PointSize };
        foreach (var (k, v) in _vectors) m._vectors[k] = v;
        return m;
    }
}
