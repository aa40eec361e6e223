/*
 * Builds a cube as a binary glTF model in memory and stores it on disk as the single prefab of a
 * bundle. WriteCube takes its bytes from CubeGlb, which collects vertices and indices, lays them
 * out in one buffer, describes that buffer in JSON and has Glb join the two into a container. The
 * byte offsets, counts and bounds in the JSON are written by hand, so they must change together
 * with the geometry.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using ARPreview.Engine.Assets;

namespace ARPreview.Module.Tests.Placement;

/// <summary>Bundle files for the placement tests: a 0.2 m cube centred on its origin, as a glTF model.</summary>
internal static class TestBundles
{
    public const float CubeHalfSize = 0.1f;

    /// <summary>Writes <c>dir/name.bundle</c> holding a prefab named <paramref name="assetName"/> (the bundle's name unless given).</summary>
    public static string WriteCube(string dir, string name, string? assetName = null)
    {
        string path = Path.Combine(dir, name + AssetBundle.FileExtension);
        AssetBundleWriter.Write(path, [new BundleEntry(assetName ?? name, BundleAssetKind.Prefab, "model.glb", CubeGlb())]);
        return path;
    }

    public static byte[] CubeGlb()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes u, v with u × v = n make the corners counter-clockwise seen from outside, as glTF wants.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX * MathF.Sign(n.Y) : Vector3.Cross(Vector3.UnitY, n);
            // For n = +Y, u is +X and v is -Z, so u × v is +Y again. The Y faces need their own u
            // because crossing UnitY with them would give a zero vector.
            var v = Vector3.Cross(n, u);
            int first = positions.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                // The sum has coordinates of ±1, scaled here to ±0.1. Faces don't share corners
                // because each corner carries its face's normal, hence 24 vertices rather than 8.
                positions.Add((n + u * a + v * b) * CubeHalfSize);
                normals.Add(n);
            }
            // Two triangles share the diagonal from the first to the third corner; the second
            // face, with first = 4, gives 4, 5, 6 and 4, 6, 7.
            indices.AddRange([(ushort)first, (ushort)(first + 1), (ushort)(first + 2), (ushort)first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        var bin = new List<byte>();
        // The order must match the JSON: 24 positions of 12 bytes fill 0 to 288, the normals reach
        // 576, and 36 two-byte indices take the last 72.
        bin.AddRange(MemoryMarshal.AsBytes(positions.ToArray().AsSpan()).ToArray());
        bin.AddRange(MemoryMarshal.AsBytes(normals.ToArray().AsSpan()).ToArray());
        bin.AddRange(MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray());
        string json = $$$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "cube", "mesh": 0}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1}, "indices": 2, "material": 0}]}],
             "materials": [{"pbrMetallicRoughness": {"baseColorFactor": [0.8, 0.5, 0.2, 1]}}],
             "buffers": [{"byteLength": {{{bin.Count}}}}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 576}, {"buffer": 0, "byteOffset": 576, "byteLength": 72}],
             "accessors": [
               {"bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": 24, "type": "VEC3", "min": [-0.1, -0.1, -0.1], "max": [0.1, 0.1, 0.1]},
               {"bufferView": 0, "byteOffset": 288, "componentType": 5126, "count": 24, "type": "VEC3"},
               {"bufferView": 1, "byteOffset": 0, "componentType": 5123, "count": 36, "type": "SCALAR"}]}
            """;
        return Glb(Encoding.UTF8.GetBytes(json), bin.ToArray());
    }

    private static byte[] Glb(byte[] json, byte[] bin)
    {
        // Chunks are padded to a multiple of four bytes: 5 bytes get 3 more, and the outer modulo
        // keeps 8 bytes at 8. JSON is padded with spaces so that it still parses.
        var jsonChunk = json.Concat(Enumerable.Repeat((byte)' ', (4 - json.Length % 4) % 4)).ToArray();
        var binChunk = bin.Concat(new byte[(4 - bin.Length % 4) % 4]).ToArray();
        var glb = new byte[12 + 8 + jsonChunk.Length + 8 + binChunk.Length];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonChunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        jsonChunk.CopyTo(span[20..]);
        // The binary chunk starts after the 12-byte file header, the 8-byte JSON chunk header and
        // the padded JSON.
        int at = 20 + jsonChunk.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binChunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
        binChunk.CopyTo(span[(at + 8)..]);
        return glb;
    }
}
