using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using ARPreview.Engine.Core;
using ARPreview.Engine.Imaging;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Runs the bundle loader once over a tiny built-in model (a textured, animated quad in a bundle made in memory) on
/// a background thread, so that the first placement of a process does not pay for compiling the loader's code in
/// its frame. The warm-up has a world of its own and touches nothing of the running one; whatever goes wrong in it
/// is swallowed, since the first real load then only costs what it would have without it.
/// </summary>
public static class LoaderWarmUp
{
    public const string ModelName = "warm-up";

    public static Task Start() => Task.Run(static () =>
    {
        try
        {
            Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing to do: the warm-up only saves time.
        }
    });

    /// <summary>
    /// Loads the built-in bundle and clones its model, as a first placement would, then ends as every warm-up does
    /// (<see cref="Finish"/>); the clone, or null when it did not load.
    /// </summary>
    public static SceneObject? Run()
    {
        var world = new World(1, 1);
        var bundle = AssetBundle.LoadFromMemory(world, Bundle(), ModelName, out _);
        var template = bundle?.LoadAsset<SceneObject>(ModelName);
        var clone = template is null ? null : world.Instantiate(template);
        Finish();
        return clone;
    }

    /// <summary>
    /// The end of a warm-up: runs the conversions that a big model's arrays take side by side on the thread pool once
    /// over a few hundred kilobytes of zeros (the tiny model has none so big), so that their code is compiled and the
    /// pool's threads started, then collects the warm-up's garbage. Those arrays and the warm-up's own model are big
    /// objects, and their bytes count toward the collection that big allocations bring: left, the user's first
    /// placement would pay for the process's first full collection (about 1.5 ms with the window's heap).
    /// </summary>
    public static void Finish()
    {
        GltfAccessorReader.WarmUpSideBySide();
        GC.Collect();
    }

    /// <summary>The built-in bundle: one prefab, <see cref="ModelName"/>.</summary>
    public static byte[] Bundle() => AssetBundleWriter.ToBytes([new BundleEntry(ModelName, BundleAssetKind.Prefab, ModelName + ".glb", Model())]);

    // The model takes the paths the sample models take: two images (small together, so decoded where the template reads
    // them, as the samples' are), one RGB and one RGBA, whose rows use every filter the decoder has a path for (four Paeth rows in a row
    // first, which go together); a lit material with every texture slot, a sampler and the default one, a texture
    // transform; tangents; four primitives on a node with a child of its own pose (each primitive on an object of its
    // own). Code a first placement meets for the first time is compiled in its frame, and the decoder's vector paths
    // cost several milliseconds to compile.
    private static byte[] Model()
    {
        float[] vertices = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
        float[] normals = [0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1];
        float[] uvs = [0, 1, 1, 1, 1, 0, 0, 0];
        ushort[] indices = [0, 1, 2, 0, 2, 3, 0, 0];
        float[] times = [0, 1];
        float[] rotations = [0, 0, 0, 1, 0, 0.7071068f, 0, 0.7071068f];
        float[] tangents = [1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1];
        var bin = new List<byte>();
        foreach (var part in new[] { Bytes(vertices), Bytes(normals), Bytes(uvs), Bytes(indices), Bytes(times), Bytes(rotations), Bytes(tangents) }) bin.AddRange(part);
        var views = new List<string>();
        int at = 0;
        foreach (int length in new[] { 48, 48, 32, 16, 8, 32, 64 })
        {
            views.Add($$"""{"buffer": 0, "byteOffset": {{at}}, "byteLength": {{length}}}""");
            at += length;
        }
        foreach (var (side, channels) in new[] { (SmallImageSide, 3), (LargeImageSide, 4) })
        {
            var png = FilteredPng(side, channels);
            views.Add($$"""{"buffer": 0, "byteOffset": {{bin.Count}}, "byteLength": {{png.Length}}}""");
            bin.AddRange(png);
            while (bin.Count % 4 != 0) bin.Add(0);
        }
        const string Primitive = """{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2, "TANGENT": 6}, "indices": 3, "material": 0}""";
        string json = $$$"""
            {"asset": {"version": "2.0"}, "extensionsUsed": ["KHR_texture_transform"], "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "quad", "mesh": 0, "children": [1]}, {"name": "part", "mesh": 1, "translation": [0, 1, 0], "rotation": [0, 0.7071068, 0, 0.7071068], "scale": [2, 2, 2]}],
             "meshes": [{"primitives": [{{{Primitive}}}, {{{Primitive}}}, {{{Primitive}}}]}, {"primitives": [{{{Primitive}}}]}],
             "materials": [{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicRoughnessTexture": {"index": 1}, "metallicFactor": 0.5, "roughnessFactor": 0.5},
               "normalTexture": {"index": 1, "scale": 1}, "occlusionTexture": {"index": 1, "strength": 1},
               "emissiveTexture": {"index": 0, "extensions": {"KHR_texture_transform": {"offset": [0, 0], "rotation": 0, "scale": [1, 1]} } }, "emissiveFactor": [1, 1, 1]}],
             "samplers": [{"magFilter": 9729, "minFilter": 9987, "wrapS": 10497, "wrapT": 33071}],
             "textures": [{"source": 0, "sampler": 0}, {"source": 1}],
             "images": [{"bufferView": 7, "mimeType": "image/png"}, {"bufferView": 8, "mimeType": "image/png"}],
             "animations": [{"channels": [{"sampler": 0, "target": {"node": 0, "path": "rotation"}}], "samplers": [{"input": 4, "output": 5}]}],
             "accessors": [
               {"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]},
               {"bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC3"},
               {"bufferView": 2, "componentType": 5126, "count": 4, "type": "VEC2"},
               {"bufferView": 3, "componentType": 5123, "count": 6, "type": "SCALAR"},
               {"bufferView": 4, "componentType": 5126, "count": 2, "type": "SCALAR"},
               {"bufferView": 5, "componentType": 5126, "count": 2, "type": "VEC4"},
               {"bufferView": 6, "componentType": 5126, "count": 4, "type": "VEC4"}],
             "bufferViews": [{{{string.Join(", ", views)}}}],
             "buffers": [{"byteLength": {{{bin.Count}}}}]}
            """;
        return Glb(Encoding.UTF8.GetBytes(json), [.. bin]);
    }

    /// <summary>The sides of the warm-up model's square images: the small one wide enough for the decoder's four-row steps and their edges, the large one's first smaller level made in bands side by side.</summary>
    internal const int SmallImageSide = 24, LargeImageSide = 256;

    // Rows filtered Paeth, Paeth, Paeth, Paeth, None, Sub, Up, Average (what decodes from the arbitrary bytes under the
    // filters does not matter), 8 bits a sample, RGB (3 channels) or RGBA (4); the image as tall as it is wide.
    private static byte[] FilteredPng(int side, int channels)
    {
        ReadOnlySpan<byte> filters = [4, 4, 4, 4, 0, 1, 2, 3];
        int stride = side * channels + 1;
        var raw = new byte[stride * side];
        for (int y = 0; y < side; y++)
        {
            raw[y * stride] = filters[y % filters.Length];
            for (int i = 1; i < stride; i++) raw[(y * stride) + i] = (byte)((i * 7) + (y * 13));
        }
        using var deflated = new MemoryStream();
        using (var zlib = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) zlib.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8;
        header[9] = (byte)(channels == 3 ? 2 : 6);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        PngEncoder.WriteChunk(png, "IHDR"u8, header);
        PngEncoder.WriteChunk(png, "IDAT"u8, deflated.ToArray());
        PngEncoder.WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static byte[] Bytes<T>(T[] values) where T : struct => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    /// <summary>The binary container: header, the JSON chunk padded with spaces, the binary chunk.</summary>
    private static byte[] Glb(byte[] json, byte[] bin)
    {
        int jsonLength = (json.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jsonLength + 8 + bin.Length];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        span.Slice(20, jsonLength).Fill((byte)' ');
        json.CopyTo(span[20..]);
        int at = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
        bin.CopyTo(span[(at + 8)..]);
        return glb;
    }
}
