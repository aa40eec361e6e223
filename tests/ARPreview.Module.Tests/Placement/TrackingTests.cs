/*
 * Checks how placed models react to lost and regained tracking, to a moved transform and to
 * highlighting, and what their anchors log. Each test builds its own PlacementRig, places models
 * by id, changes the simulation or an asset, and then reads the results, running frames first
 * where the reaction happens in a tick.
 */
using System.Numerics;
using ARPreview.Engine.Highlight;

namespace ARPreview.Module.Tests.Placement;

public class TrackingTests
{
    [Fact]
    public void Losing_and_finding_tracking_sends_one_hide_and_one_resume_per_model_with_its_full_id()
    {
        using var rig = new PlacementRig();
        rig.Place("chair:0.1:1.5", "chair:0:2", "chair");
        // Drops whatever placing recorded, so that the exact list below covers the loss and the
        // return alone.
        rig.Host.Notices.Clear();

        rig.Platform.Simulation.SetTrackingLost(true);
        // Ten frames rather than one show that a notice isn't repeated while the state lasts:
        // three models still give three hides.
        rig.Frame(10);
        rig.Platform.Simulation.SetTrackingLost(false);
        rig.Frame(10);

        Assert.Equal(
            ["hideAsset chair:0.1:1.5", "hideAsset chair:0:2", "hideAsset chair", "resumeAsset chair:0.1:1.5", "resumeAsset chair:0:2", "resumeAsset chair"],
            rig.Host.Notices);
        Assert.All(rig.Assets, a => Assert.Equal(0, a.trackingState));
    }

    [Fact]
    public void Hiding_the_selected_model_clears_the_selection_and_its_highlight()
    {
        using var rig = new PlacementRig();
        rig.Place("chair");
        var asset = rig.Assets[0];
        rig.Controller.selectedAsset = asset;
        asset.SetHightLightOn(true);

        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Frame();

        Assert.Null(rig.Controller.selectedAsset);
        Assert.False(asset.IsHighlighted);
        Assert.Equal(1, asset.trackingState);
    }

    [Fact]
    public void A_model_that_follows_its_anchor_returns_to_it_and_one_that_does_not_stays_where_it_was_put()
    {
        using var rig = new PlacementRig();
        rig.Place("chair");
        var asset = rig.Assets[0];
        var anchored = asset.Transform.Position;
        var moved = anchored + new Vector3(0.3f, 0, 0);

        asset.Transform.Position = moved;
        rig.Frame();
        // The frame has overwritten the 0.3 m shift, because following is on without the test
        // asking for it.
        Assert.True(Vector3.Distance(anchored, asset.Transform.Position) < 1e-5f, "following puts it back on its anchor");

        asset.SetUpdatePos(false);
        asset.Transform.Position = moved;
        rig.Frame();
        // Exact equality fits here: with following off, the frame must leave the position
        // untouched.
        Assert.Equal(moved, asset.Transform.Position);

        // Switching following on again must not pull the model back to its old place; the spot it
        // was left at becomes its new offset from the anchor.
        asset.SetUpdatePos(true);
        rig.Frame(2);
        Assert.True(Vector3.Distance(moved, asset.Transform.Position) < 1e-5f, "the offset is taken from where it was left");
    }

    [Fact]
    public void The_highlight_shows_white_and_lets_the_selected_model_stop_occluding()
    {
        using var rig = new PlacementRig();
        rig.Place("chair");
        var asset = rig.Assets[0];
        var highlight = asset.SceneObject.GetComponent<OutlineHighlight>()!;
        Assert.Equal((true, false), (highlight.IsOccluder, highlight.IsHighlighted));

        // Switching off a highlight that is already off must leave the initial state alone.
        asset.SetHightLightOn(false);
        Assert.Equal((true, false), (highlight.IsOccluder, highlight.IsHighlighted));

        // The repeated call checks that highlighting twice ends in the same state as once.
        asset.SetHightLightOn(true);
        asset.SetHightLightOn(true);
        Assert.Equal((false, true), (highlight.IsOccluder, highlight.IsHighlighted));
        Assert.Equal(new ARPreview.Engine.Rendering.Color(1, 1, 1, 1), highlight.HighlightColor);
    }

    [Fact]
    public void Every_tick_on_an_anchor_logs_the_model_name_and_state()
    {
        using var rig = new PlacementRig();
        rig.Place("chair");
        rig.Frame(3);
        // One model over three frames gives exactly three lines, so placing it must not log a
        // matching one.
        Assert.Equal(3, rig.Log.Count("chair anchor tracking"));
    }
}
