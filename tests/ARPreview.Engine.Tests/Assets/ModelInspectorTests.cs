/*
 * Checks the report that ModelInspector makes of a model, and the image size it reads from raw
 * header bytes. Each model is a small GLB, mostly the shared quad with its JSON edited, and its
 * report is flattened into one line of text that is compared whole. A change to the report's
 * wording, order or counts therefore shows up in the expected strings.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Tests.Animation;
using ARPreview.Engine.Tests.Fuzz;

namespace ARPreview.Engine.Tests.Assets;

public class ModelInspectorTests
{
    private static ModelReport Inspect(byte[] glb) => ModelInspector.Inspect("model", glb, static f => throw new FileNotFoundException(f), null);

    /// <summary>
    /// Only the JSON is edited; the binary chunk stays as built. Removing NORMAL thus leaves its
    /// bytes in place but unreferenced, and the report then counts 6 vertices instead of 4, as flat
    /// normals need three corners of their own for each of the 2 triangles.
    /// </summary>
    private static byte[] Quad(Action<JsonObject> edit, byte[]? png = null)
    {
        var (json, bin) = TestGlb.Quad(png);
        edit(json);
        return TestGlb.Pack(json, bin);
    }

    /// <summary>Models and what their report says: counts, material features, texture, animation, size and warnings.</summary>
    public static TheoryData<string, byte[], string> Models() => new()
    {
        { "the plain quad", TestGlb.QuadGlb(), "1 meshes, 2 triangles, 4 vertices; red []; no textures; no animations; size 1x1x0; warnings: " },
        { "a textured, double-sided, blended quad", Quad(static j => { j["materials"]![0]!["doubleSided"] = true; j["materials"]![0]!["alphaMode"] = "BLEND"; }, BundleFixtures.Png(2, 3, new byte[24])),
            "1 meshes, 2 triangles, 4 vertices; red [base colour texture, blend, double-sided]; 0: PNG 2x3; no animations; size 1x1x0; warnings: " },
        { "a quad authored in centimetres", Quad(static j => j["nodes"]![0]!["scale"] = new JsonArray(165, 165, 165)),
            "1 meshes, 2 triangles, 4 vertices; red []; no textures; no animations; size 165x165x0; warnings: authored in centimetres? 165 m wide" },
        { "a quad without normals", Quad(static j => j["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("NORMAL")),
            "1 meshes, 2 triangles, 6 vertices; red []; no textures; no animations; size 1x1x0; warnings: no normals: flat normals are made" },
        { "a quad with a compressed form it does not need", Quad(static j => j["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression", "KHR_materials_unlit")),
            "1 meshes, 2 triangles, 4 vertices; red []; no textures; no animations; size 1x1x0; warnings: KHR_draco_mesh_compression is used but not read: its fallback is shown" },
        { "a skinned strip with an animation", AnimatedModelTests.TwoBones(), "1 meshes, 1 triangles, 3 vertices; ; no textures; bend 1 s; size 2x2x0; warnings: no normals on a skinned or morphed mesh: smooth normals are made" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void The_report_says_what_is_in_the_model(string why, byte[] glb, string expected)
    {
        var r = Inspect(glb);
        string textures = r.Textures.Count == 0 ? "no textures" : string.Join(", ", r.Textures.Select(static t => $"{t.Index}: {t.Format} {t.Width}x{t.Height}"));
        string animations = r.Animations.Count == 0 ? "no animations" : string.Join(", ", r.Animations.Select(static a => $"{a.Name} {a.Seconds:0.##} s"));
        // Rounds to whole millimetres, so that float noise such as 0.99998 prints as 1.
        var size = Vector3.Round(r.Size * 1000) / 1000;
        // Features and warnings are joined in the order the report lists them, so that order is
        // tested too. Without warnings the text ends in a space after the colon, which the
        // expected strings must keep.
        string actual = $"{r.Meshes} meshes, {r.Triangles} triangles, {r.Vertices} vertices; "
            + string.Join(", ", r.Materials.Select(static m => $"{m.Name} [{string.Join(", ", m.Features)}]")) + $"; {textures}; {animations}; "
            + $"size {size.X}x{size.Y}x{size.Z}; warnings: {string.Join("; ", r.Warnings)}";
        Assert.True(expected == actual, $"{why}:\n{actual}\ninstead of\n{expected}");
    }

    /// <summary>
    /// A JPEG is walked segment by segment, each length counting its own two bytes, and the frame
    /// header gives height before width: 0x01 0x2C is 300 and 0x02 0x80 is 640. The second case
    /// puts an empty 0xC4 segment, which is no frame header, before a progressive frame (0xC2). A
    /// header cut off before its sizes, or an unrecognised format, gives 0 x 0 instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 17, 8, 0x01, 0x2C, 0x02, 0x80, 3 }, 640, 300)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC4, 0, 2, 0xFF, 0xC2, 0, 17, 8, 0, 9, 0, 7, 3 }, 7, 9)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8 }, 0, 0)]
    [InlineData(new byte[] { 0xAB, 0x4B, 0x54, 0x58 }, 0, 0)]
    public void Image_sizes_come_from_the_header(byte[] header, int width, int height) =>
        Assert.Equal((width, height), ModelInspector.ImageSize(header));
}
