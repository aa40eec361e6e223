/*
 * Covers the ways a placed model goes away: by index, all at once, as the selected asset, or
 * because its anchor stopped. What differs is the timing. A model without an anchor is destroyed
 * and reported to the host during the call, while an anchored one waits until its anchor reports
 * in the next frame, so the tests check both before and after a frame.
 */
namespace ARPreview.Module.Tests.Placement;

public class RemovalTests
{
    /// <summary>
    /// Keeps the order in which the notices arrived and leaves out others such as putModle.
    /// </summary>
    private static List<string> Destroyed(PlacementRig rig) => [.. rig.Host.Notices.Where(static n => n.StartsWith("destroyAsset", StringComparison.Ordinal))];

    [Fact]
    public void Removing_an_anchored_asset_by_index_reports_it_on_the_next_frame()
    {
        using var rig = new PlacementRig();
        rig.Place("chair:0:1", "chair:0:2", "chair:0:3");

        // Spaces around the number are accepted. Index 1 is the second model, "chair:0:2".
        rig.Controller.RemoveVisualizer(" 1 ");
        Assert.Equal([0, 2], rig.Indices);
        Assert.Empty(Destroyed(rig));
        Assert.True(rig.Assets.Count == 2 && rig.World.Objects.Any(o => o.Name == "chair" && o.ActiveSelf), "still there until its anchor reports");

        rig.Frame();
        Assert.Equal(["destroyAsset chair:0:2"], Destroyed(rig));
        // Further frames must not report the same removal again.
        rig.Frame(3);
        Assert.Single(Destroyed(rig));
        Assert.Equal(2, rig.World.Objects.Count(o => o.Name == "chair"));
    }

    [Fact]
    public void Removing_an_unanchored_asset_by_index_reports_it_at_once()
    {
        using var rig = new PlacementRig(sessionRunning: false);
        rig.Place("chair:0:1", "chair:0:2");

        rig.Controller.RemoveVisualizer("0");
        Assert.Equal([1], rig.Indices);
        Assert.Equal(["destroyAsset chair:0:1"], Destroyed(rig));
    }

    [Fact]
    public void Removing_all_reports_unanchored_assets_at_once_and_anchored_ones_a_frame_later()
    {
        using var rig = new PlacementRig(sessionRunning: false);
        rig.Place("chair:0:1", "chair:0:2");
        rig.StartSession();
        // These two get anchors at once because the session now runs; the first two are still
        // without, as no frame has passed since it started.
        rig.Place("chair:0:3", "chair:0:4");
        Assert.Equal([false, false, true, true], rig.Assets.Select(a => a.HasAnchor));

        rig.Controller.RemoveVisualizer("-1");
        Assert.Empty(rig.Assets);
        Assert.Equal(["destroyAsset chair:0:1", "destroyAsset chair:0:2"], Destroyed(rig));

        rig.Frame();
        Assert.Equal(["destroyAsset chair:0:1", "destroyAsset chair:0:2", "destroyAsset chair:0:3", "destroyAsset chair:0:4"], Destroyed(rig));
        Assert.DoesNotContain(rig.World.Objects, o => o.Name == "chair");
    }

    /// <summary>
    /// "abc", the empty string and "1.0" are not integers, so the call changes nothing. "7" matches
    /// no model but still clears the selection and its highlight; "0" does that and removes the
    /// first model.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("", true)]
    [InlineData("1.0", true)]
    [InlineData("7", false)]
    [InlineData("0", false)]
    public void Removal_by_index_clears_the_selection_unless_the_argument_is_no_integer(string argument, bool selectionKept)
    {
        using var rig = new PlacementRig();
        rig.Place("chair:0:1", "chair:0:2");
        var selected = rig.Assets[1];
        rig.Controller.selectedAsset = selected;
        selected.SetHightLightOn(true);

        rig.Controller.RemoveVisualizer(argument);

        Assert.Equal(selectionKept, rig.Controller.selectedAsset == selected);
        Assert.Equal(selectionKept, selected.IsHighlighted);
        Assert.Equal(argument == "0" ? [1] : [0, 1], rig.Indices);
    }

    [Fact]
    public void Removing_the_selected_asset_leaves_list_and_selection_to_its_notice()
    {
        using var rig = new PlacementRig();
        rig.Place("chair");
        var asset = rig.Assets[0];
        rig.Controller.selectedAsset = asset;

        rig.Controller.RemoveAsset();
        // RemoveAsset only sets the removal going; the list, the selection and the delete widget
        // are updated when the anchor's report arrives in the next frame.
        Assert.Same(asset, rig.Controller.selectedAsset);
        Assert.Single(rig.Assets);

        rig.Frame();
        Assert.Null(rig.Controller.selectedAsset);
        Assert.Empty(rig.Assets);
        Assert.Equal(["putModle", "destroyAsset chair"], rig.Host.Notices);
        Assert.False(rig.DeleteWidgetShown);
    }

    [Fact]
    public void A_stopped_anchor_destroys_its_model_once()
    {
        using var rig = new PlacementRig();
        rig.Place("chair:0:1", "chair:0:2");
        // Both models were anchored as they were placed, so the second anchor belongs to
        // "chair:0:2".
        var anchor = rig.Platform.Anchors[1];

        rig.Platform.Simulation.StopAnchor(anchor);
        rig.Frame(3);

        Assert.Equal([0], rig.Indices);
        Assert.Equal(["destroyAsset chair:0:2"], Destroyed(rig));
    }
}
