using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace ARPreview.Tests.Shared;

/// <summary>Builds small glTF models for tests and benchmarks: data goes into one buffer, one view and accessor each.</summary>
internal sealed class GltfBuilder
{
    private readonly List<byte> _bin = [];
    private readonly JsonArray _views = [];
    private readonly JsonArray _accessors = [];

    public JsonObject Json { get; } = new() { ["asset"] = new JsonObject { ["version"] = "2.0" } };

    /// <summary>Adds <paramref name="values"/> as an accessor of <paramref name="type"/> and returns its index.</summary>
    public int Add<T>(string type, int componentType, T[] values, int components) where T : struct
    {
        while (_bin.Count % 4 != 0) _bin.Add(0);
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Count, ["byteLength"] = bytes.Length });
        _bin.AddRange(bytes);
        _accessors.Add(new JsonObject { ["bufferView"] = _views.Count - 1, ["componentType"] = componentType, ["count"] = values.Length / components, ["type"] = type });
        return _accessors.Count - 1;
    }

    public int Floats(string type, params float[] values) => Add(type, 5126, values, type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 16 });

    /// <summary>The model as a binary glTF file: header, the JSON chunk (padded with spaces), the binary chunk.</summary>
    public byte[] Glb()
    {
        Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Count });
        Json["bufferViews"] = _views.DeepClone();
        Json["accessors"] = _accessors.DeepClone();
        return Container(Encoding.UTF8.GetBytes(Json.ToJsonString()), CollectionsMarshal.AsSpan(_bin));
    }

    /// <summary>A binary glTF of the JSON chunk and the binary chunk given, each padded to four bytes.</summary>
    public static byte[] Container(ReadOnlySpan<byte> json, ReadOnlySpan<byte> bin)
    {
        int jsonLength = (json.Length + 3) & ~3, binLength = (bin.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jsonLength + 8 + binLength];
        var span = glb.AsSpan();
        BitConverter.TryWriteBytes(span, 0x46546C67u);
        BitConverter.TryWriteBytes(span[4..], 2u);
        BitConverter.TryWriteBytes(span[8..], (uint)glb.Length);
        BitConverter.TryWriteBytes(span[12..], (uint)jsonLength);
        BitConverter.TryWriteBytes(span[16..], 0x4E4F534Au);
        span.Slice(20, jsonLength).Fill((byte)' ');
        json.CopyTo(span[20..]);
        int at = 20 + jsonLength;
        BitConverter.TryWriteBytes(span[at..], (uint)binLength);
        BitConverter.TryWriteBytes(span[(at + 4)..], 0x004E4942u);
        bin.CopyTo(span[(at + 8)..]);
        return glb;
    }
}
