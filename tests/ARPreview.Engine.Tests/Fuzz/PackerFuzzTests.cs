/*
 * Runs BundlePacker.Pack on model files written to a temporary folder. The theory feeds it models
 * that must be refused and checks both the reason and that no bundle is left. The fact packs a
 * good model from the same layout and loads the result, which shows that the layout itself is not
 * what causes the refusals.
 */
using System.Text;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Tests.Fuzz;

/// <summary>
/// The packer that turns a dropped or named model file into a bundle: any file gives a bundle that loads or a
/// <see cref="BundlePackException"/> with the reason, and it reads no file outside the model's own folder.
/// </summary>
public sealed class PackerFuzzTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("packer-fuzz-").FullName;

    /// <summary>
    /// The first text labels the case in assertion messages. The first model is joined from bytes
    /// because a lone 0xFF is not valid UTF-8 and could not come from encoding a string.
    /// </summary>
    public static TheoryData<string, byte[]> HostileModels() => new()
    {
        { "a buffer uri that is not UTF-8", [.. """{"asset": {"version": "2.0"}, "buffers": [{"byteLength": 4, "uri": "b"""u8, 0xFF, .. """.bin"}]}"""u8] },
        { "an image uri that leads out of the folder", Encoding.UTF8.GetBytes(BundleFixtures.QuadJson(BundleFixtures.BufferEntry, "../secret.png")) },
        { "an escaped uri that leads out of the folder", Encoding.UTF8.GetBytes(BundleFixtures.QuadJson("%2e%2e%2fsecret.bin", null)) },
        { "an absolute buffer uri", Encoding.UTF8.GetBytes(BundleFixtures.QuadJson("/etc/hostname", null)) },
        { "a uri with a drive or stream colon", Encoding.UTF8.GetBytes(BundleFixtures.QuadJson("C:buffer.bin", null)) },
        { "a uri naming a missing file", Encoding.UTF8.GetBytes(BundleFixtures.QuadJson("missing.bin", null)) },
        { "no JSON at all", [0x00, 0x01, 0x02] },
        { "JSON nested too deep", Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)) },
    };

    [Theory]
    [MemberData(nameof(HostileModels))]
    public void A_hostile_text_model_is_refused_with_a_reason(string what, byte[] model)
    {
        // The real buffer and image lie beside the model, so a refusal comes from the model's own
        // content or uri.
        File.WriteAllBytes(Path.Combine(_folder, BundleFixtures.BufferEntry), BundleFixtures.Buffer);
        File.WriteAllBytes(Path.Combine(_folder, BundleFixtures.ImageEntry), BundleFixtures.Image);
        string path = Path.Combine(_folder, "dropped.gltf");
        File.WriteAllBytes(path, model);
        // Assert.Throws accepts this exact type only, so any other exception escaping the packer
        // fails the case.
        var e = Assert.Throws<BundlePackException>(() => BundlePacker.Pack(path, Path.Combine(_folder, "out")));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        // A refused model must not leave an output file, which would be named after the model.
        Assert.False(File.Exists(Path.Combine(_folder, "out", "dropped" + AssetBundle.FileExtension)), what);
    }

    [Fact]
    public void A_text_model_with_its_files_beside_it_packs_into_a_bundle_that_loads()
    {
        File.WriteAllBytes(Path.Combine(_folder, BundleFixtures.BufferEntry), BundleFixtures.Buffer);
        File.WriteAllBytes(Path.Combine(_folder, BundleFixtures.ImageEntry), BundleFixtures.Image);
        string path = Path.Combine(_folder, "dropped.gltf");
        File.WriteAllBytes(path, BundleFixtures.QuadGltf());
        string bundle = BundlePacker.Pack(path, Path.Combine(_folder, "out"));
        // A failed load gives null through the ?. operator, so this one assertion covers both
        // loading and finding the prefab, which is listed under the model's file name without its
        // extension.
        Assert.NotNull(AssetBundle.LoadFromFile(new World(1, 1), bundle)?.LoadAsset<SceneObject>("dropped"));
    }

    /// <summary>
    /// Runs after each case, and also removes the "out" folder inside.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
