using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using ColorSpace = ARPreview.Engine.Rendering.ColorSpace;

namespace ARPreview.Tools.SampleBundles;

/// <summary>Builds one glTF model from shapes: one mesh per shape, nodes that place them, materials with base colours.</summary>
internal sealed class ModelBuilder
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Node _root;

    public ModelBuilder(string name)
    {
        _model.Asset.Generator = "ARPreview sample generator";
        _root = _model.UseScene(name).CreateNode(name);
    }

    public Node Root => _root;

    /// <summary>
    /// A material of one colour, given as sRGB (picked by eye, as a colour picker shows it); glTF's base colour
    /// factor is linear, so it is written decoded (alpha stays as it is).
    /// </summary>
    public Material Colour(string name, float r, float g, float b, float a = 1f, bool unlit = false, bool doubleSided = false)
    {
        var material = _model.CreateMaterial(name);
        if (unlit) material.InitializeUnlit();
        else material.InitializePBRMetallicRoughness();
        material.DoubleSided = doubleSided;
        if (a < 1f) material.Alpha = AlphaMode.BLEND;
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(ColorSpace.ToLinear(r), ColorSpace.ToLinear(g), ColorSpace.ToLinear(b), a);
        if (!unlit)
        {
            var roughness = material.FindChannel("MetallicRoughness")!.Value;
            roughness.SetFactor("MetallicFactor", 0f);
            roughness.SetFactor("RoughnessFactor", 0.8f);
        }
        return material;
    }

    public Material Textured(string name, byte[] png)
    {
        var material = Colour(name, 1, 1, 1);
        var image = _model.UseImage(new MemoryImage(png));
        image.Name = name;
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        return material;
    }

    public Mesh Mesh(string name, Shape shape, Material material)
    {
        var mesh = _model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        primitive.SetVertexAccessor("POSITION", Vertices([.. shape.Positions], DimensionType.VEC3, bounds: true));
        primitive.SetVertexAccessor("NORMAL", Vertices([.. shape.Normals], DimensionType.VEC3, bounds: false));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices([.. shape.Uvs], DimensionType.VEC2, bounds: false));
        var indices = shape.Indices.ToArray();
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        primitive.Material = material;
        return mesh;
    }

    /// <summary>A mesh of the same vertices and triangles as <paramref name="mesh"/> (its data shared, not copied) in another material.</summary>
    public Mesh Restyled(Mesh mesh, string name, Material material)
    {
        var source = mesh.Primitives[0];
        var primitive = _model.CreateMesh(name).CreatePrimitive();
        primitive.DrawPrimitiveType = source.DrawPrimitiveType;
        foreach (var (attribute, accessor) in source.VertexAccessors) primitive.SetVertexAccessor(attribute, accessor);
        primitive.SetIndexAccessor(source.IndexAccessor);
        primitive.Material = material;
        return primitive.LogicalParent;
    }

    /// <summary>A node showing <paramref name="mesh"/> (or none, for a group) at a place under <paramref name="parent"/> (the root if none).</summary>
    public Node Add(string name, Mesh? mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Node? parent = null)
    {
        var node = (parent ?? _root).CreateNode(name);
        node.LocalTransform = new AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, position);
        if (mesh is not null) node.Mesh = mesh;
        return node;
    }

    /// <summary>Adds a channel turning <paramref name="node"/> through <paramref name="keys"/> (seconds to rotations, blended linearly) to the animation <paramref name="animation"/>.</summary>
    public void Rotation(string animation, Node node, IReadOnlyDictionary<float, Quaternion> keys)
    {
        var clip = _model.LogicalAnimations.FirstOrDefault(a => a.Name == animation) ?? _model.CreateAnimation(animation);
        clip.CreateRotationChannel(node, keys, linear: true);
    }

    public byte[] ToGlb() => _model.WriteGLB().ToArray();

    private Accessor Vertices<T>(T[] values, DimensionType dimensions, bool bounds) where T : unmanaged
    {
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds) accessor.UpdateBounds();
        return accessor;
    }
}
