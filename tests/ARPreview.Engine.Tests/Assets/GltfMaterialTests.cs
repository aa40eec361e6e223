using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Logging;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Tests.Fuzz;

namespace ARPreview.Engine.Tests.Assets;

/// <summary>How the model reader turns glTF materials and their vertex data into the engine's materials and meshes.</summary>
public class GltfMaterialTests
{
    private sealed class Lines : ILogSink
    {
        public readonly List<string> Warnings = [];

        public void Write(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) Warnings.Add(text);
        }
    }

    private static (MeshRenderer Renderer, Mesh Mesh, List<string> Warnings) Load(JsonObject json, byte[] bin)
    {
        var world = new World(64, 64);
        var lines = new Lines();
        world.Log.AddSink(lines);
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", TestGlb.Pack(json, bin))], new Dictionary<string, byte[]>());
        var prefab = AssetBundle.LoadFromMemory(world, bytes, "quad", out _)!.LoadAsset<SceneObject>("quad")!;
        var renderer = Assert.Single(prefab.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        return (renderer, renderer.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!, lines.Warnings);
    }

    private static (JsonObject Json, byte[] Bin) TexturedQuad()
    {
        var model = TestGlb.Quad(BundleFixtures.Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]));
        return model;
    }

    /// <summary>Adds an accessor of <paramref name="data"/> (its own buffer view) and names it as the primitive's attribute.</summary>
    private static void AddAttribute(JsonObject json, ref byte[] bin, string name, byte[] data, int componentType, string type, bool normalized = false)
    {
        var list = bin.ToList();
        while (list.Count % 4 != 0) list.Add(0);
        int offset = list.Count;
        list.AddRange(data);
        bin = [.. list];
        json["buffers"]![0]!["byteLength"] = bin.Length;
        var views = json["bufferViews"]!.AsArray();
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = data.Length });
        var accessors = json["accessors"]!.AsArray();
        accessors.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = componentType, ["count"] = 4, ["type"] = type, ["normalized"] = normalized });
        json["meshes"]![0]!["primitives"]![0]!["attributes"]![name] = accessors.Count - 1;
    }

    [Fact]
    public void Every_factor_texture_and_extension_of_a_material_is_read()
    {
        var (json, bin) = TexturedQuad();
        json["materials"] = JsonNode.Parse("""
            [{
              "name": "full",
              "pbrMetallicRoughness": {
                "baseColorFactor": [0.5, 0.25, 1, 0.4],
                "baseColorTexture": {"index": 0, "extensions": {"KHR_texture_transform": {"offset": [0.5, 0.25], "rotation": 1.5, "scale": [2, 3]}}},
                "metallicFactor": 0.75, "roughnessFactor": 0.2,
                "metallicRoughnessTexture": {"index": 0}
              },
              "normalTexture": {"index": 0, "scale": 0.6},
              "occlusionTexture": {"index": 0, "strength": 0.3},
              "emissiveTexture": {"index": 0},
              "emissiveFactor": [1, 0.5, 0],
              "extensions": {"KHR_materials_emissive_strength": {"emissiveStrength": 4}},
              "alphaMode": "MASK", "alphaCutoff": 0.3, "doubleSided": true
            }]
            """);
        json["samplers"] = JsonNode.Parse("""[{"magFilter": 9728, "minFilter": 9984, "wrapS": 33071, "wrapT": 33648}]""");
        json["textures"]![0]!["sampler"] = 0;
        var (renderer, _, warnings) = Load(json, bin);
        var m = renderer.SharedMaterial!;

        Assert.Empty(warnings);
        Assert.Equal((ShaderKind.Lit, AlphaMode.Mask, 0.3f, true), (m.Shader, m.AlphaMode, m.AlphaCutoff, m.DoubleSided));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.4f), m.Color);
        Assert.Equal((0.75f, 0.2f, 0.6f, 0.3f), (m.Metallic, m.Roughness, m.NormalScale, m.OcclusionStrength));
        Assert.Equal(new Color(4f, 2f, 0f), m.Emissive);
        Assert.All(new[] { m.MainTexture, m.MetallicRoughnessTexture, m.NormalTexture, m.OcclusionTexture, m.EmissiveTexture }, t => Assert.IsType<Texture2D>(t));
        Assert.Equal(new TextureMapping(0, new Vector2(0.5f, 0.25f), 1.5f, new Vector2(2, 3), new TextureSampler(SamplerWrap.ClampToEdge, SamplerWrap.MirroredRepeat, SamplerFilter.Nearest, SamplerFilter.NearestMipmapNearest)), m.MainTextureMapping);
        Assert.False(m.OcclusionMapping.HasTransform);
    }

    /// <summary>Adds <paramref name="png"/> as an image of the buffer and a texture of it; the texture's index.</summary>
    private static int AddTexture(JsonObject json, ref byte[] bin, byte[] png)
    {
        var list = bin.ToList();
        while (list.Count % 4 != 0) list.Add(0);
        int offset = list.Count;
        list.AddRange(png);
        bin = [.. list];
        json["buffers"]![0]!["byteLength"] = bin.Length;
        var views = json["bufferViews"]!.AsArray();
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = png.Length });
        var images = json["images"]!.AsArray();
        images.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" });
        var textures = json["textures"]!.AsArray();
        textures.Add(new JsonObject { ["source"] = images.Count - 1 });
        return textures.Count - 1;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_texture_of_a_material_gets_its_own_image_and_a_damaged_one_refuses_the_model(bool damaged)
    {
        // Three small images (decoded where the template reads them): the base colour's, the normal texture's and the occlusion texture's,
        // the last a copy of the first file (a texture of its own with the same pixels), or a damaged file.
        var (json, bin) = TexturedQuad();
        byte[] green = [0, 255, 0, 255, 0, 128, 0, 255];
        int normal = AddTexture(json, ref bin, BundleFixtures.Png(2, 1, green));
        byte[] first = BundleFixtures.Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        int occlusion = AddTexture(json, ref bin, damaged ? first[..^16] : first);
        json["materials"]![0]!["normalTexture"] = new JsonObject { ["index"] = normal };
        json["materials"]![0]!["occlusionTexture"] = new JsonObject { ["index"] = occlusion };
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", TestGlb.Pack(json, bin))]);

        var bundle = AssetBundle.LoadFromMemory(new World(64, 64), bytes, "quad", out string? problem);

        if (damaged)
        {
            Assert.Null(bundle);
            Assert.Contains("quad image 2", problem);
            return;
        }
        var m = Assert.Single(bundle!.LoadAsset<SceneObject>("quad")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).SharedMaterial!;
        var (main, normalMap, occlusionMap) = ((Texture2D)m.MainTexture!, (Texture2D)m.NormalTexture!, (Texture2D)m.OcclusionTexture!);
        Assert.Equal((2, 2), (main.Width, main.Height));
        Assert.Equal([255, 0, 0, 255], main.Pixels[..4]);
        Assert.Equal(green, normalMap.Pixels);
        Assert.NotSame(main, occlusionMap);
        Assert.Equal(main.Pixels, occlusionMap.Pixels);
    }

    [Theory]
    [InlineData(false, false)] // one image, decoded as the template is built
    [InlineData(true, false)] // several (small, so decoded where they are read as well)
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Each_texture_comes_with_its_smaller_levels_for_the_way_its_slot_reads_it(bool several, bool unlit)
    {
        // A lit base colour is read as sRGB colour, an unlit one and a normal texture as plain values: the levels,
        // which the drawing device uploads instead of making them, are averaged accordingly.
        var (json, bin) = TexturedQuad();
        byte[] normalPixels = [10, 200, 30, 255, 50, 60, 250, 255, 90, 100, 110, 255, 130, 140, 150, 255];
        if (several) json["materials"]![0]!["normalTexture"] = new JsonObject { ["index"] = AddTexture(json, ref bin, BundleFixtures.Png(2, 2, normalPixels)) };
        if (unlit) json["materials"]![0]!["extensions"] = JsonNode.Parse("""{"KHR_materials_unlit": {}}""");

        var material = Load(json, bin).Renderer.SharedMaterial!;

        var main = (Texture2D)material.MainTexture!;
        Assert.Equal(MipLevels.Make(main.Pixels, 2, 2, srgb: !unlit), main.LevelsFor(srgb: !unlit)!);
        Assert.Null(main.LevelsFor(srgb: unlit));
        if (!several || unlit) return;
        var normal = (Texture2D)material.NormalTexture!;
        Assert.Equal(MipLevels.Make(normal.Pixels, 2, 2, srgb: false), normal.LevelsFor(srgb: false)!);
    }

    [Theory]
    [InlineData(2, 2, false)] // small images, decoded where the template reads them
    [InlineData(320, 240, false)] // a sample's size, still decoded there
    [InlineData(320, 240, true)]
    [InlineData(400, 360, false)] // big enough together to be decoded side by side first
    [InlineData(333, 401, true)] // odd sides; levels in bands
    public void Images_decoded_where_they_are_read_or_side_by_side_first_give_their_files_pixels_and_levels(int width, int height, bool filtered)
    {
        // The base colour (read as sRGB colour) is width x height, the normal texture (plain values) 64 x 64; either
        // written by the fixture's unfiltered writer or by the encoder, whose rows take the decoder's filter paths.
        var random = new Random((width * 7) + height);
        byte[] Noise(int w, int h)
        {
            var rgba = new byte[w * h * 4];
            random.NextBytes(rgba);
            return rgba;
        }
        byte[] Png(byte[] rgba, int w, int h) => filtered ? ARPreview.Engine.Imaging.PngEncoder.Encode(rgba, w, h) : BundleFixtures.Png(w, h, rgba);
        var (basePixels, normalPixels) = (Noise(width, height), Noise(64, 64));
        if (filtered) foreach (var rgba in new[] { basePixels, normalPixels }) for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var (json, bin) = TestGlb.Quad(Png(basePixels, width, height));
        json["materials"]![0]!["normalTexture"] = new JsonObject { ["index"] = AddTexture(json, ref bin, Png(normalPixels, 64, 64)) };

        var material = Load(json, bin).Renderer.SharedMaterial!;

        var (main, normal) = ((Texture2D)material.MainTexture!, (Texture2D)material.NormalTexture!);
        Assert.Equal(basePixels, main.Pixels);
        Assert.Equal(MipLevels.Make(basePixels, width, height, srgb: true), main.LevelsFor(srgb: true)!);
        Assert.Equal(normalPixels, normal.Pixels);
        Assert.Equal(MipLevels.Make(normalPixels, 64, 64, srgb: false), normal.LevelsFor(srgb: false)!);
    }

    [Theory]
    [InlineData(2)] // decoded where the template reads it
    [InlineData(400)] // decoded side by side first, then again where it is read
    public void A_damaged_image_among_several_refuses_the_model_by_its_name(int side)
    {
        var (json, bin) = TestGlb.Quad(BundleFixtures.Png(side, side, new byte[side * side * 4]));
        byte[] normal = BundleFixtures.Png(64, 64, new byte[64 * 64 * 4]);
        json["materials"]![0]!["normalTexture"] = new JsonObject { ["index"] = AddTexture(json, ref bin, normal[..^20]) };
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", TestGlb.Pack(json, bin))]);

        var bundle = AssetBundle.LoadFromMemory(new World(64, 64), bytes, "quad", out string? problem);

        Assert.Null(bundle);
        Assert.Contains("quad image 1", problem);
    }

    [Fact]
    public void A_material_without_metal_roughness_fields_takes_the_glTF_defaults()
    {
        var (json, bin) = TestGlb.Quad();
        json["materials"] = JsonNode.Parse("""[{"name": "bare"}]""");
        var m = Load(json, bin).Renderer.SharedMaterial!;
        Assert.Equal((Color.White, 1f, 1f, AlphaMode.Opaque, 0.5f, false), (m.Color, m.Metallic, m.Roughness, m.AlphaMode, m.AlphaCutoff, m.DoubleSided));
        Assert.Equal(Color.Black, m.Emissive);
    }

    public static TheoryData<string, Action<JsonObject>, Func<Material, bool>, string> BadFields() => new()
    {
        { "a missing texture", j => j["materials"]![0]!["normalTexture"] = JsonNode.Parse("""{"index": 7}"""), m => m.NormalTexture is null, "normal texture 7" },
        { "a texCoord out of range", j => j["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"] = JsonNode.Parse("""{"index": 0, "texCoord": 5}"""), m => m.MainTexture is not null && m.MainTextureMapping.TexCoord == 0, "texture coordinates 5" },
        { "a set the mesh lacks", j => j["materials"]![0]!["emissiveTexture"] = JsonNode.Parse("""{"index": 0, "texCoord": 1}"""), m => m.EmissiveTexture is not null && m.EmissiveMapping.TexCoord == 1, "texture coordinates 1" },
        { "an unknown alpha mode", j => j["materials"]![0]!["alphaMode"] = "GLASS", m => m.AlphaMode == AlphaMode.Opaque && m.Color.A == 1f, "GLASS" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_is_read_as_its_default_with_one_warning_naming_the_model(string why, Action<JsonObject> edit, Func<Material, bool> readAsDefault, string named)
    {
        var (json, bin) = TexturedQuad();
        edit(json);
        var (renderer, mesh, warnings) = Load(json, bin);
        Assert.True(readAsDefault(renderer.SharedMaterial!), why);
        var warning = Assert.Single(warnings);
        Assert.Contains("\"quad\"", warning);
        Assert.Contains(named, warning);
        if (renderer.SharedMaterial!.EmissiveMapping.TexCoord == 1) Assert.Equal(mesh.Uvs, mesh.Uvs1);
    }

    public static TheoryData<string, byte[], int, string, bool> VertexColors() => new()
    {
        { "float RGB", Bytes([0.5f, 0.25f, 1f, 0f, 0f, 0f, 1f, 1f, 1f, 0.2f, 0.4f, 0.6f]), 5126, "VEC3", false },
        { "normalized byte RGBA", [128, 64, 255, 51, 0, 0, 0, 255, 255, 255, 255, 255, 51, 102, 153, 0], 5121, "VEC4", true },
        { "normalized short RGBA", Bytes16([32768, 16384, 65535, 13107, 0, 0, 0, 65535, 65535, 65535, 65535, 65535, 13107, 26214, 39321, 0]), 5123, "VEC4", true },
    };

    [Theory]
    [MemberData(nameof(VertexColors))]
    public void Vertex_colours_of_every_allowed_kind_reach_the_mesh(string why, byte[] data, int componentType, string type, bool normalized)
    {
        var (json, bin) = TestGlb.Quad();
        AddAttribute(json, ref bin, "COLOR_0", data, componentType, type, normalized);
        var colors = Load(json, bin).Mesh.Colors;
        Assert.True(colors is { Length: 4 }, why);
        Assert.Equal(0.5f, colors[0].R, 0.01f);
        Assert.Equal(0.25f, colors[0].G, 0.01f);
        Assert.Equal(1f, colors[0].B, 0.01f);
        Assert.Equal(type == "VEC3" ? 1f : 0.2f, colors[0].A, 0.01f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), colors[1]);
    }

    [Fact]
    public void Generated_tangents_match_the_ones_a_model_brings_for_the_same_surface()
    {
        // The quad faces +Z with u along +X and v (top-left origin) growing down: the tangent a modeller's tool
        // writes is +X with w = 1.
        var (json, bin) = TexturedQuad();
        json["materials"]![0]!["normalTexture"] = JsonNode.Parse("""{"index": 0}""");
        var generated = Load(json, bin).Mesh.Tangents;

        AddAttribute(json, ref bin, "TANGENT", Bytes([.. Enumerable.Repeat(new[] { 1f, 0f, 0f, 1f }, 4).SelectMany(t => t)]), 5126, "VEC4");
        var given = Load(json, bin).Mesh.Tangents;

        Assert.NotNull(generated);
        Assert.Equal(given, generated);
        // In the engine's mirrored space the bitangent w · cross(n, t) still points where the texture's v grows (up).
        var t = generated[0];
        var bitangent = t.W * Vector3.Cross(Vector3.UnitZ, new Vector3(t.X, t.Y, t.Z));
        Assert.Equal(Vector3.UnitY, bitangent);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_given_tangents_handedness_turns_the_bitangent_as_the_model_says(float w)
    {
        // The quad faces +Z, the tangent +X. In the model's space its bitangent is w · cross(n, t) = w · +Y; the
        // engine's space mirrors X, which turns the cross product, so the engine's tangent is −X and its w the
        // opposite of the model's, leaving the bitangent w · +Y: a normal texture's green tilts where the model says.
        var (json, bin) = TexturedQuad();
        json["materials"]![0]!["normalTexture"] = JsonNode.Parse("""{"index": 0}""");
        AddAttribute(json, ref bin, "TANGENT", Bytes([.. Enumerable.Repeat(new[] { 1f, 0f, 0f, w }, 4).SelectMany(t => t)]), 5126, "VEC4");
        var tangents = Load(json, bin).Mesh.Tangents;

        Assert.NotNull(tangents);
        Assert.All(tangents, t =>
        {
            Assert.Equal(-Vector3.UnitX, new Vector3(t.X, t.Y, t.Z));
            Assert.Equal(w * Vector3.UnitY, t.W * Vector3.Cross(Vector3.UnitZ, new Vector3(t.X, t.Y, t.Z)));
        });
    }

    private static byte[] Bytes(float[] values) => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    private static byte[] Bytes16(ushort[] values) => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
}
