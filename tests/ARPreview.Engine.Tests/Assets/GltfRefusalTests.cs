/*
 * Checks the messages given when a glTF model is refused: for a required extension the reader
 * lacks, for glTF 1.0 files and for a part of the wrong JSON kind. Edited or hand-made bytes go
 * through Problem, which packs them into a bundle, asserts that loading fails and returns the
 * message for the test to search. One test goes the other way and shows which extension lists do
 * not stop a model from loading.
 */
using System.Text;
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Tests.Assets;

/// <summary>Models the reader does not take: each is refused with a message that says what it needs and what to do.</summary>
public class GltfRefusalTests
{
    private static readonly World World = new(64, 64);

    /// <summary>
    /// Only a part of the whole message, so it is searched for and not compared as a whole.
    /// </summary>
    private const string FirstVersion = "glTF 1.0, which this reader does not take; convert it to glTF 2.0";

    /// <summary>
    /// Asserts the refusal itself, so callers need to check only the text; a model that loads fails
    /// here.
    /// </summary>
    private static string? Problem(byte[] model, string file = "quad.glb")
    {
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, file, model)], new Dictionary<string, byte[]>());
        var bundle = AssetBundle.LoadFromMemory(World, bytes, "quad", out string? problem);
        Assert.Null(bundle);
        return problem;
    }

    private static byte[] Edited(Action<JsonObject> edit)
    {
        var (json, bin) = TestGlb.Quad();
        edit(json);
        return TestGlb.Pack(json, bin);
    }

    /// <summary>
    /// The Basis row lists KHR_mesh_quantization first, which the reader accepts, so the message
    /// has to pick out the extension that really stands in the way.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Required() => new()
    {
        { "Draco", j => j["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression"), "KHR_draco_mesh_compression (Draco-compressed meshes), which this reader does not take; decode it to a plain file, for example with `gltf-transform copy in.glb out.glb`" },
        { "Basis textures", j => j["extensionsRequired"] = new JsonArray("KHR_mesh_quantization", "KHR_texture_basisu"), "KHR_texture_basisu (KTX2/Basis textures), which this reader does not take; export it again with PNG or JPEG textures" },
        { "an unknown extension", j => j["extensionsRequired"] = new JsonArray("EXT_future_thing"), "needs the extension EXT_future_thing, which this reader does not take; export it again without EXT_future_thing" },
    };

    [Theory]
    [MemberData(nameof(Required))]
    public void A_required_extension_the_reader_does_not_read_is_named_in_the_refusal(string why, Action<JsonObject> edit, string expected)
    {
        string? problem = Problem(Edited(edit));
        // A null message makes the comparison false, so the test fails with the row's name instead
        // of a null reference.
        Assert.True(problem?.Contains(expected, StringComparison.Ordinal) == true, $"{why}: {problem}");
    }

    [Fact]
    public void Extensions_that_are_read_or_only_used_do_not_refuse_the_model()
    {
        var model = Edited(static j =>
        {
            j["extensionsRequired"] = new JsonArray("KHR_mesh_quantization", "KHR_materials_unlit");
            // Draco and Basis refuse a model when they are required, but here they are only listed
            // as used, which a model may do while it still loads without them.
            j["extensionsUsed"] = new JsonArray("KHR_mesh_quantization", "KHR_materials_unlit", "KHR_draco_mesh_compression", "KHR_texture_basisu");
        });
        // Problem cannot serve here because it asserts that no bundle comes back.
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", model)], new Dictionary<string, byte[]>());
        Assert.NotNull(AssetBundle.LoadFromMemory(World, bytes, "quad", out _)?.LoadAsset<SceneObject>("quad"));
    }

    /// <summary>
    /// Four ways to recognise version 1: the version text, a longer version text on lists that are
    /// well formed, parts keyed by name with no version at all, and the binary header's version
    /// field.
    /// </summary>
    public static TheoryData<string, byte[], string> FirstVersionFiles()
    {
        const string named = """{"accessors": {"acc0": {"bufferView": "bv0", "count": 3, "type": "VEC3"}}, "nodes": {"n0": {"meshes": ["m0"]}}}""";
        // Twenty bytes holding the GLB header's magic, version 1 and total length 20; the last
        // eight stay zero, so the version field alone has to decide.
        var header = new byte[20];
        BitConverter.GetBytes(0x46546C67u).CopyTo(header, 0);
        BitConverter.GetBytes(1u).CopyTo(header, 4);
        BitConverter.GetBytes(20u).CopyTo(header, 8);
        return new()
        {
            { "text with its version", Encoding.UTF8.GetBytes("""{"asset": {"version": "1.0"}, "accessors": {}}"""), "quad.gltf" },
            { "text of version 1.0.1 whose lists would pass", Encoding.UTF8.GetBytes("""{"accessors": [], "asset": {"version": "1.0.1"}}"""), "quad.gltf" },
            { "text without a version, parts keyed by name", Encoding.UTF8.GetBytes(named), "quad.gltf" },
            { "binary container of version 1", header, "quad.glb" },
        };
    }

    [Theory]
    [MemberData(nameof(FirstVersionFiles))]
    public void A_first_version_model_is_refused_as_such(string why, byte[] model, string file)
    {
        string? problem = Problem(model, file);
        Assert.True(problem?.Contains(FirstVersion, StringComparison.Ordinal) == true, $"{why}: {problem}");
    }

    [Fact]
    public void A_current_version_model_with_a_part_list_that_is_an_object_is_refused_as_malformed()
    {
        // An object in place of a list also marks a version 1 file that states no version, as in
        // the row keyed by name above; this model must get the plain message about its list and no
        // advice to convert it.
        string? problem = Problem(Edited(static j => j["accessors"] = new JsonObject()));
        Assert.Contains("The model's accessors is not a list.", problem, StringComparison.Ordinal);
        Assert.DoesNotContain("1.0", problem, StringComparison.Ordinal);
    }
}
