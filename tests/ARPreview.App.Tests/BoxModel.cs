using System.Globalization;
using System.Numerics;
using System.Text;
using ARPreview.Engine.Assets;

namespace ARPreview.App.Tests;

/// <summary>
/// A box model of one colour as a binary glTF file, standing on its origin (its base at y = 0), and packed into a
/// bundle folder: the smallest caster whose shadow a test can measure.
/// </summary>
internal static class BoxModel
{
    /// <summary>Writes <c>NAME.glb</c> into <paramref name="modelFolder"/> and packs it as <c>NAME.bundle</c> into <paramref name="bundleFolder"/>.</summary>
    public static void Bundle(string modelFolder, string bundleFolder, string name, Vector3 size, Vector3 color, Vector3? emissive = null)
    {
        Directory.CreateDirectory(modelFolder);
        string model = Path.Combine(modelFolder, name + ".glb");
        File.WriteAllBytes(model, Glb(size, color, emissive));
        BundlePacker.Pack(model, bundleFolder, name);
    }

    /// <summary>The box's file; its colour (and the light it gives, if <paramref name="emissive"/>) is linear, as glTF's factors are.</summary>
    public static byte[] Glb(Vector3 size, Vector3 color, Vector3? emissive = null)
    {
        // Each face: its normal and two axes u, v with u × v = n, so that its corners run counter-clockwise seen from outside.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        Vector3 half = size * 0.5f, center = new(0f, half.Y, 0f);
        var bin = new List<byte>();
        var normals = new List<byte>();
        var indices = new List<byte>();
        foreach (var (n, u, v) in faces)
        {
            int first = bin.Count / 12;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                Vector3 p = center + ((n + (u * a) + (v * b)) * half);
                foreach (float f in new[] { p.X, p.Y, p.Z }) bin.AddRange(BitConverter.GetBytes(f));
                foreach (float f in new[] { n.X, n.Y, n.Z }) normals.AddRange(BitConverter.GetBytes(f));
            }
            foreach (int i in new[] { 0, 1, 2, 0, 2, 3 }) indices.AddRange(BitConverter.GetBytes((ushort)(first + i)));
        }
        int positionBytes = bin.Count, normalBytes = normals.Count, indexBytes = indices.Count;
        bin.AddRange(normals);
        bin.AddRange(indices);
        while (bin.Count % 4 != 0) bin.Add(0);

        string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
        string glow = emissive is { } e ? $", \"emissiveFactor\": [{F(e.X)}, {F(e.Y)}, {F(e.Z)}]" : "";
        string json = $$$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"name": "box", "mesh": 0}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1}, "indices": 2, "material": 0}]}],
             "materials": [{"pbrMetallicRoughness": {"baseColorFactor": [{{{F(color.X)}}}, {{{F(color.Y)}}}, {{{F(color.Z)}}}, 1], "metallicFactor": 0, "roughnessFactor": 1}{{{glow}}}}],
             "buffers": [{"byteLength": {{{bin.Count}}}}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": {{{positionBytes}}}},
                             {"buffer": 0, "byteOffset": {{{positionBytes}}}, "byteLength": {{{normalBytes}}}},
                             {"buffer": 0, "byteOffset": {{{positionBytes + normalBytes}}}, "byteLength": {{{indexBytes}}}}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 24, "type": "VEC3", "min": [{{{F(-half.X)}}}, 0, {{{F(-half.Z)}}}], "max": [{{{F(half.X)}}}, {{{F(size.Y)}}}, {{{F(half.Z)}}}]},
                           {"bufferView": 1, "componentType": 5126, "count": 24, "type": "VEC3"},
                           {"bufferView": 2, "componentType": 5123, "count": 36, "type": "SCALAR"}]}
            """;
        var jsonBytes = new List<byte>(Encoding.UTF8.GetBytes(json));
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');

        using var glb = new MemoryStream();
        using var w = new BinaryWriter(glb);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonBytes.Count + 8 + bin.Count));
        w.Write((uint)jsonBytes.Count);
        w.Write(0x4E4F534Au);
        w.Write(jsonBytes.ToArray());
        w.Write((uint)bin.Count);
        w.Write(0x004E4942u);
        w.Write(bin.ToArray());
        w.Flush();
        return glb.ToArray();
    }
}
