/*
 * Covers how the controller turns an id of the form bundle:offset:scale into a placed model.
 * Requests go through SetSelectedAsset, directly or over the host bridge; the tests then read the
 * asset list, the log and the notices sent to the host. Placing takes effect within the call,
 * while anchor and tracking changes need a frame, which is why some tests step frames before they
 * check. Rigs made with sessionRunning: false give models that have no anchor yet.
 */
using System.Globalization;
using System.Numerics;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Physics;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Placement;

public class PlacementTests
{
    /// <summary>
    /// Restores the culture even when the action throws, so that a failing case cannot change how
    /// later code on this thread parses numbers.
    /// </summary>
    private static void WithCulture(string name, Action action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Offset and scale fall back to 0 and 1 when the field is missing, empty, unparsable or not
    /// finite; 1e99 is beyond the range of a float and falls back as well. Numbers follow the
    /// current culture: in de-DE the dot separates groups, so "0.2" reads as 2 and "1.5" as 15. The
    /// field count includes empty and surplus fields.
    /// </summary>
    [Theory]
    [InlineData("chair", "en-US", 0f, 1f, 1)]
    [InlineData("chair:0.2", "en-US", 0.2f, 1f, 2)]
    [InlineData("chair:abc:2", "en-US", 0f, 2f, 3)]
    [InlineData("chair:0.1:0.5:x", "en-US", 0.1f, 0.5f, 4)]
    [InlineData("chair::2", "en-US", 0f, 2f, 3)]
    [InlineData("chair:-0.5:-1", "en-US", -0.5f, -1f, 3)]
    [InlineData("chair:0,2:1,5", "de-DE", 0.2f, 1.5f, 3)]
    [InlineData("chair:0.2:1.5", "de-DE", 2f, 15f, 3)]
    [InlineData("chair:NaN:NaN", "en-US", 0f, 1f, 3)]
    [InlineData("chair:Infinity:-Infinity", "en-US", 0f, 1f, 3)]
    [InlineData("chair:1e99:1e99", "en-US", 0f, 1f, 3)]
    public void The_id_gives_bundle_offset_and_scale(string id, string culture, float offset, float scale, int fields)
    {
        using var rig = new PlacementRig();
        WithCulture(culture, () => rig.Place(id));

        var asset = Assert.Single(rig.Assets);
        Assert.Equal(id, asset.assetId);
        var position = asset.Transform.Position;
        // The offset is multiplied by the depth of the first model, 1.6: an offset of 0.2 puts it
        // 0.32 above the camera, and -0.5 puts it 0.8 below. The depth along Z does not change.
        Assert.Equal(PlacementRig.CameraPosition.Y + 1.6f * offset, position.Y, 4);
        Assert.Equal(1.6f, position.Z, 4);
        Assert.Equal(new Vector3(scale), asset.Transform.LocalScale);
        Assert.Contains($"SelectedID: {id} ,SplitLength: {fields}", rig.Log.Texts);
    }

    [Fact]
    public void An_empty_bundle_name_is_asked_for_as_it_is()
    {
        using var rig = new PlacementRig();
        // The id as a whole is not blank, so it passes the blank check and the empty name goes on
        // to the loader, which looks for a file called just ".bundle".
        rig.Place(":0.1");
        Assert.Empty(rig.Assets);
        Assert.Contains($"File not exist {rig.BundleDir}/.bundle", rig.Log.Texts);
        Assert.Contains("LoadPrafab failed ", rig.Log.Texts);
    }

    [Fact]
    public void A_refused_model_is_logged_with_its_reason_beside_the_failure_and_nothing_is_placed()
    {
        using var rig = new PlacementRig();
        string path = Path.Combine(rig.BundleDir, "old" + AssetBundle.FileExtension);
        // The bundle itself is well formed; it is the glTF version inside that gets refused.
        AssetBundleWriter.Write(path, [new BundleEntry("old", BundleAssetKind.Prefab, "old.gltf", """{"asset": {"version": "1.0"}}"""u8.ToArray())]);

        rig.Place("old");

        Assert.Empty(rig.Assets);
        var texts = rig.Log.Texts.ToList();
        int failure = texts.IndexOf("LoadPrafab failed old");
        // IndexOf gives -1 when the line is missing, and the reason is read from the line before
        // it, so the index has to be above 0.
        Assert.True(failure > 0, "no failure line");
        Assert.StartsWith($"Bundle not loaded {path}: ", texts[failure - 1], StringComparison.Ordinal);
        Assert.Contains("glTF 1.0, which this reader does not take; convert it to glTF 2.0", texts[failure - 1], StringComparison.Ordinal);
    }

    [Fact]
    public void Models_are_placed_nearer_the_more_there_are_facing_the_viewer_at_the_screen_centre()
    {
        using var rig = new PlacementRig();
        // The scale differs each time to make the ids differ, since a repeated id is ignored while
        // its model tracks.
        for (int i = 1; i <= 6; i++) rig.Place($"chair:0:{i}");

        var depths = rig.Assets.Select(a => MathF.Round(Vector3.Distance(a.Transform.Position, PlacementRig.CameraPosition), 4));
        // Each model already present takes 0.1 off the depth: 1.6 for the first, down to 1.1 for
        // the sixth.
        Assert.Equal([1.6f, 1.5f, 1.4f, 1.3f, 1.2f, 1.1f], depths);
        foreach (var asset in rig.Assets)
        {
            var screen = rig.Camera.WorldToScreenPoint(asset.Transform.Position);
            // The rig's world is 540 by 960, so its centre is (270, 480).
            Assert.Equal((270f, 480f), (MathF.Round(screen.X, 2), MathF.Round(screen.Y, 2)));
            Assert.True(Vector3.Dot(asset.Transform.Forward, -rig.Camera.Transform.Forward) > 0.9999f, "the model's front faces the camera");
        }
        Assert.Equal(6, rig.Count("putModle"));
    }

    [Fact]
    public void A_seventh_model_evicts_the_oldest_and_goes_to_the_nearest_depth()
    {
        using var rig = new PlacementRig();
        for (int i = 1; i <= 6; i++) rig.Place($"chair:0:{i}");
        rig.Place("chair:0:7");

        // The oldest leaves the list during the call, but the host hears of it only in the next
        // frame, when its anchor reports the removal. With five models left, the new one lands at
        // 1.6 - 0.5 = 1.1.
        Assert.Equal([1, 2, 3, 4, 5, 6], rig.Indices);
        Assert.Equal(1.1f, Vector3.Distance(rig.Assets[^1].Transform.Position, PlacementRig.CameraPosition), 4);
        Assert.DoesNotContain("destroyAsset chair:0:1", rig.Host.Notices);
        rig.Frame();
        Assert.Equal(1, rig.Count("destroyAsset chair:0:1"));
        Assert.Equal([1, 2, 3, 4, 5, 6], rig.Indices);
    }

    [Fact]
    public void Evicting_an_unanchored_oldest_drops_only_that_one()
    {
        using var rig = new PlacementRig(sessionRunning: false);
        for (int i = 1; i <= 7; i++) rig.Place($"chair:0:{i}");

        Assert.Equal([1, 2, 3, 4, 5, 6], rig.Indices);
        // Without an anchor there is no report to wait for, so the notice is out before any frame
        // runs.
        Assert.Equal(["destroyAsset chair:0:1"], rig.Host.Notices.Where(n => n.StartsWith("destroy", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("sofa")]
    [InlineData("../chair")]
    public void A_failed_request_evicts_nothing_and_sends_nothing(string id)
    {
        using var rig = new PlacementRig();
        // The list is filled to its limit of six first; if eviction came before loading, index 0
        // would be gone after the failed request.
        for (int i = 1; i <= 6; i++) rig.Place($"chair:0:{i}");
        int notices = rig.Host.Notices.Count;

        rig.Place(id);
        rig.Frame();

        Assert.Equal([0, 1, 2, 3, 4, 5], rig.Indices);
        Assert.Equal(notices, rig.Host.Notices.Count);
        Assert.Empty(rig.Controller.excutingAssets);
    }

    [Fact]
    public void A_failed_id_can_be_placed_once_its_bundle_arrives()
    {
        using var rig = new PlacementRig();
        rig.Place("sofa");
        Assert.Contains("LoadPrafab failed sofa", rig.Log.Texts);
        // The failed id must not linger among the executing ones, and the same id is then accepted
        // below.
        Assert.Empty(rig.Controller.excutingAssets);

        TestBundles.WriteCube(rig.BundleDir, "sofa");
        rig.Place("sofa");
        Assert.Equal("sofa", Assert.Single(rig.Assets).assetId);
        Assert.Equal(1, rig.Count("putModle"));
    }

    [Fact]
    public void A_blank_id_is_logged_and_not_kept()
    {
        using var rig = new PlacementRig();
        rig.Place(" ");
        Assert.Contains("_DrawARLogo, selectedId is null!", rig.Log.Texts);
        Assert.Empty(rig.Controller.excutingAssets);
    }

    [Fact]
    public void The_same_id_is_ignored_while_its_model_tracks_and_placed_again_while_it_is_lost()
    {
        using var rig = new PlacementRig();
        rig.Place("chair", "chair");
        Assert.Single(rig.Assets);

        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Frame();
        Assert.Equal(["putModle", "hideAsset chair"], rig.Host.Notices);

        // A model that has lost tracking does not block its id, so a second copy is placed; that
        // copy then blocks the next request.
        rig.Place("chair");
        Assert.Equal(2, rig.Assets.Count);
        Assert.Equal(2, rig.Count("putModle"));
        rig.Place("chair");
        Assert.Equal(2, rig.Assets.Count);
    }

    [Fact]
    public void Indices_count_up_and_are_never_reused()
    {
        using var rig = new PlacementRig();
        rig.Place("chair:0:1", "chair:0:2", "chair:0:3");
        rig.Controller.RemoveVisualizer("-1");
        rig.Frame();
        rig.Place("chair:0:1", "chair:0:2");
        // Indices come from the running count, not from list positions: 0 to 2 were used up before
        // the removal, so the next are 3 and 4.
        Assert.Equal([3, 4], rig.Indices);
        Assert.Equal(5, rig.Controller.addedCount);
    }

    [Fact]
    public void Without_a_running_session_the_model_is_placed_unanchored_and_anchors_itself_later()
    {
        using var rig = new PlacementRig(sessionRunning: false);
        rig.Place("chair");
        var asset = Assert.Single(rig.Assets);
        Assert.False(asset.HasAnchor);
        Assert.Equal(["putModle"], rig.Host.Notices);
        var placed = asset.Transform.Position;

        rig.Frame();
        Assert.False(asset.HasAnchor);
        rig.StartSession();
        // The waiting model gets its anchor during these frames. The anchor must be made at the
        // model's current pose, or the model would jump when it starts to follow it.
        rig.Frame(2);
        Assert.True(asset.HasAnchor);
        Assert.True(Vector3.Distance(placed, asset.Transform.Position) < 1e-5f, "it follows its new anchor from where it stood");
    }

    [Fact]
    public void The_placed_model_has_a_collider_on_the_asset_layer_that_a_centre_ray_hits()
    {
        using var rig = new PlacementRig();
        rig.Place("chair:0:2");
        var asset = Assert.Single(rig.Assets);
        var collider = asset.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(Layers.NameToLayer("ArAssetLayer"), asset.SceneObject.Layer);
        // Center and size are in the model's local space, so the scale of 2 does not show in them.
        Assert.Equal((Vector3.Zero, new Vector3(2 * TestBundles.CubeHalfSize)), (collider.Center, collider.Size));

        var ray = rig.Camera.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(rig.World.Physics.Raycast(ray, out var hit, 10f, Layers.Mask("ArAssetLayer")));
        Assert.Same(asset.SceneObject, hit.Collider.SceneObject);
    }

    [Fact]
    public void Renderers_gathered_while_the_clone_was_inactive_follow_the_tracking_state()
    {
        using var rig = new PlacementRig();
        rig.Place("chair");
        var renderers = rig.Assets[0].SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty list, so without this check the test could succeed with no
        // renderers at all.
        Assert.NotEmpty(renderers);

        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Frame();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        rig.Platform.Simulation.SetTrackingLost(false);
        rig.Frame();
        Assert.All(renderers, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_host_places_through_the_bridge()
    {
        using var rig = new PlacementRig();
        // The bridge finds its target by object name and method name, so renaming either one
        // breaks the host's calls.
        rig.World.Host.Send("WorldARController", "SetSelectedAsset", "chair:0:1");
        rig.Frame();
        Assert.Equal("chair:0:1", Assert.Single(rig.Assets).assetId);
        Assert.Equal(["putModle"], rig.Host.Notices);
    }
}
