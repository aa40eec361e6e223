/*
 * Starts a drag or a turn, takes the selection away before the finger lifts, and checks that the
 * controller is back in its idle state. Interrupt does this either through CancelSelect or by
 * losing tracking for some frames. Afterwards the late release and new gestures must act as if the
 * interrupted one had never begun.
 */
using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Gestures;

/// <summary>A gesture whose selection goes away before the release ends there: no mode or delete mark outlives it.</summary>
public class InterruptedGestureTests
{
    private static readonly Vector2 Start = new(270, 480);
    private static readonly Vector2 Other = new(100, 850);

    private static void Interrupt(GestureRig rig, string how)
    {
        // CancelSelect takes effect within the call, so no frame is needed. Tracking loss is
        // noticed only while frames run.
        if (how == "host CancelSelect")
        {
            rig.Controller.CancelSelect();
            return;
        }
        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Frames(3);
    }

    [Theory]
    [InlineData("host CancelSelect")]
    [InlineData("tracking lost")]
    public void A_drag_held_over_the_delete_zone_and_interrupted_deletes_nothing_on_the_next_tap(string name)
    {
        var rig = new GestureRig();
        var held = rig.AddModel("A", Start);
        var other = rig.AddModel("B", Other);
        // Two points are needed: the first carries the model into the zone, the second frame arms
        // it.
        var finger = rig.Press(Start, GestureRig.DeleteZone, GestureRig.DeleteZone + new Vector2(3, 0));
        Assert.True(rig.Controller.isDelete);

        Interrupt(rig, name);
        Assert.Null(rig.Controller.selectedAsset);
        Assert.False(rig.Controller.isDelete || rig.Controller.isDrag || rig.Controller.isRotate, name);
        Assert.False(rig.DeleteB.ActiveSelf, name);
        Assert.False(rig.PlaneRoot.ActiveSelf, name);
        Assert.Null(rig.Controller.ds);
        Assert.Equal(Vector3.Zero, rig.BackGround.Transform.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 0.1f), rig.BackGroundImage.Color);

        rig.Platform.Simulation.SetTrackingLost(false);
        rig.Frames(3);
        // The finger of the interrupted drag lifts only now; with a leftover delete mark this
        // release or the taps after it would destroy a model.
        rig.Frame(finger.Up());
        rig.Tap(rig.ScreenXY(other));
        // The model was dragged away from Start, so its present screen position has to be looked
        // up.
        rig.Tap(rig.ScreenXY(held));
        rig.Frames(3);

        Assert.Equal(0, rig.Notices("destroyAsset A") + rig.Notices("destroyAsset B"));
        Assert.False(held.SceneObject.IsDestroyed || other.SceneObject.IsDestroyed, name);
        Assert.Same(held, rig.Controller.selectedAsset);
    }

    [Fact]
    public void A_turn_interrupted_by_a_cancelled_selection_leaves_no_turn_mode_for_the_next_drag()
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", Start);
        rig.Tap(Start);
        var finger = rig.Press(GestureRig.EmptySpace, GestureRig.EmptySpace + new Vector2(30, 0));
        Assert.True(rig.Controller.isRotate);

        rig.Controller.CancelSelect();
        rig.Frame(finger.Up());
        // Recorded after the turn, so that the comparison below covers only what the drag does.
        var turned = model.Transform.Rotation;

        var drag = rig.Press(Start, new Vector2(300, 520), new Vector2(330, 560));
        var screen = rig.ScreenXY(model);

        Assert.True(Vector2.Distance(new Vector2(330, 560), screen) < 0.01f, $"the model moved with the finger, at {screen}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 1.6 degrees, far less than a turn of one degree a pixel would make of this
        // drag.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, model.Transform.Rotation)) > 0.9999f, "the drag did not turn the model");
        rig.Frame(drag.Up());
    }
}
