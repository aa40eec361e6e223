using System.Buffers.Binary;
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

    private static byte[] Model()
    {
        float[] vertices = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
        float[] normals = [0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1];
        float[] uvs = [0, 1, 1, 1, 1, 0, 0, 0];
        ushort[] indices = [0, 1, 2, 0, 2, 3, 0, 0];
        float[] times = [0, 1];
        float[] rotations = [0, 0, 0, 1, 0, 0.7071068f, 0, 0.7071068f];
        var bin = new List<byte>();
        foreach (var part in new[] { Bytes(vertices), Bytes(normals), Bytes(uvs), Bytes(indices), Bytes(times), Bytes(rotations) }) bin.AddRange(part);
        var png = PngEncoder.Encode(new byte[2 * 2 * 4], 2, 2);
        int pngAt = bin.Count;
        bin.AddRange(png);
        while (bin.Count % 4 != 0) bin.Add(0);
        string json = """
            {"asset": {"version": "2.0"}, "scenes": [{"nodes": [0]}], "nodes": [{"name": "quad", "mesh": 0}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3, "material": 0}]}],
             "materials": [{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}}}],
             "textures": [{"source": 0}], "images": [{"bufferView": 6, "mimeType": "image/png"}],
             "animations": [{"channels": [{"sampler": 0, "target": {"node": 0, "path": "rotation"}}], "samplers": [{"input": 4, "output": 5}]}],
             "accessors": [
               {"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3"},
               {"bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC3"},
               {"bufferView": 2, "componentType": 5126, "count": 4, "type": "VEC2"},
               {"bufferView": 3, "componentType": 5123, "count": 6, "type": "SCALAR"},
               {"bufferView": 4, "componentType": 5126, "count": 2, "type": "SCALAR"},
               {"bufferView": 5, "componentType": 5126, "count": 2, "type": "VEC4"}],
             "bufferViews": [
               {"buffer": 0, "byteOffset": 0, "byteLength": 48}, {"buffer": 0, "byteOffset": 48, "byteLength": 48},
               {"buffer": 0, "byteOffset": 96, "byteLength": 32}, {"buffer": 0, "byteOffset": 128, "byteLength": 16},
               {"buffer": 0, "byteOffset": 144, "byteLength": 8}, {"buffer": 0, "byteOffset": 152, "byteLength": 32},
               {"buffer": 0, "byteOffset": PNG_AT, "byteLength": PNG_LENGTH}],
             "buffers": [{"byteLength": BIN_LENGTH}]}
            """.Replace("PNG_AT", pngAt.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("PNG_LENGTH", png.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("BIN_LENGTH", bin.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return Glb(Encoding.UTF8.GetBytes(json), [.. bin]);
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
