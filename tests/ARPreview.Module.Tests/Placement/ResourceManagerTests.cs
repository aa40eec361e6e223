/*
 * Covers the bundle loader: which names it accepts, where it looks for files and what it keeps in
 * memory. A request passes several gates in turn, and a failure at any of them gives null: a
 * folder must be set, the name must be acceptable, the file must exist, and the bundle must hold
 * an asset of that name and kind. A bundle that has been read is kept under its name, and several
 * tests change the file afterwards to show when the kept copy is used.
 */
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;

namespace ARPreview.Module.Tests.Placement;

public class ResourceManagerTests
{
    /// <summary>
    /// With null, SetSavePath is not called at all. The log line ends with the path exactly as it
    /// was set, blanks included.
    /// </summary>
    [Theory]
    [InlineData(null, "Path null: ")]
    [InlineData("", "Path null: ")]
    [InlineData("  \t", "Path null:   \t")]
    public void Without_a_folder_every_loader_gives_null(string? savePath, string line)
    {
        using var rig = new PlacementRig();
        var loader = rig.World.CreateObject("loader").AddComponent<ResourceManager>();
        if (savePath is not null) loader.SetSavePath(savePath);

        Assert.Null(loader.LoadPrefab("chair"));
        Assert.Null(loader.LoadMaterial("chair"));
        Assert.Null(loader.LoadSprite("chair"));
        Assert.Null(loader.LoadAudioClip("chair"));
        // One line for each of the four loaders.
        Assert.Equal(4, rig.Log.Count(line));
    }

    [Fact]
    public void The_newest_loader_is_the_instance_and_uses_the_fixed_extension()
    {
        using var rig = new PlacementRig();
        Assert.Same(rig.Loader, ResourceManager.Instance);
        var later = rig.World.CreateObject("loader").AddComponent<ResourceManager>();
        Assert.Same(later, ResourceManager.Instance);
        Assert.Equal(".bundle", later.extName);
    }

    [Fact]
    public void A_bundle_is_read_once_and_served_while_its_file_exists()
    {
        using var rig = new PlacementRig();
        var path = Path.Combine(rig.BundleDir, "chair.bundle");
        var first = rig.Loader.LoadPrefab("chair");
        Assert.NotNull(first);

        // The kept bundle is served although the file no longer holds one. Existence is still
        // checked first on each request, so deleting the file below turns the answer into null.
        File.WriteAllText(path, "no longer a bundle");
        Assert.Same(first, rig.Loader.LoadPrefab("chair"));

        File.Delete(path);
        Assert.Null(rig.Loader.LoadPrefab("chair"));
        Assert.Contains($"File not exist {rig.BundleDir}/chair.bundle", rig.Log.Texts);
    }

    [Fact]
    public void A_new_folder_serves_cached_names_only_where_a_file_of_that_name_exists()
    {
        using var rig = new PlacementRig();
        var first = rig.Loader.LoadPrefab("chair");
        var other = Directory.CreateTempSubdirectory("placement-other-").FullName;
        try
        {
            // The path is joined with a further "/", so this trailing slash appears doubled in the
            // log line.
            rig.Loader.SetSavePath(other + "/");
            Assert.Null(rig.Loader.LoadPrefab("chair"));
            Assert.Contains($"File not exist {other}//chair.bundle", rig.Log.Texts);

            // Bundles are kept by name and not by folder, so a file of any content under that name
            // is enough to get the earlier prefab back.
            File.WriteAllText(Path.Combine(other, "chair.bundle"), "anything");
            Assert.Same(first, rig.Loader.LoadPrefab("chair"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void Names_differing_in_case_are_separate_bundles()
    {
        using var rig = new PlacementRig();
        TestBundles.WriteCube(rig.BundleDir, "Chair");
        var lower = rig.Loader.LoadPrefab("chair");
        var upper = rig.Loader.LoadPrefab("Chair");
        Assert.NotNull(lower);
        Assert.NotNull(upper);
        // If names were kept without regard to case, the second request would return the first
        // prefab.
        Assert.NotSame(lower, upper);
    }

    [Fact]
    public void A_damaged_bundle_is_read_again_on_every_request()
    {
        using var rig = new PlacementRig();
        var path = Path.Combine(rig.BundleDir, "lamp.bundle");
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Null(rig.Loader.LoadPrefab("lamp"));
        Assert.Null(rig.Loader.LoadPrefab("lamp"));

        // A failed read leaves nothing behind, so the repaired file is picked up without a new
        // loader.
        TestBundles.WriteCube(rig.BundleDir, "lamp");
        Assert.NotNull(rig.Loader.LoadPrefab("lamp"));
    }

    [Fact]
    public void A_bundle_without_an_asset_of_its_name_stays_cached_and_gives_null()
    {
        using var rig = new PlacementRig();
        TestBundles.WriteCube(rig.BundleDir, "lamp", assetName: "other");
        Assert.Null(rig.Loader.LoadPrefab("lamp"));

        // Unlike a damaged file, the first bundle was read successfully and is kept, so the
        // corrected file is not opened and the asset is still missing.
        TestBundles.WriteCube(rig.BundleDir, "lamp");
        Assert.Null(rig.Loader.LoadPrefab("lamp"));
    }

    /// <summary>
    /// Separators and ".." are refused wherever they stand, even in "chair..", which would stay
    /// inside the folder.
    /// </summary>
    [Theory]
    [InlineData("../chair")]
    [InlineData("sub/chair")]
    [InlineData("sub\\chair")]
    [InlineData("..")]
    [InlineData("chair..")]
    [InlineData("/tmp/chair")]
    public void A_name_that_could_leave_the_folder_is_refused_without_opening_a_file(string name)
    {
        using var rig = new PlacementRig();
        var inner = Path.Combine(rig.BundleDir, "inner");
        Directory.CreateDirectory(Path.Combine(inner, "sub"));
        // Every one of these names would lead to a loadable bundle if it were used as a path.
        TestBundles.WriteCube(rig.BundleDir, "chair", assetName: name);
        // The asset inside carries the requested name too, so a null result cannot come from a
        // failed lookup in the bundle.
        TestBundles.WriteCube(Path.Combine(inner, "sub"), "chair", assetName: name);
        TestBundles.WriteCube(inner, "chair..", assetName: name);
        rig.Loader.SetSavePath(inner);

        Assert.Null(rig.Loader.LoadPrefab(name));
        Assert.Equal($"Bundle name rejected {name}", rig.Log.Texts.Last());
        // The absence of this line shows that the name is refused before the loader looks for a
        // file.
        Assert.DoesNotContain(rig.Log.Texts, l => l.StartsWith("File not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void Sprites_materials_and_audio_come_from_the_bundle_of_their_name()
    {
        using var rig = new PlacementRig();
        // Both entries share one name, so the kind decides which is returned; kinds the bundle
        // lacks give null.
        AssetBundleWriter.Write(Path.Combine(rig.BundleDir, "kit.bundle"),
        [
            new BundleEntry("kit", BundleAssetKind.Audio, "kit.wav", [7, 8]),
            new BundleEntry("kit", BundleAssetKind.Material, "kit.json", "{\"color\": [0, 1, 0]}"u8.ToArray()),
        ]);
        Assert.Equal([7, 8], rig.Loader.LoadAudioClip("kit")!.Data);
        // The colour is written with three numbers, and alpha becomes 1.
        Assert.Equal(new ARPreview.Engine.Rendering.Color(0, 1, 0, 1), rig.Loader.LoadMaterial("kit")!.Color);
        Assert.Null(rig.Loader.LoadSprite("kit"));
        Assert.Null(rig.Loader.LoadPrefab("kit"));
        Assert.IsType<SceneObject>(rig.Loader.LoadPrefab("chair"));
    }
}
