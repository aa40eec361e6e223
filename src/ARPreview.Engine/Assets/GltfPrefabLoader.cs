using System.Numerics;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Turns a glTF 2.0 model (binary .glb, or .gltf text whose buffers and images are embedded or other entries of
/// the bundle) into a template: one object per node with its local position, rotation and scale, and a
/// <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> per triangle or point primitive (on the node itself
/// when it has one primitive, on child objects otherwise).
/// <para>
/// glTF is right-handed with its models facing +Z; the engine is left-handed with +Z forward. Mirroring the X
/// axis converts one into the other and keeps a model's front on +Z, so that the placement, which turns a
/// model's +Z toward the viewer, shows its front. A mirror reverses the winding, so every triangle is flipped
/// to stay clockwise from its front. Texture coordinates are flipped to the engine's bottom-left origin.
/// </para>
/// The model is read by <see cref="GltfDocument"/>, which checks every reference and buffer range (a general-purpose
/// glTF model with its validation costs several times the whole load); every accessor and index is checked again
/// where it is read, and anything off is a format error.
/// </summary>
internal sealed class GltfPrefabLoader
{
    public const int MaxNodes = 4096;
    public const int MaxDepth = 64;

    /// <summary>The animation choice that plays none.</summary>
    public const string NoAnimation = "";

    private readonly World _world;
    private readonly string _name;
    private readonly LoadBudget _budget;
    private readonly Dictionary<int, Material> _materials = [];
    private readonly Dictionary<int, Texture2D> _textures = [];
    private readonly Dictionary<int, (byte[] File, Texture2D? Decoded)> _decodedAhead = [];
    private readonly Dictionary<(int Mesh, int Primitive), Mesh?> _meshes = [];
    private readonly List<string> _warnings = [];
    private readonly HashSet<int> _visited = [];
    private readonly string? _animation;
    private readonly GltfAnimator _animator;
    private Material? _defaultMaterial;

    private GltfPrefabLoader(World world, string name, LoadBudget budget, string? animation)
    {
        _world = world;
        _name = name;
        _budget = budget;
        _animation = animation;
        _animator = new GltfAnimator(name, budget);
    }

    /// <summary>
    /// The template of the model in <paramref name="file"/>; <paramref name="resolve"/> gives the bytes of a file the
    /// model refers to. <paramref name="animation"/> names the animation the template plays: null for the first,
    /// <see cref="NoAnimation"/> for none.
    /// </summary>
    public static SceneObject Load(World world, ArraySegment<byte> file, string name, Func<string, ArraySegment<byte>> resolve, LoadBudget budget, string? animation = null)
    {
        GltfDocument model;
        try
        {
            model = Parse(file, resolve);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A file that is no model, or a file the model names that the bundle lacks or that does not decode.
            throw new BundleFormatException($"The model \"{name}\" cannot be read: {e.Message}");
        }
        try
        {
            var loader = new GltfPrefabLoader(world, name, budget, animation);
            var template = loader.Build(model);
            loader.WarnOnce(model);
            return template;
        }
        catch (BundleFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything else off in the conversion is a format error too, never a crash.
            throw new BundleFormatException($"The model \"{name}\" cannot be converted: {e.Message}");
        }
    }

    /// <summary>One warning for the whole model, naming it, of everything read as glTF's default.</summary>
    private void WarnOnce(GltfDocument model)
    {
        var all = model.Warnings.Concat(_warnings).Distinct().ToList();
        if (all.Count > 0) _world.Log.Warning($"The model \"{_name}\": {string.Join("; ", all)}.");
    }

    internal static GltfDocument Parse(ArraySegment<byte> file, Func<string, ArraySegment<byte>> resolve) => GltfDocument.Read(file, resolve);

    private SceneObject Build(GltfDocument model)
    {
        if (model.Nodes.Count > MaxNodes) throw new BundleFormatException($"The model \"{_name}\" has more than {MaxNodes} nodes.");
        var roots = model.Roots;
        if (roots.Count == 0) throw new BundleFormatException($"The model \"{_name}\" has no nodes.");

        DecodeImagesAhead(model);
        var root = _world.CreateTemplate(_name);
        foreach (var node in roots) AddNode(node, root.Transform, 1);
        _animator.Finish(root, model, _animation);
        return root;
    }

    private void AddNode(GltfNode node, Transform parent, int depth)
    {
        if (depth > MaxDepth) throw new BundleFormatException($"The model \"{_name}\" nests nodes deeper than {MaxDepth}.");
        if (!_visited.Add(node.Index)) throw new BundleFormatException($"Node {node.Index} of \"{_name}\" appears twice in the hierarchy.");

        var obj = _world.CreateTemplate(string.IsNullOrEmpty(node.Name) ? $"node{node.Index}" : node.Name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        SetLocalPose(obj.Transform, node);
        _animator.AddNode(node, obj);
        if (node.Mesh is { } mesh) AddPrimitives(obj, node, mesh);
        foreach (var child in node.Children) AddNode(child, obj.Transform, depth + 1);
    }

    private void SetLocalPose(Transform transform, GltfNode node)
    {
        if (!Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation)
            || !IsFinite(scale) || !IsFinite(translation) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            throw new BundleFormatException($"Node {node.Index} of \"{_name}\" has an unusable transform.");
        }
        transform.LocalPosition = new Vector3(-translation.X, translation.Y, translation.Z);
        transform.LocalRotation = new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W);
        transform.LocalScale = scale;
    }

    private void AddPrimitives(SceneObject obj, GltfNode node, GltfMesh mesh)
    {
        var parts = new List<(Mesh Mesh, Material Material, GltfPrimitive Primitive)>();
        foreach (var primitive in mesh.Primitives)
        {
            var converted = ConvertedMesh(mesh, primitive);
            if (converted is not null) parts.Add((converted, MaterialOf(primitive.Material), primitive));
        }
        for (int i = 0; i < parts.Count; i++)
        {
            var part = obj;
            if (parts.Count > 1)
            {
                part = _world.CreateTemplate($"{obj.Name}_{i}");
                part.Transform.SetParent(obj.Transform, keepWorldPose: false);
            }
            AddRenderer(part, parts[i].Mesh, parts[i].Material);
            _animator.AddDeformer(part, obj, node, mesh, parts[i].Primitive, parts[i].Mesh);
        }
    }

    private static void AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastsShadows = true;
    }

    private Mesh? ConvertedMesh(GltfMesh mesh, GltfPrimitive primitive)
    {
        var key = (mesh.Index, primitive.Index);
        if (!_meshes.TryGetValue(key, out var converted))
        {
            converted = Convert(primitive, $"{mesh.Name ?? "mesh" + mesh.Index}");
            _meshes[key] = converted;
        }
        return converted;
    }

    // Null for primitives the engine does not draw (lines) and for empty ones.
    private Mesh? Convert(GltfPrimitive primitive, string name)
    {
        var topology = primitive.Mode switch
        {
            GltfPrimitive.Triangles or GltfPrimitive.TriangleStrip or GltfPrimitive.TriangleFan => MeshTopology.Triangles,
            GltfPrimitive.Points => MeshTopology.Points,
            _ => (MeshTopology?)null,
        };
        if (topology is null) return null;

        var positionAccessor = Attribute(primitive, "POSITION") ?? throw new BundleFormatException($"A primitive of \"{_name}\" has no positions.");
        var positions = GltfAccessorReader.ReadPositions(positionAccessor, _budget, out var bounds, out bool finite);
        if (positions.Length == 0) return null;
        if (!finite) throw new BundleFormatException($"A position of \"{_name}\" is not a finite number.");

        var mesh = new Mesh { Name = name };
        mesh.TakeVertices(positions, bounds);
        if (Attribute(primitive, "NORMAL") is { } normalAccessor)
        {
            mesh.SetNormals(SameCount(GltfAccessorReader.ReadDirections(normalAccessor, _budget), positions.Length));
        }
        Vector2[]? uvs = null;
        if (Attribute(primitive, "TEXCOORD_0") is { } uvAccessor)
        {
            uvs = SameCount(GltfAccessorReader.ReadTexCoords(uvAccessor, _budget), positions.Length);
            mesh.SetUvs(uvs);
        }
        if (primitive.Material is { } material && material.TexCoordSets().Contains(1))
        {
            if (Attribute(primitive, "TEXCOORD_1") is { } uv1Accessor)
            {
                mesh.SetUvs1(SameCount(GltfAccessorReader.ReadTexCoords(uv1Accessor, _budget), positions.Length));
            }
            else
            {
                _warnings.Add($"material {material.Index} reads texture coordinates 1, which {name} lacks (read with 0)");
                mesh.SetUvs1(uvs);
            }
        }
        if (Attribute(primitive, "COLOR_0") is { } colorAccessor)
        {
            var colors = SameCount(GltfAccessorReader.ReadColors(colorAccessor, _budget), positions.Length);
            bool unlit = primitive.Material?.Unlit == true;
            var converted = new Color[colors.Length];
            for (int i = 0; i < colors.Length; i++)
            {
                var c = Vector4.Clamp(colors[i], Vector4.Zero, Vector4.One);
                // Unlit colours are shown as they are given, as display values.
                converted[i] = unlit ? ColorSpace.ToSrgb(new Color(c.X, c.Y, c.Z, c.W)) : new Color(c.X, c.Y, c.Z, c.W);
            }
            mesh.SetColors(converted);
        }
        if (primitive.Material?.NormalTexture is not null && mesh.Normals is not null && Attribute(primitive, "TANGENT") is { } tangentAccessor)
        {
            var tangents = SameCount(GltfAccessorReader.ReadVector4(tangentAccessor, _budget), positions.Length);
            // Mirrored like the normals; the mirror turns the bitangent's handedness too.
            for (int i = 0; i < tangents.Length; i++) tangents[i] = new Vector4(-tangents[i].X, tangents[i].Y, tangents[i].Z, tangents[i].W < 0f ? 1f : -1f);
            mesh.SetTangents(tangents);
        }

        // Every index is checked against the vertices as it is read (a triangle list's as it is turned).
        var indices = primitive.Indices is { } indexAccessor
            ? (primitive.Mode == GltfPrimitive.Triangles ? GltfAccessorReader.ReadTriangleList(indexAccessor, positions.Length, _budget) : null)
                ?? MirroredTriangles(primitive.Mode, GltfAccessorReader.ReadIndices(indexAccessor, positions.Length, _budget), topology.Value)
            : MirroredTriangles(primitive.Mode, Enumerable.Range(0, positions.Length).ToArray(), topology.Value);
        mesh.TakeCheckedIndices(indices, topology.Value);
        if (MakesFlatNormals(primitive)) Unweld(mesh);
        if (primitive.Material?.NormalTexture is { } normalTexture && mesh.Tangents is null && mesh.Normals is { } meshNormals && topology == MeshTopology.Triangles)
        {
            var tangentUvs = normalTexture.TexCoord == 1 ? mesh.Uvs1 : mesh.Uvs;
            if (tangentUvs is not null) mesh.SetTangents(MeshTangents.Generate(mesh.Vertices, meshNormals, tangentUvs, mesh.Indices));
        }
        return mesh;
    }

    /// <summary>
    /// Whether the loader gives a primitive flat normals, as the format asks of a triangle mesh that has none: each
    /// triangle then gets vertices of its own. A skinned or morphed mesh keeps its vertices (its joints, weights and
    /// targets are per vertex) and is drawn with smooth normals made from its triangles.
    /// </summary>
    internal static bool MakesFlatNormals(GltfPrimitive primitive) =>
        primitive.Mode is GltfPrimitive.Triangles or GltfPrimitive.TriangleStrip or GltfPrimitive.TriangleFan
        && !primitive.Attributes.ContainsKey("NORMAL") && !primitive.Attributes.ContainsKey("JOINTS_0") && primitive.Targets.Count == 0;

    // Three vertices of its own for every triangle, all with the triangle's normal (clockwise from its front).
    private void Unweld(Mesh mesh)
    {
        var indices = mesh.Indices;
        var source = mesh.Vertices;
        var sourceUvs = mesh.Uvs;
        _budget.TakeElements(indices.Length, $"The flat normals of \"{_name}\"");
        var positions = new Vector3[indices.Length];
        var normals = new Vector3[indices.Length];
        var uvs = sourceUvs is null ? null : new Vector2[indices.Length];
        var sourceUvs1 = mesh.Uvs1;
        var uvs1 = sourceUvs1 is null ? null : new Vector2[indices.Length];
        var sourceColors = mesh.Colors;
        var colors = sourceColors is null ? null : new Color[indices.Length];
        var list = new int[indices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (source[indices[i]], source[indices[i + 1]], source[indices[i + 2]]);
            var normal = Vector3.Cross(b - a, c - a);
            float length = normal.Length();
            normal = length > 0 && float.IsFinite(length) ? normal / length : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                positions[i + k] = source[indices[i + k]];
                normals[i + k] = normal;
                if (uvs is not null) uvs[i + k] = sourceUvs![indices[i + k]];
                if (uvs1 is not null) uvs1[i + k] = sourceUvs1![indices[i + k]];
                if (colors is not null) colors[i + k] = sourceColors![indices[i + k]];
                list[i + k] = i + k;
            }
        }
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUvs(uvs);
        mesh.SetUvs1(uvs1);
        mesh.SetColors(colors);
        // Tangents given without normals are ignored, as the format says; a normal texture gets them made anew.
        mesh.SetTangents(null);
        mesh.TakeIndices(list, MeshTopology.Triangles);
    }

    private static GltfAccessor? Attribute(GltfPrimitive primitive, string name) => primitive.Attributes.TryGetValue(name, out var accessor) ? accessor : null;

    private T[] SameCount<T>(T[] values, int vertexCount) =>
        values.Length == vertexCount ? values : throw new BundleFormatException($"A vertex attribute of \"{_name}\" has {values.Length} values for {vertexCount} vertices.");

    // Triangle lists from lists, strips and fans, each triangle wound the other way round (see the class summary);
    // points as they are.
    private int[] MirroredTriangles(int mode, int[] indices, MeshTopology topology)
    {
        if (topology != MeshTopology.Triangles) return indices;
        if (mode == GltfPrimitive.Triangles)
        {
            if (indices.Length % 3 != 0) throw new BundleFormatException($"A triangle list of \"{_name}\" has {indices.Length} indices, not a multiple of 3.");
            GltfAxes.ReverseWinding(indices);
            return indices;
        }
        int count = Math.Max(0, indices.Length - 2);
        var list = new int[count * 3];
        for (int i = 0; i < count; i++)
        {
            // A strip alternates its winding; a fan turns around its first vertex.
            (int a, int b, int c) = mode == GltfPrimitive.TriangleFan
                ? (indices[0], indices[i + 1], indices[i + 2])
                : i % 2 == 0 ? (indices[i], indices[i + 1], indices[i + 2]) : (indices[i + 1], indices[i], indices[i + 2]);
            list[i * 3] = a;
            list[i * 3 + 1] = c;
            list[i * 3 + 2] = b;
        }
        return list;
    }

    private Material MaterialOf(GltfMaterial? source)
    {
        // A primitive without a material: glTF's default material (white, metal 1, roughness 1).
        if (source is null) return _defaultMaterial ??= new Material(ShaderKind.Lit) { Name = "default", Metallic = 1f, Roughness = 1f };
        if (_materials.TryGetValue(source.Index, out var done)) return done;

        var material = new Material(source.Unlit ? ShaderKind.Unlit : ShaderKind.Lit) { Name = source.Name ?? $"material{source.Index}", DoubleSided = source.DoubleSided };
        var c = Vector4.Clamp(source.BaseColor, Vector4.Zero, Vector4.One);
        if (!float.IsFinite(c.X + c.Y + c.Z + c.W)) throw new BundleFormatException($"The material \"{material.Name}\" of \"{_name}\" has an unusable colour.");
        material.AlphaMode = source.AlphaMode switch
        {
            "MASK" => AlphaMode.Mask,
            "BLEND" => AlphaMode.Blend,
            _ => AlphaMode.Opaque,
        };
        material.AlphaCutoff = Math.Max(source.AlphaCutoff, 0f);
        var color = new Color(c.X, c.Y, c.Z, material.AlphaMode == AlphaMode.Opaque ? 1f : c.W);
        // Unlit colours are shown as they are given (display values): the linear factor is encoded once here.
        material.Color = source.Unlit ? ColorSpace.ToSrgb(color) : color;
        material.Metallic = Math.Clamp(source.Metallic, 0f, 1f);
        material.Roughness = Math.Clamp(source.Roughness, 0f, 1f);
        var emissive = Vector3.Max(source.Emissive, Vector3.Zero) * Math.Max(source.EmissiveStrength, 0f);
        material.Emissive = new Color(emissive.X, emissive.Y, emissive.Z);
        if (Slot(source.BaseColorTexture, srgb: !source.Unlit) is var (baseTexture, baseMapping))
        {
            material.MainTexture = baseTexture;
            material.MainTextureMapping = baseMapping;
        }
        if (!source.Unlit)
        {
            if (Slot(source.MetallicRoughnessTexture, srgb: false) is var (mr, mrMapping)) (material.MetallicRoughnessTexture, material.MetallicRoughnessMapping) = (mr, mrMapping);
            if (Slot(source.NormalTexture, srgb: false) is var (normal, normalMapping))
            {
                (material.NormalTexture, material.NormalMapping) = (normal, normalMapping);
                material.NormalScale = source.NormalTexture!.Scale;
            }
            if (Slot(source.OcclusionTexture, srgb: false) is var (occlusion, occlusionMapping))
            {
                (material.OcclusionTexture, material.OcclusionMapping) = (occlusion, occlusionMapping);
                material.OcclusionStrength = Math.Clamp(source.OcclusionTexture!.Scale, 0f, 1f);
            }
            if (Slot(source.EmissiveTexture, srgb: true) is var (emissiveTexture, emissiveMapping)) (material.EmissiveTexture, material.EmissiveMapping) = (emissiveTexture, emissiveMapping);
        }
        _materials[source.Index] = material;
        return material;
    }

    /// <summary>
    /// The decoded texture of a material slot and how the slot reads it; null when the slot has no texture the decoder
    /// reads. <paramref name="srgb"/>: the slot is read as sRGB colour (a lit base colour, an emission), for which the
    /// texture's smaller levels are made if they were not made ahead.
    /// </summary>
    private (Texture2D Texture, TextureMapping Mapping)? Slot(GltfTextureRef? slot, bool srgb)
    {
        if (slot is null || TextureOf(slot.Texture, srgb) is not { } texture) return null;
        var sampler = slot.Texture.Sampler;
        var mapping = new TextureMapping(slot.TexCoord, slot.Offset, slot.Rotation, slot.TransformScale, new TextureSampler(Wrap(sampler.WrapS), Wrap(sampler.WrapT),
            sampler.MagFilter == 9728 ? SamplerFilter.Nearest : SamplerFilter.Linear, Minify(sampler.MinFilter)));
        return (texture, mapping == TextureMapping.Default ? TextureMapping.Default : mapping);
    }

    private static SamplerWrap Wrap(int code) => code switch
    {
        33071 => SamplerWrap.ClampToEdge,
        33648 => SamplerWrap.MirroredRepeat,
        _ => SamplerWrap.Repeat,
    };

    private static SamplerFilter Minify(int code) => code switch
    {
        9728 => SamplerFilter.Nearest,
        9729 => SamplerFilter.Linear,
        9984 => SamplerFilter.NearestMipmapNearest,
        9985 => SamplerFilter.LinearMipmapNearest,
        9986 => SamplerFilter.NearestMipmapLinear,
        _ => SamplerFilter.LinearMipmapLinear,
    };

    // Null when the texture has no image in a format the decoder reads (a model may ship extension formats only).
    // The image's smaller levels are made with it, for the first slot's reading (a second reading of the same image,
    // rare, is left to the drawing device).
    private Texture2D? TextureOf(GltfTexture texture, bool srgb)
    {
        var image = DecodedImageOf(texture);
        if (image is null) return null;
        if (!_textures.TryGetValue(image.Index, out var decoded))
        {
            var (file, ahead) = _decodedAhead.TryGetValue(image.Index, out var done) ? done : (image.Content.ToArray(), null);
            decoded = ImageDecoder.Decode(file, ImageName(image), _budget, ahead);
            if (decoded.LevelsFor(srgb) is null && decoded.LevelsFor(!srgb) is null) decoded.MakeLevels(srgb);
            _textures[image.Index] = decoded;
        }
        return decoded;
    }

    private static GltfImage? DecodedImageOf(GltfTexture texture) => texture.Images.FirstOrDefault(static i => i.IsPng || i.IsJpeg);

    private string ImageName(GltfImage image) => image.Name ?? $"{_name} image {image.Index}";

    // Images of this many pixels together, or fewer, are decoded on the calling thread (the picture's 320 x 240 and
    // 64 x 64 are); chosen by measuring cold placements of the textured samples both ways.
    internal const long InlineDecodePixels = 128 * 1024;

    /// <summary>
    /// Decodes the images of the materials that the model's nodes draw with side by side on the thread pool before the
    /// template is built, each with its smaller levels: decoding them one after another is most of a textured model's load. The build then takes
    /// each where it reads it, as before (the same checks, budget, copies of a repeated file and refusals, in the same
    /// order); an image this pass could not decode is decoded there again and refused there. Small images are left to
    /// the build (see <see cref="InlineDecodePixels"/>).
    /// </summary>
    private void DecodeImagesAhead(GltfDocument model)
    {
        var images = new List<GltfImage>();
        var srgb = new List<bool>();
        var seen = new HashSet<int>();
        foreach (var node in model.Nodes)
        {
            if (node.Mesh is null) continue;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.Material is not { } material) continue;
                var slots = material.Unlit ? [material.BaseColorTexture] : new[] { material.BaseColorTexture, material.MetallicRoughnessTexture, material.NormalTexture, material.OcclusionTexture, material.EmissiveTexture };
                foreach (var slot in slots)
                {
                    if (slot is null || DecodedImageOf(slot.Texture) is not { } image || !seen.Add(image.Index)) continue;
                    images.Add(image);
                    srgb.Add(slot == material.BaseColorTexture ? !material.Unlit : slot == material.EmissiveTexture);
                }
            }
        }
        if (images.Count < 2) return;
        // Small images together are decoded where the build reads them: waking the pool's threads would cost more
        // than the decoding shares out.
        if (images.Sum(static i => ImageDecoder.PixelsClaimed(i.Content)) <= InlineDecodePixels) return;
        var files = images.Select(static i => i.Content.ToArray()).ToArray();
        var decoded = new Texture2D?[images.Count];
        // Each image's smaller levels are made with it, for the reading of its first slot.
        Parallel.For(0, images.Count, i =>
        {
            decoded[i] = ImageDecoder.DecodeAhead(files[i], ImageName(images[i]));
            decoded[i]?.MakeLevels(srgb[i]);
        });
        for (int i = 0; i < images.Count; i++) _decodedAhead[images[i].Index] = (files[i], decoded[i]);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
