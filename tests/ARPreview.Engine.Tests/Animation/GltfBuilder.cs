using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ARPreview.Engine.Tests.Assets;

namespace ARPreview.Engine.Tests.Animation;

/// <summary>Builds small glTF models for the animation tests: data goes into one buffer, one view and accessor each.</summary>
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
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Count, ["byteLength"] = bytes.Length });
        _bin.AddRange(bytes);
        _accessors.Add(new JsonObject { ["bufferView"] = _views.Count - 1, ["componentType"] = componentType, ["count"] = values.Length / components, ["type"] = type });
        return _accessors.Count - 1;
    }

    public int Floats(string type, params float[] values) => Add(type, 5126, values, type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 16 });

    public byte[] Glb()
    {
        Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Count });
        Json["bufferViews"] = _views.DeepClone();
        Json["accessors"] = _accessors.DeepClone();
        return TestGlb.Pack(Json, [.. _bin]);
    }
}
