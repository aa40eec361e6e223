/*
 * Models are written to a temporary folder, packed with BundlePacker.Pack and, where that should
 * work, opened again through Open to look at the assets inside. Pack is given only the model's
 * path and finds a sprite, a sound or a buffer file beside it by itself. A refusal comes as a
 * BundlePackException whose message names the reason, and must leave no bundle behind. One group
 * of cases puts pipes and a device in the packer's way and runs under a time limit, as opening
 * them could block forever.
 */
using System.Text;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Files;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Tests.Fuzz;
using ARPreview.Tests.Shared;

namespace ARPreview.Engine.Tests.Assets;

public sealed class BundlePackerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each case gets an empty folder of its
    /// own and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("packer-").FullName;

    private string In(string file) => Path.Combine(_dir, file);

    /// <summary>
    /// Turns a failed load into a test failure that carries the loader's reason, so callers can use
    /// the bundle without a null check.
    /// </summary>
    private static AssetBundle Open(string path) => AssetBundle.LoadFromFile(new World(1, 1), path, out var problem) ?? throw new Xunit.Sdk.XunitException(problem);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_glb_with_a_sprite_and_a_sound_of_its_name_becomes_one_bundle()
    {
        File.WriteAllBytes(In("quad.glb"), TestGlb.QuadGlb());
        File.WriteAllBytes(In("quad.png"), BundleFixtures.Png(1, 1, [9, 8, 7, 255]));
        File.WriteAllBytes(In("quad.wav"), [1, 2, 3, 4]);

        // The folder "out" does not exist yet, so the packer has to create it.
        string path = BundlePacker.Pack(In("quad.glb"), In("out"));

        Assert.Equal(In("out/quad.bundle"), path);
        var bundle = Open(path);
        Assert.NotNull(bundle.LoadAsset<SceneObject>("quad"));
        Assert.Equal([9, 8, 7, 255], bundle.LoadAsset<Texture2D>("quad")!.Pixels);
        Assert.Equal([1, 2, 3, 4], bundle.LoadAsset<AudioClip>("quad")!.Data);
        // Nothing may stay at the temporary name beside the finished bundle.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Another_name_names_the_bundle_and_its_assets()
    {
        File.WriteAllBytes(In("quad.glb"), TestGlb.QuadGlb());
        // The given name replaces the file's both for the bundle and for the assets in it, so
        // "quad" is no longer found.
        var bundle = Open(BundlePacker.Pack(In("quad.glb"), _dir, "board"));
        Assert.Equal("board", bundle.Name);
        Assert.NotNull(bundle.LoadAsset<SceneObject>("board"));
        Assert.Null(bundle.LoadAsset<SceneObject>("quad"));
    }

    [Fact]
    public void A_gltf_takes_the_files_it_names_along()
    {
        var (json, bin) = TestGlb.Quad();
        // A glTF uri is percent-encoded: %20 has to be decoded to find the file "quad data.bin"
        // written below.
        json["buffers"]![0]!["uri"] = "quad%20data.bin";
        File.WriteAllText(In("quad.gltf"), json.ToJsonString());
        File.WriteAllBytes(In("quad data.bin"), bin);

        var bundle = Open(BundlePacker.Pack(In("quad.gltf"), In("out")));
        Assert.NotNull(bundle.LoadAsset<SceneObject>("quad"));
    }

    /// <summary>
    /// A row gives the model's file, the bundle name asked for (null leaves it to the model's file
    /// name) and a part of the refusal. quad.glb itself is sound, so its rows fail for the name
    /// alone. An empty name is refused and not treated like null.
    /// </summary>
    public static TheoryData<string, string?, string> Refused() => new()
    {
        { "missing.glb", null, "no such model" },
        { "quad.obj", null, "not a .glb or .gltf" },
        { "quad.glb", "a:b", "cannot name a bundle" },
        { "quad.glb", "../up", "cannot name a bundle" },
        { "quad.glb", "", "cannot name a bundle" },
        { "broken.glb", null, "not a usable model" },
        { "outside.gltf", null, "not a file beside the model" },
        { "lost.gltf", null, "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_model_that_cannot_be_packed_is_refused_with_its_reason_and_leaves_no_file(string model, string? name, string reason)
    {
        // Every model of the table is written for every row except missing.glb, whose absence is
        // its case. gone.bin is never written either, which is what makes lost.gltf fail.
        File.WriteAllBytes(In("quad.glb"), TestGlb.QuadGlb());
        File.WriteAllBytes(In("quad.obj"), [1]);
        File.WriteAllBytes(In("broken.glb"), TestGlb.QuadGlb()[..60]);
        File.WriteAllText(In("outside.gltf"), """{"asset": {"version": "2.0"}, "buffers": [{"uri": "../secret.bin", "byteLength": 4}]}""");
        File.WriteAllText(In("lost.gltf"), """{"asset": {"version": "2.0"}, "buffers": [{"uri": "gone.bin", "byteLength": 4}]}""");

        var e = Assert.Throws<BundlePackException>(() => BundlePacker.Pack(In(model), In("out"), name));
        Assert.Contains(reason, e.Message);
        // A refusal may come before or after the output folder is made, so a missing folder counts
        // as empty.
        Assert.Empty(Directory.Exists(In("out")) ? Directory.GetFiles(In("out")) : []);
    }

    /// <summary>Each case makes one thing in the way that is not a regular file; the reason the pack gives, or null when it packs.</summary>
    public static TheoryData<string, string?> ThingsInTheWay() => new()
    {
        { "a pipe as the model", "not a regular file" },
        { "a link to an endless device as the model", "not a regular file" },
        { "a pipe as the sprite beside it", "not a regular file" },
        { "a pipe at the bundle's path", "not a regular file" },
        { "a pipe at a temporary name beside the bundle", null },
    };

    [Theory]
    [MemberData(nameof(ThingsInTheWay))]
    public void A_pipe_or_device_in_the_way_is_refused_or_passed_by_and_never_opened(string thing, string? reason)
    {
        // Made beforehand because two of the cases put their pipe inside it.
        Directory.CreateDirectory(In("out"));
        File.WriteAllBytes(In("quad.glb"), TestGlb.QuadGlb());
        string model = In("quad.glb");
        // The labels must match the table's text exactly: one that matches no case falls through
        // to the pipe at the temporary name.
        switch (thing)
        {
            case "a pipe as the model":
                model = SpecialFiles.MakePipe(In("piped.glb"));
                break;
            case "a link to an endless device as the model":
                File.CreateSymbolicLink(In("zero.glb"), SpecialFiles.EndlessDevice);
                model = In("zero.glb");
                break;
            case "a pipe as the sprite beside it":
                SpecialFiles.MakePipe(In("quad.png"));
                break;
            case "a pipe at the bundle's path":
                SpecialFiles.MakePipe(In("out/quad.bundle"));
                break;
            default:
                SpecialFiles.MakePipe(In("out/quad.bundle.tmp"));
                break;
        }

        // Opening a pipe that has no writer blocks, and an endless device never reaches its end.
        // The time limit turns such a hang into a failure.
        var outcome = SpecialFiles.WithinSeconds(10, () =>
        {
            // Only the expected refusal becomes a value here. Any other exception is left to fail
            // the test.
            try
            {
                return (Path: BundlePacker.Pack(model, In("out")), Problem: (string?)null);
            }
            catch (BundlePackException e)
            {
                return (Path: (string?)null, Problem: e.Message);
            }
        });

        if (reason is null)
        {
            Assert.Null(outcome.Problem);
            Assert.NotNull(Open(outcome.Path!).LoadAsset<SceneObject>("quad"));
        }
        else
        {
            Assert.Contains(reason, outcome.Problem);
            // In one case a pipe already stands at this path, so the check asks for a regular file
            // and not merely for something that exists.
            Assert.False(RegularFile.IsRegular(In("out/quad.bundle")), "a bundle was written");
        }
    }

    [Fact]
    public void Packing_again_replaces_the_bundle()
    {
        File.WriteAllBytes(In("quad.glb"), TestGlb.QuadGlb());
        string path = BundlePacker.Pack(In("quad.glb"), _dir);
        // Added between the two packs, so finding the sound at the first path proves that the
        // second pack replaced the bundle.
        File.WriteAllBytes(In("quad.wav"), Encoding.ASCII.GetBytes("RIFF"));
        BundlePacker.Pack(In("quad.glb"), _dir);
        Assert.NotNull(Open(path).LoadAsset<AudioClip>("quad"));
    }

    [Theory]
    [InlineData(null, "bend")]
    [InlineData("bend", "bend")]
    [InlineData("none", null)]
    public void The_animation_choice_is_kept_in_the_bundle(string? choice, string? plays)
    {
        File.WriteAllBytes(In("strip.glb"), Animation.AnimatedModelTests.TwoBones());
        var bundle = Open(BundlePacker.Pack(In("strip.glb"), In("out"), animation: choice));
        // With "none" the clip is null but the player is still expected on the prefab: it is
        // dereferenced without a check.
        Assert.Equal(plays, bundle.LoadAsset<SceneObject>("strip")!.GetComponent<ARPreview.Engine.Animation.AnimationPlayer>()!.Clip?.Name);
    }

    [Fact]
    public void An_animation_the_model_lacks_is_refused_naming_those_it_has()
    {
        File.WriteAllBytes(In("strip.glb"), Animation.AnimatedModelTests.TwoBones());
        var e = Assert.Throws<BundlePackException>(() => BundlePacker.Pack(In("strip.glb"), In("out"), animation: "walk"));
        // The message has to list the names that would work, and the word for no animation.
        Assert.Contains("no animation named 'walk' (it has bend; 'none' plays none)", e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(In("out/strip.bundle")));
    }
}
