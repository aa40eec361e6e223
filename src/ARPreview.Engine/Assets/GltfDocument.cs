using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Reads a glTF 2.0 model (binary .glb, or .gltf text) into the parts the prefab loader uses: buffers, views,
/// accessors, meshes, materials, textures, images, nodes and scenes. Every reference between them and every range
/// of a buffer is checked here, and anything off is a <see cref="BundleFormatException"/>: the loader then reads
/// only checked data. A general-purpose glTF model with its validation costs several times this (see
/// docs/performance.md), and the loader needs none of the rest of it.
/// </summary>
internal sealed class GltfDocument
{
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;
    private const int MaxItems = 1 << 20;

    /// <summary>Texture extensions that give an image of another format; the texture's own source is the fallback.</summary>
    private static readonly string[] ImageExtensions = ["KHR_texture_basisu", "EXT_texture_webp", "EXT_texture_avif", "MSFT_texture_dds"];

    private readonly Func<string, byte[]> _resolve;
    private ArraySegment<byte>? _glbBinary;
    private ArraySegment<byte>[] _buffers = [];
    private GltfBufferView[] _views = [];
    private GltfAccessor[] _accessors = [];
    private GltfImage[] _images = [];
    private GltfTexture[] _textures = [];
    private GltfMaterial[] _materials = [];
    private GltfMesh[] _meshes = [];
    private GltfNode[] _nodes = [];

    private GltfDocument(Func<string, byte[]> resolve) => _resolve = resolve;

    public IReadOnlyList<GltfNode> Nodes => _nodes;

    /// <summary>The nodes at the top of the default scene (or the first), or, without scenes, the nodes that are no node's child.</summary>
    public IReadOnlyList<GltfNode> Roots { get; private set; } = [];

    /// <summary>Reads <paramref name="file"/>; <paramref name="resolve"/> gives the bytes of another file the model names (URI unescaped).</summary>
    public static GltfDocument Read(byte[] file, Func<string, byte[]> resolve)
    {
        var document = new GltfDocument(resolve);
        ReadOnlyMemory<byte> json = IsBinary(file) ? document.ReadGlb(file) : file;
        try
        {
            using var parsed = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            document.ReadJson(parsed.RootElement);
        }
        catch (JsonException e)
        {
            throw new BundleFormatException("The model's JSON cannot be read: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            throw new BundleFormatException("The model's JSON has a value of the wrong kind: " + e.Message);
        }
        catch (FormatException e)
        {
            throw new BundleFormatException("The model's JSON has an unusable number or text: " + e.Message);
        }
        return document;
    }

    public static bool IsBinary(byte[] file) => file.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic;

    private ReadOnlyMemory<byte> ReadGlb(byte[] file)
    {
        if (file.Length < 20) throw new BundleFormatException("The binary model is shorter than its header.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        if (version != 2) throw new BundleFormatException($"The binary model is version {version}, not 2.");
        if (length > file.Length || length < 20) throw new BundleFormatException("The binary model's length does not match its file.");
        ReadOnlyMemory<byte>? json = null;
        long at = 12;
        while (at + 8 <= length)
        {
            uint chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at + 4));
            long start = at + 8;
            if (start + chunkLength > length) throw new BundleFormatException("A chunk of the binary model runs past its end.");
            if (json is null)
            {
                if (type != JsonChunk) throw new BundleFormatException("The binary model does not begin with its JSON.");
                json = file.AsMemory((int)start, (int)chunkLength);
            }
            else if (type == BinChunk && _glbBinary is null)
            {
                _glbBinary = new ArraySegment<byte>(file, (int)start, (int)chunkLength);
            }
            at = start + chunkLength;
        }
        return json ?? throw new BundleFormatException("The binary model has no JSON.");
    }

    private void ReadJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException("The model's JSON is not an object.");
        _buffers = ReadArray(root, "buffers"u8, ReadBuffer);
        _views = ReadArray(root, "bufferViews"u8, ReadView);
        _accessors = ReadArray(root, "accessors"u8, ReadAccessor);
        _images = ReadArray(root, "images"u8, ReadImage);
        _textures = ReadArray(root, "textures"u8, ReadTexture);
        _materials = ReadArray(root, "materials"u8, ReadMaterial);
        _meshes = ReadArray(root, "meshes"u8, ReadMesh);
        _nodes = ReadArray(root, "nodes"u8, ReadNode);
        if (root.TryGetProperty("nodes"u8, out var nodes))
        {
            int i = 0;
            foreach (var node in nodes.EnumerateArray()) LinkChildren(node, _nodes[i++]);
        }
        Roots = ReadRoots(root);
    }

    private static T[] ReadArray<T>(JsonElement root, ReadOnlySpan<byte> name, Func<JsonElement, int, T> read)
    {
        if (!root.TryGetProperty(name, out var array)) return [];
        if (array.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"The model's {Text(name)} is not a list.");
        int count = array.GetArrayLength();
        if (count > MaxItems) throw new BundleFormatException($"The model has more than {MaxItems} {Text(name)}.");
        var result = new T[count];
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"Item {i} of the model's {Text(name)} is not an object.");
            result[i] = read(item, i);
            i++;
        }
        return result;
    }

    private ArraySegment<byte> ReadBuffer(JsonElement item, int index)
    {
        int length = Int(item, "byteLength"u8, -1);
        if (length < 0) throw new BundleFormatException($"Buffer {index} has no length.");
        ArraySegment<byte> data;
        if (String(item, "uri"u8) is { } uri) data = ReadUri(uri);
        else if (index == 0 && _glbBinary is { } binary) data = binary;
        else throw new BundleFormatException($"Buffer {index} has no data.");
        if (length > data.Count) throw new BundleFormatException($"Buffer {index} is shorter than it says.");
        return data[..length];
    }

    private ArraySegment<byte> ReadUri(string uri)
    {
        const string dataPrefix = "data:";
        if (uri.StartsWith(dataPrefix, StringComparison.Ordinal))
        {
            int comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal)) throw new BundleFormatException("A data URI of the model is not base64.");
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        return _resolve(Uri.UnescapeDataString(uri));
    }

    private GltfBufferView ReadView(JsonElement item, int index)
    {
        var buffer = Pick(_buffers, Int(item, "buffer"u8, -1), "buffer", "buffer view", index);
        int offset = Int(item, "byteOffset"u8, 0), length = Int(item, "byteLength"u8, -1), stride = Int(item, "byteStride"u8, 0);
        if (offset < 0 || length < 0 || (long)offset + length > buffer.Count) throw new BundleFormatException($"Buffer view {index} lies outside its buffer.");
        if (stride != 0 && (stride < 4 || stride > 252)) throw new BundleFormatException($"Buffer view {index} has a stride of {stride}.");
        return new GltfBufferView(index, buffer.Slice(offset, length), stride);
    }

    private GltfAccessor ReadAccessor(JsonElement item, int index)
    {
        GltfBufferView? view = item.TryGetProperty("bufferView"u8, out _) ? Pick(_views, Int(item, "bufferView"u8, -1), "buffer view", "accessor", index) : null;
        int count = Int(item, "count"u8, -1);
        if (count < 0) throw new BundleFormatException($"Accessor {index} has no count.");
        string type = String(item, "type"u8) ?? throw new BundleFormatException($"Accessor {index} has no type.");
        GltfSparse? sparse = null;
        if (item.TryGetProperty("sparse"u8, out var s))
        {
            if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("indices"u8, out var indices) || !s.TryGetProperty("values"u8, out var values)
                || indices.ValueKind != JsonValueKind.Object || values.ValueKind != JsonValueKind.Object)
            {
                throw new BundleFormatException($"Accessor {index} has an unusable sparse part.");
            }
            sparse = new GltfSparse(
                Int(s, "count"u8, -1),
                Pick(_views, Int(indices, "bufferView"u8, -1), "buffer view", "accessor (sparse indices)", index), Int(indices, "byteOffset"u8, 0), Int(indices, "componentType"u8, 0),
                Pick(_views, Int(values, "bufferView"u8, -1), "buffer view", "accessor (sparse values)", index), Int(values, "byteOffset"u8, 0));
            if (sparse.Count < 0 || sparse.Count > count) throw new BundleFormatException($"Accessor {index} has a sparse count out of range.");
        }
        return new GltfAccessor(index, view, Int(item, "byteOffset"u8, 0), Int(item, "componentType"u8, 0), Bool(item, "normalized"u8, false), count, type, sparse);
    }

    private GltfImage ReadImage(JsonElement item, int index)
    {
        ArraySegment<byte> content;
        if (String(item, "uri"u8) is { } uri) content = ReadUri(uri);
        else if (item.TryGetProperty("bufferView"u8, out _)) content = Pick(_views, Int(item, "bufferView"u8, -1), "buffer view", "image", index).Content;
        else throw new BundleFormatException($"Image {index} has no data.");
        return new GltfImage(index, String(item, "name"u8), content);
    }

    private GltfTexture ReadTexture(JsonElement item, int index)
    {
        var images = new List<GltfImage>();
        if (item.TryGetProperty("extensions"u8, out var extensions) && extensions.ValueKind == JsonValueKind.Object)
        {
            foreach (string name in ImageExtensions)
            {
                if (extensions.TryGetProperty(name, out var extension) && extension.ValueKind == JsonValueKind.Object && extension.TryGetProperty("source"u8, out _))
                {
                    images.Add(Pick(_images, Int(extension, "source"u8, -1), "image", "texture", index));
                }
            }
        }
        if (item.TryGetProperty("source"u8, out _)) images.Add(Pick(_images, Int(item, "source"u8, -1), "image", "texture", index));
        return new GltfTexture(index, images);
    }

    private GltfMaterial ReadMaterial(JsonElement item, int index)
    {
        var color = Vector4.One;
        GltfTexture? texture = null;
        int texCoord = 0;
        if (item.TryGetProperty("pbrMetallicRoughness"u8, out var pbr) && pbr.ValueKind == JsonValueKind.Object)
        {
            if (pbr.TryGetProperty("baseColorFactor"u8, out var factor))
            {
                var f = Floats(factor, 4, "base colour of material", index);
                color = new Vector4(f[0], f[1], f[2], f[3]);
            }
            if (pbr.TryGetProperty("baseColorTexture"u8, out var info) && info.ValueKind == JsonValueKind.Object)
            {
                texture = Pick(_textures, Int(info, "index"u8, -1), "texture", "material", index);
                texCoord = Int(info, "texCoord"u8, 0);
            }
        }
        bool unlit = item.TryGetProperty("extensions"u8, out var extensions) && extensions.ValueKind == JsonValueKind.Object && extensions.TryGetProperty("KHR_materials_unlit"u8, out _);
        return new GltfMaterial(index, String(item, "name"u8), color, texture, texCoord, String(item, "alphaMode"u8) ?? "OPAQUE", Bool(item, "doubleSided"u8, false), unlit);
    }

    private GltfMesh ReadMesh(JsonElement item, int index)
    {
        if (!item.TryGetProperty("primitives"u8, out var list) || list.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"Mesh {index} has no primitives.");
        var primitives = new List<GltfPrimitive>(list.GetArrayLength());
        foreach (var primitive in list.EnumerateArray())
        {
            if (primitive.ValueKind != JsonValueKind.Object || !primitive.TryGetProperty("attributes"u8, out var attributes) || attributes.ValueKind != JsonValueKind.Object)
            {
                throw new BundleFormatException($"Primitive {primitives.Count} of mesh {index} has no attributes.");
            }
            var byName = new Dictionary<string, GltfAccessor>(StringComparer.Ordinal);
            foreach (var attribute in attributes.EnumerateObject())
            {
                if (attribute.Value.ValueKind != JsonValueKind.Number || !attribute.Value.TryGetInt32(out int accessor)) throw new BundleFormatException($"Primitive {primitives.Count} of mesh {index} names an attribute accessor that is no index.");
                byName[attribute.Name] = Pick(_accessors, accessor, "accessor", "mesh", index);
            }
            var indices = primitive.TryGetProperty("indices"u8, out _) ? Pick(_accessors, Int(primitive, "indices"u8, -1), "accessor", "mesh", index) : null;
            var material = primitive.TryGetProperty("material"u8, out _) ? Pick(_materials, Int(primitive, "material"u8, -1), "material", "mesh", index) : null;
            primitives.Add(new GltfPrimitive(primitives.Count, byName, indices, material, Int(primitive, "mode"u8, GltfPrimitive.Triangles)));
        }
        return new GltfMesh(index, String(item, "name"u8), primitives);
    }

    private GltfNode ReadNode(JsonElement item, int index)
    {
        var mesh = item.TryGetProperty("mesh"u8, out _) ? Pick(_meshes, Int(item, "mesh"u8, -1), "mesh", "node", index) : null;
        Matrix4x4 local;
        if (item.TryGetProperty("matrix"u8, out var matrix))
        {
            var m = Floats(matrix, 16, "matrix of node", index);
            local = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        }
        else
        {
            var t = item.TryGetProperty("translation"u8, out var tj) ? Floats(tj, 3, "translation of node", index) : [0f, 0f, 0f];
            var r = item.TryGetProperty("rotation"u8, out var rj) ? Floats(rj, 4, "rotation of node", index) : [0f, 0f, 0f, 1f];
            var s = item.TryGetProperty("scale"u8, out var sj) ? Floats(sj, 3, "scale of node", index) : [1f, 1f, 1f];
            // Scale, then rotate (the quaternion as given), then translate: the loader decomposes this matrix again.
            local = Matrix4x4.CreateScale(s[0], s[1], s[2]) * Matrix4x4.CreateFromQuaternion(new Quaternion(r[0], r[1], r[2], r[3])) * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
        }
        return new GltfNode(index, String(item, "name"u8), local, mesh);
    }

    private void LinkChildren(JsonElement item, GltfNode node)
    {
        if (!item.TryGetProperty("children"u8, out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"Node {node.Index}'s children are not a list.");
        foreach (var child in children.EnumerateArray())
        {
            if (child.ValueKind != JsonValueKind.Number || !child.TryGetInt32(out int at)) throw new BundleFormatException($"Node {node.Index} names a child that is no index.");
            var childNode = Pick(_nodes, at, "node", "node", node.Index);
            childNode.HasParent = true;
            node.Children.Add(childNode);
        }
    }

    private GltfNode[] ReadRoots(JsonElement root)
    {
        int? chosen = root.TryGetProperty("scene"u8, out _) ? Int(root, "scene"u8, -1) : null;
        if (root.TryGetProperty("scenes"u8, out var scenes) && scenes.ValueKind == JsonValueKind.Array && scenes.GetArrayLength() > 0)
        {
            int at = chosen ?? 0;
            if (at < 0 || at >= scenes.GetArrayLength()) throw new BundleFormatException($"The model's scene {at} does not exist.");
            var scene = scenes[at];
            if (scene.ValueKind != JsonValueKind.Object || !scene.TryGetProperty("nodes"u8, out var nodes)) return [];
            if (nodes.ValueKind != JsonValueKind.Array) throw new BundleFormatException("The model's scene nodes are not a list.");
            var result = new List<GltfNode>(nodes.GetArrayLength());
            foreach (var node in nodes.EnumerateArray())
            {
                if (node.ValueKind != JsonValueKind.Number || !node.TryGetInt32(out int index)) throw new BundleFormatException("The model's scene names a node that is no index.");
                result.Add(Pick(_nodes, index, "node", "scene", at));
            }
            return [.. result];
        }
        if (chosen is not null) throw new BundleFormatException($"The model's scene {chosen} does not exist.");
        return [.. _nodes.Where(static n => !n.HasParent)];
    }

    // The texts of failures are made only when something fails: reading a model makes no garbage for them.
    private static T Pick<T>(T[] items, int index, string what, string owner, int ownerIndex) =>
        (uint)index < (uint)items.Length ? items[index] : throw new BundleFormatException($"The {owner} {ownerIndex} names {what} {index}, which does not exist.");

    // Property names are UTF-8, as the document holds them: a lookup compares bytes and converts nothing.
    private static int Int(JsonElement item, ReadOnlySpan<byte> name, int fallback)
    {
        if (!item.TryGetProperty(name, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int result) ? result : throw new BundleFormatException($"The model's {Text(name)} is not a whole number.");
    }

    private static bool Bool(JsonElement item, ReadOnlySpan<byte> name, bool fallback)
    {
        if (!item.TryGetProperty(name, out var value)) return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BundleFormatException($"The model's {Text(name)} is not true or false."),
        };
    }

    private static string? String(JsonElement item, ReadOnlySpan<byte> name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string Text(ReadOnlySpan<byte> name) => System.Text.Encoding.UTF8.GetString(name);

    private static float[] Floats(JsonElement array, int count, string what, int ownerIndex)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count) throw new BundleFormatException($"The {what} {ownerIndex} is not a list of {count} numbers.");
        var result = new float[count];
        int i = 0;
        foreach (var value in array.EnumerateArray())
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out result[i++])) throw new BundleFormatException($"The {what} {ownerIndex} holds something other than finite numbers.");
        }
        return result;
    }
}
