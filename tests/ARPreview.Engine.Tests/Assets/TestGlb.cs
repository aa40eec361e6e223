using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ARPreview.Engine.Tests.Fuzz;

namespace ARPreview.Engine.Tests.Assets;

/// <summary>
/// Hand-made glTF models for the loader tests: a JSON document to edit and its binary buffer. The quad is the
/// bundle fixtures' quad (<see cref="BundleFixtures.Buffer"/>), in a plainer document: one node, one primitive.
/// </summary>
internal static class TestGlb
{
    /// <summary>The glTF positions of <see cref="Quad"/>: a unit square in the XY plane facing +Z.</summary>
    public static Vector3[] QuadPositions => BundleFixtures.QuadPositions;
    public static Vector2[] QuadUvs => BundleFixtures.QuadUvs;

    /// <summary>
    /// One node "quad" with one triangle primitive (positions, normals, uvs, 16-bit indices) and a red material;
    /// with <paramref name="png"/>, the material's base-colour texture is that image, stored in the buffer.
    /// </summary>
    public static (JsonObject Json, byte[] Bin) Quad(byte[]? png = null)
    {
        var bin = new List<byte>(BundleFixtures.Buffer);
        var json = JsonNode.Parse("""
            {
              "asset": {"version": "2.0"},
              "scene": 0,
              "scenes": [{"nodes": [0]}],
              "nodes": [{"name": "quad", "mesh": 0}],
              "meshes": [{"name": "quad", "primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3, "material": 0}]}],
              "materials": [{"name": "red", "pbrMetallicRoughness": {"baseColorFactor": [1, 0, 0, 1]}}],
              "buffers": [{"byteLength": 140}],
              "bufferViews": [
                {"buffer": 0, "byteOffset": 0, "byteLength": 128},
                {"buffer": 0, "byteOffset": 128, "byteLength": 12}
              ],
              "accessors": [
                {"bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]},
                {"bufferView": 0, "byteOffset": 48, "componentType": 5126, "count": 4, "type": "VEC3"},
                {"bufferView": 0, "byteOffset": 96, "componentType": 5126, "count": 4, "type": "VEC2"},
                {"bufferView": 1, "byteOffset": 0, "componentType": 5123, "count": 6, "type": "SCALAR"}
              ]
            }
            """)!.AsObject();
        if (png is not null)
        {
            while (bin.Count % 4 != 0) bin.Add(0);
            int offset = bin.Count;
            bin.AddRange(png);
            json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = png.Length });
            json["images"] = new JsonArray(new JsonObject { ["bufferView"] = 2, ["mimeType"] = "image/png" });
            json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
            json["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"] = new JsonObject { ["index"] = 0 };
        }
        json["buffers"]![0]!["byteLength"] = bin.Count;
        return (json, bin.ToArray());
    }

    public static byte[] QuadGlb() => Pack(Quad());

    public static byte[] Pack((JsonObject Json, byte[] Bin) model) => Pack(model.Json, model.Bin);

    /// <summary>A binary glTF container of <paramref name="json"/> and <paramref name="bin"/>.</summary>
    public static byte[] Pack(JsonObject json, byte[] bin) => BundleFixtures.Glb(Encoding.UTF8.GetBytes(json.ToJsonString()), bin);
}
