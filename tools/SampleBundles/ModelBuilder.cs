/*
 * Assembles a textured, optionally animated glTF scene in memory and serialises it as binary glTF.
 * Callers make materials first, build meshes from shapes with them, place those meshes on nodes
 * under the root, may add rotation clips, and finish with ToGlb. Materials, meshes and nodes
 * belong to the ModelRoot of the builder that made them. A mesh needs its finished material,
 * because the presence of a normal texture decides whether tangents are generated. Pictures are
 * shared between materials through a cache keyed by name.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using ColorSpace = ARPreview.Engine.Rendering.ColorSpace;
using MeshTangents = ARPreview.Engine.Rendering.MeshTangents;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// Builds one glTF model from shapes: one mesh per shape, nodes that place them, metallic-roughness materials
/// with their textures.
/// </summary>
internal sealed class ModelBuilder
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Node _root;
    /// <summary>
    /// Images already in the model, by map name. The name alone decides a hit, so one name must
    /// stand for one picture: the bytes of a later map with a known name are not looked at.
    /// </summary>
    private readonly Dictionary<string, Image> _images = [];

    public ModelBuilder(string name)
    {
        _model.Asset.Generator = "ARPreview sample generator";
        _root = _model.UseScene(name).CreateNode(name);
    }

    public Node Root => _root;

    /// <summary>A material of one colour, given as an sRGB pick (alpha below 1 blends).</summary>
    public Material Colour(string name, float r, float g, float b, float a = 1f, float roughness = 0.8f, float metallic = 0f, bool unlit = false, bool doubleSided = false) =>
        Material(new Surface(name)
        {
            Colour = (r, g, b),
            Alpha = a,
            AlphaMode = a < 1f ? AlphaMode.BLEND : AlphaMode.OPAQUE,
            Roughness = roughness,
            Metallic = metallic,
            Unlit = unlit,
            DoubleSided = doubleSided,
        });

    /// <summary>
    /// Sets up the shader channels, then copies the surface's factors and maps into them. Colours
    /// are picked in sRGB but glTF factors are linear, so they are converted; alpha is passed
    /// through as it is.
    /// </summary>
    public Material Material(Surface surface)
    {
        var material = _model.CreateMaterial(surface.Name);
        // The initialiser creates the channels that the FindChannel calls below rely on, so it has
        // to come first. The emissive strength channel parameter is an extension, requested only
        // for strengths above 1.
        if (surface.Unlit) material.InitializeUnlit();
        else if (surface.EmissiveStrength > 1f) material.InitializePBRMetallicRoughness("EmissiveStrength");
        else material.InitializePBRMetallicRoughness();
        material.DoubleSided = surface.DoubleSided;
        material.Alpha = surface.AlphaMode;
        // glTF gives the cutoff a meaning only in MASK mode.
        if (surface.AlphaMode == AlphaMode.MASK) material.AlphaCutoff = surface.AlphaCutoff;

        var (r, g, b) = surface.Colour;
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = new Vector4(ColorSpace.ToLinear(r), ColorSpace.ToLinear(g), ColorSpace.ToLinear(b), surface.Alpha);
        Texture(baseColour, surface.BaseColourMap);
        // An unlit material has only the base colour channel, so the surface's other maps and
        // factors go unused.
        if (surface.Unlit) return material;

        var metallicRoughness = material.FindChannel("MetallicRoughness")!.Value;
        metallicRoughness.SetFactor("MetallicFactor", surface.Metallic);
        metallicRoughness.SetFactor("RoughnessFactor", surface.Roughness);
        Texture(metallicRoughness, surface.MetallicRoughnessMap);
        if (surface.NormalMap is not null)
        {
            // glTF keeps the scale inside the normal texture's reference, so it is written only
            // along with a map; occlusion strength below works the same way.
            var normal = material.FindChannel("Normal")!.Value;
            Texture(normal, surface.NormalMap);
            normal.SetFactor("NormalScale", surface.NormalScale);
        }
        if (surface.OcclusionMap is not null)
        {
            var occlusion = material.FindChannel("Occlusion")!.Value;
            Texture(occlusion, surface.OcclusionMap);
            occlusion.SetFactor("OcclusionStrength", surface.OcclusionStrength);
        }
        var emissive = material.FindChannel("Emissive")!.Value;
        var (er, eg, eb) = surface.Emissive;
        emissive.Color = new Vector4(ColorSpace.ToLinear(er), ColorSpace.ToLinear(eg), ColorSpace.ToLinear(eb), 1f);
        // The condition must match the one that chose the initialiser above, since the factor
        // exists only with that extension.
        if (surface.EmissiveStrength > 1f) emissive.SetFactor("EmissiveStrength", surface.EmissiveStrength);
        Texture(emissive, surface.EmissiveMap);
        return material;
    }

    /// <summary>
    /// The map takes the material's name, which is therefore also its key in the image cache.
    /// </summary>
    public Material Textured(string name, byte[] png) => Material(new Surface(name) { BaseColourMap = new TextureMap(name, png) });

    /// <summary>
    /// Writes the shape as a single indexed triangle primitive, with each attribute in its own
    /// buffer view. Second texture coordinates, tangents and colours are added only when the shape
    /// or the material calls for them.
    /// </summary>
    public Mesh Mesh(string name, Shape shape, Material material)
    {
        var mesh = _model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        // glTF requires minimum and maximum values on POSITION, so only this accessor gets bounds.
        primitive.SetVertexAccessor("POSITION", Vertices([.. shape.Positions], DimensionType.VEC3, bounds: true));
        primitive.SetVertexAccessor("NORMAL", Vertices([.. shape.Normals], DimensionType.VEC3, bounds: false));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices([.. shape.Uvs], DimensionType.VEC2, bounds: false));
        if (shape.Uvs1 is { } uvs1) primitive.SetVertexAccessor("TEXCOORD_1", Vertices([.. uvs1], DimensionType.VEC2, bounds: false));
        // Tangents serve normal mapping alone, so other meshes are spared their 16 bytes a vertex.
        // An unlit material has no such channel, which the null check covers.
        if (material.FindChannel("Normal")?.Texture is not null)
        {
            primitive.SetVertexAccessor("TANGENT", Vertices(Tangents(shape), DimensionType.VEC4, bounds: false));
        }
        if (shape.Colours is { } colours)
        {
            // Normalized bytes, as most exporters write them.
            var bytes = colours.SelectMany(static c => new[] { c.X, c.Y, c.Z, c.W }).Select(static v => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f)).ToArray();
            var colourView = _model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
            var colourAccessor = _model.CreateAccessor();
            // The final true marks the bytes as normalized, so readers divide by 255: a channel of
            // 0.5 is stored as 128 and read back as about 0.502.
            colourAccessor.SetVertexData(colourView, 0, colours.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true));
            primitive.SetVertexAccessor("COLOR_0", colourAccessor);
        }
        var indices = shape.Indices.ToArray();
        // The raw bytes are declared as UNSIGNED_INT below, so the shape's index elements must be
        // four bytes wide.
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
        // One primitive is enough because Mesh creates just one. The copy has a TANGENT attribute
        // only if the source was built with a normal-mapped material.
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
        // The transform is relative to the parent: scale applies first, then rotation, then
        // translation.
        node.LocalTransform = new AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, position);
        if (mesh is not null) node.Mesh = mesh;
        return node;
    }

    /// <summary>Adds a channel turning <paramref name="node"/> through <paramref name="keys"/> (seconds to rotations, blended linearly) to the animation <paramref name="animation"/>.</summary>
    public void Rotation(string animation, Node node, IReadOnlyDictionary<float, Quaternion> keys)
    {
        // Reusing a clip of the same name lets several calls turn different nodes within one
        // animation.
        var clip = _model.LogicalAnimations.FirstOrDefault(a => a.Name == animation) ?? _model.CreateAnimation(animation);
        clip.CreateRotationChannel(node, keys, linear: true);
    }

    public byte[] ToGlb() => _model.WriteGLB().ToArray();

    /// <summary>
    /// Attaches a map to a channel, adding its picture to the model on first use of the name. A
    /// null map leaves the channel with its factor alone.
    /// </summary>
    private void Texture(MaterialChannel channel, TextureMap? map)
    {
        if (map is null) return;
        if (!_images.TryGetValue(map.Name, out var image))
        {
            image = _model.UseImage(new MemoryImage(map.Png));
            image.Name = map.Name;
            _images.Add(map.Name, image);
        }
        channel.SetTexture(map.TexCoord, image);
        // Offset, scale and rotation belong to the channel, not the image, so materials can share
        // a picture and still tile it differently.
        if (map.HasTransform) channel.SetTransform(map.Offset, map.Scale, map.Rotation);
    }

    /// <summary>
    /// glTF's tangents: xyz along growing u, and w so that w · cross(normal, tangent) points toward the texture's
    /// top row, which is where v shrinks (glTF's v runs down the picture), so the generator is given v flipped.
    /// </summary>
    private static Vector4[] Tangents(Shape shape) =>
        MeshTangents.Generate([.. shape.Positions], [.. shape.Normals], [.. shape.Uvs.Select(static uv => new Vector2(uv.X, 1f - uv.Y))], [.. shape.Indices.Select(static i => (int)i)]);

    /// <summary>
    /// Copies the values into a tightly packed view of floats. T must consist of exactly as many
    /// floats as the dimensions say, such as Vector3 for VEC3, or the accessor would misread the
    /// bytes.
    /// </summary>
    private Accessor Vertices<T>(T[] values, DimensionType dimensions, bool bounds) where T : unmanaged
    {
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds) accessor.UpdateBounds();
        return accessor;
    }
}
