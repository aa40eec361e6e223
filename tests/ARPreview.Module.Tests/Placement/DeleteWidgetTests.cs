/*
 * Covers the delete widget and the delete tip of the placement controller. Each test drives a
 * PlacementRig, whose simulated platform can lose and regain tracking, and reads the state of the
 * widget's objects after a call or a frame.
 */
using System.Numerics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.Module.Tests.Placement;

public class DeleteWidgetTests
{
    /// <summary>
    /// The argument is compared without regard to case or surrounding spaces, and nothing but
    /// "true" counts: "1" and "yes" hide the widget. "TRUE" hides it too when no asset tracks.
    /// </summary>
    [Theory]
    [InlineData("true", true, true)]
    [InlineData(" TRUE ", true, true)]
    [InlineData("TRUE", false, false)]
    [InlineData("yes", true, false)]
    [InlineData("1", true, false)]
    [InlineData("false", true, false)]
    [InlineData("", true, false)]
    public void SetDeleteVisible_shows_the_widget_only_for_true_and_a_tracking_asset(string argument, bool assetTracks, bool shown)
    {
        using var rig = new PlacementRig();
        rig.Place("chair");
        if (!assetTracks)
        {
            rig.Platform.Simulation.SetTrackingLost(true);
            rig.Frame();
        }
        // Everything starts in the opposite or a wrong state, so the assertions hold only if the
        // call itself writes each value, whether it shows or hides.
        rig.DeleteW.SetActive(!shown);
        rig.DeleteB.SetActive(!shown);
        rig.BackGround.Transform.LocalScale = Vector3.One;
        rig.BackGround.GetComponent<Image>()!.Color = Color.Red;

        rig.Controller.SetDeleteVisible(argument);

        Assert.Equal((shown, shown), (rig.DeleteW.ActiveSelf, rig.DeleteB.ActiveSelf));
        Assert.Equal(Vector3.Zero, rig.BackGround.Transform.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 0.1f), rig.BackGround.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_widget_follows_whether_any_asset_tracks()
    {
        using var rig = new PlacementRig();
        Assert.False(rig.DeleteWidgetShown);
        rig.Place("chair");
        Assert.True(rig.DeleteWidgetShown);

        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Frame();
        Assert.False(rig.DeleteWidgetShown);
        rig.Platform.Simulation.SetTrackingLost(false);
        rig.Frame();
        Assert.True(rig.DeleteWidgetShown);
    }

    [Fact]
    public void Running_widget_animations_are_stopped_where_they_are()
    {
        using var rig = new PlacementRig();
        var scale = rig.World.Tweens.ScaleTo(rig.BackGround.Transform, Vector3.One, 1f);
        rig.Controller.ds = scale;
        rig.Controller.CheckAssetState();
        // Neither running nor complete means the tween was cut short rather than jumped to its
        // end.
        Assert.False(scale.IsRunning);
        Assert.False(scale.IsComplete);
        Assert.Null(rig.Controller.ds);
    }

    [Fact]
    public void The_delete_tip_hides_three_seconds_after_the_first_of_two_calls()
    {
        using var rig = new PlacementRig();
        rig.Controller.ShowDeleteTip();
        Assert.True(rig.Tips.ActiveSelf);
        rig.Frame(120);
        rig.Controller.ShowDeleteTip();
        // 120 + 58 = 178 frames are about 2.97 s, and three more make 3.02 s. Had the second call
        // restarted the wait, the tip would stay until 5 s.
        rig.Frame(58);
        Assert.True(rig.Tips.ActiveSelf, "shown just before 3 s");
        rig.Frame(3);
        Assert.False(rig.Tips.ActiveSelf, "hidden 3 s after the first call");
        rig.Frame(240);
        Assert.False(rig.Tips.ActiveSelf);
    }
}
