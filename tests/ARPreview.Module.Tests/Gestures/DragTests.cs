/*
 * Drives one-finger drags through GestureRig and checks the model's path, the delete zone and the
 * release. A press on a model starts the drag, each move carries the model along and shows the
 * planes, and a release ends the drag, deleting the model if the zone is armed. The zone is tested
 * with the model's position from before the frame's move, so arming and disarming come one frame
 * after the model crosses the border. Most tests therefore need a further move after the one that
 * enters or leaves the zone.
 */
using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Gestures;

public class DragTests
{
    private static readonly Vector2 Start = new(270, 480);

    [Fact]
    public void A_dragged_model_follows_the_finger_at_constant_depth_with_the_planes_shown_until_release()
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", Start);
        // The Z of a screen point is the depth from the camera, which the drag must keep while X
        // and Y follow the finger.
        float depth = rig.ScreenOf(model).Z;

        var finger = rig.Press(Start);
        foreach (var point in new Vector2[] { new(300, 520), new(420, 700), new(60, 800), new(200, 300) })
        {
            rig.Frame(finger.MoveTo(point));
            var screen = rig.ScreenOf(model);
            Assert.True(Vector2.Distance(point, new Vector2(screen.X, screen.Y)) < 0.01f, $"model at {screen}, finger at {point}");
            Assert.Equal(depth, screen.Z, 4);
            Assert.True(rig.PlaneRoot.ActiveSelf);
        }
        var dropped = model.Transform.Position;
        rig.Frame(finger.Up());
        // The extra frames let the anchor act on the model; a stale anchor pose would pull it back
        // from where it was dropped.
        rig.Frames(3);

        Assert.False(rig.PlaneRoot.ActiveSelf);
        Assert.False(rig.Controller.isDrag);
        Assert.True(Vector3.Distance(dropped, model.Transform.Position) < 1e-4f, "the model follows its anchor from where it was dropped");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(100f, true)]
    [InlineData(124f, true)]
    [InlineData(126f, false)]
    [InlineData(300f, false)]
    public void The_zone_arms_within_125_pixels_of_the_model_position_before_the_move(float distance, bool armed)
    {
        var rig = new GestureRig();
        rig.AddModel("A", Start);
        // The factors 0.6 and 0.8 form a vector of length 1, so the offset is exactly the given
        // distance long: 100 gives (60, 80). The cases 124 and 126 enclose the limit of 125
        // pixels.
        var nearZone = GestureRig.DeleteZone + new Vector2(distance * 0.6f, distance * 0.8f);

        var finger = rig.Press(Start, nearZone);
        // The frame that moved the model to nearZone still tested it at Start, far from the zone.
        Assert.False(rig.Controller.isDelete, "the zone is tested with the position from before the move");
        Assert.False(rig.DeleteB.ActiveSelf);
        Assert.True(rig.DeleteW.ActiveSelf);

        // This frame tests nearZone, not the target of the move, so the 126 case stays unarmed
        // although the finger is now at the centre.
        rig.Frame(finger.MoveTo(GestureRig.DeleteZone));

        Assert.Equal(armed, rig.Controller.isDelete);
        Assert.Equal(armed, rig.DeleteB.ActiveSelf);
        Assert.Equal(!armed, rig.DeleteW.ActiveSelf);
        // The pattern is false for null as well as for a stopped run, so the unarmed cases need no
        // separate check.
        Assert.Equal(armed, rig.Controller.ds is { IsRunning: true });
        Assert.Equal(armed, rig.Controller.df is { IsRunning: true });
    }

    [Theory]
    [InlineData(80f, true)]
    [InlineData(300f, false)]
    public void With_both_looks_shown_the_first_dragged_frame_marks_the_delete_inside_the_zone_or_switches_to_the_plain_look(float distance, bool inside)
    {
        var rig = new GestureRig();
        rig.AddModel("A", GestureRig.DeleteZone + new Vector2(0, distance));
        // Precondition of this test: before a first drag both looks are active, unlike later, when
        // only one of them is shown.
        Assert.True(rig.DeleteB.ActiveSelf && rig.DeleteW.ActiveSelf);

        // The single move is tested with the starting position, so 80 pixels counts as inside even
        // though the finger goes on to (270, 600).
        rig.Press(GestureRig.DeleteZone + new Vector2(0, distance), new Vector2(270, 600));

        Assert.Equal(inside, rig.Controller.isDelete);
        Assert.Equal(inside, rig.DeleteB.ActiveSelf);
        Assert.True(rig.DeleteW.ActiveSelf);
        // Even inside the zone neither animation starts, because the armed look was already
        // showing; only the delete mark is set.
        Assert.Null(rig.Controller.ds);
        Assert.Null(rig.Controller.df);
    }

    [Fact]
    public void An_armed_zone_grows_and_fades_in_then_disarms_outside_the_zone()
    {
        var rig = new GestureRig();
        rig.AddModel("A", Start);
        // The first point brings the model into the zone and the second frame finds it there and
        // arms it.
        var finger = rig.Press(Start, GestureRig.DeleteZone, GestureRig.DeleteZone + new Vector2(5, 5));
        // 35 frames of 1/60 s are about 0.58 s, long enough for both animations to reach their end
        // values of 2 and 0.8.
        for (int i = 0; i < 35; i++) rig.Frame(finger.Hold());
        Assert.Equal(new Vector3(2, 2, 2), rig.BackGround.Transform.LocalScale);
        Assert.Equal(0.8f, rig.BackGroundImage.Color.A, 4);

        // The model leaves the zone here but was still inside when tested, so the mark stays until
        // the following frame.
        rig.Frame(finger.MoveTo(new Vector2(270, 400)));
        Assert.True(rig.Controller.isDelete);
        rig.Frame(finger.MoveTo(new Vector2(270, 420)));

        Assert.False(rig.Controller.isDelete);
        Assert.False(rig.DeleteB.ActiveSelf);
        Assert.True(rig.DeleteW.ActiveSelf);
        Assert.Null(rig.Controller.ds);
        Assert.Null(rig.Controller.df);
        // Disarming must also undo what the animations did, or the next arming would start from a
        // grown, opaque background.
        Assert.Equal(Vector3.Zero, rig.BackGround.Transform.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 0.1f), rig.BackGroundImage.Color);
    }

    /// <summary>
    /// Each path is one point a frame. In the third case the last move reaches the zone, but no
    /// later move tests it there, so the release finds it unarmed.
    /// </summary>
    public static TheoryData<string, Vector2[], bool> Releases() => new()
    {
        { "dropped inside the zone", [GestureRig.DeleteZone, GestureRig.DeleteZone + new Vector2(3, 0)], true },
        { "moved near and back out", [GestureRig.DeleteZone, new Vector2(270, 400), new Vector2(270, 450)], false },
        { "moved into the zone in the last frame only", [new Vector2(270, 300), GestureRig.DeleteZone], false },
        { "never near the zone", [new Vector2(400, 600)], false },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_deletes_the_model_only_when_the_zone_is_armed(string name, Vector2[] path, bool deleted)
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", Start);
        // A second asset keeps addedAssets from running empty when A is deleted.
        rig.AddModel("B", new Vector2(100, 850));

        var finger = rig.Press(Start, path);
        rig.Frame(finger.Up());
        rig.Frames(3);

        Assert.True(deleted == (rig.Notices("destroyAsset A") == 1), name);
        Assert.Equal(deleted, model.SceneObject.IsDestroyed);
        Assert.Equal(!deleted, rig.Controller.addedAssets.Contains(model));
        Assert.False(rig.Controller.isDelete);
        Assert.False(rig.PlaneRoot.ActiveSelf);
    }

    [Fact]
    public void A_release_over_a_hit_testable_control_leaves_the_drag_open_until_a_later_touch_ends_away_from_it()
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", Start);
        var finger = rig.Press(Start, new Vector2(400, 760));
        // Taken before the finger reaches the button; neither the move onto the control nor the
        // release there may change the position.
        var held = model.Transform.Position;

        rig.Frame(finger.MoveTo(GestureRig.ButtonCenter));
        rig.Frame(finger.Up());
        rig.Frames(5);

        Assert.True(rig.Controller.isDrag);
        Assert.True(rig.PlaneRoot.ActiveSelf);
        Assert.Equal(held, model.Transform.Position);

        // The end of this tap is away from any control, which closes the drag that the earlier
        // release left open.
        rig.Tap(GestureRig.EmptySpace);

        Assert.False(rig.Controller.isDrag || rig.Controller.isRotate);
        Assert.False(rig.PlaneRoot.ActiveSelf);
        Assert.Same(model, rig.Controller.selectedAsset);
    }

    [Fact]
    public void A_second_finger_during_a_drag_pinches_and_leaves_the_drag_open()
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", Start);
        var first = rig.Press(Start, new Vector2(280, 500));
        // Press uses finger id 0, so the second finger needs another id to count as a separate
        // touch.
        var second = new Finger(1);

        rig.Frame(first.Hold(), second.Down(new Vector2(380, 500)));
        // The distance grows from 100 to 200 pixels, which doubles the scale. With two touches
        // down the frame counts as a pinch, and lifting both together does not end the drag.
        rig.Frame(first.Hold(), second.MoveTo(new Vector2(480, 500)));
        rig.Frame(first.Up(), second.Up());

        Assert.True(rig.Controller.isDrag);
        Assert.True(rig.PlaneRoot.ActiveSelf);
        Assert.Equal(2f, model.Transform.LocalScale.X, 4);

        rig.Tap(GestureRig.EmptySpace);

        Assert.False(rig.Controller.isDrag);
        Assert.False(rig.PlaneRoot.ActiveSelf);
    }
}
