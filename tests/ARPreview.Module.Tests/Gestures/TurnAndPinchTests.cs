/*
 * Checks the one-finger turn and the two-finger pinch on a model that a tap has selected first.
 * Swipes begin on empty space, so they turn the model instead of dragging it, and each frame's
 * movement is applied on top of the current rotation. A pinch multiplies the scale by the ratio of
 * this frame's finger distance to the previous one, skipping steps where either distance is zero.
 */
using System.Numerics;
using ARPreview.Engine.Mathematics;

namespace ARPreview.Module.Tests.Gestures;

public class TurnAndPinchTests
{
    private static readonly Vector2 ModelAt = new(270, 480);

    /// <summary>
    /// The third swipe mixes both axes over several frames, so the order of the turns matters as
    /// well as their size.
    /// </summary>
    public static TheoryData<Vector2[]> Swipes() => new()
    {
        { [new(10, 0)] },
        { [new(0, 10)] },
        { [new(-30, 20), new(15, -45), new(60, 5)] },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_from_empty_space_turns_the_selected_model_about_its_own_axes_one_degree_a_pixel(Vector2[] moves)
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", ModelAt);
        // A tilted start makes the model's own axes differ from the world's, so a turn about the
        // wrong ones fails.
        model.Transform.Rotation = Euler.ToQuaternion(new Vector3(20, 40, 10));
        model.SetUpdateRot(true);
        rig.Tap(ModelAt);
        var expected = model.Transform.Rotation;
        var position = model.Transform.Position;

        var finger = rig.Press(GestureRig.EmptySpace);
        foreach (var move in moves)
        {
            rig.Frame(finger.MoveBy(move));
            // Multiplying on the right turns about the model's own axes, yaw before pitch. The
            // move (-30, 20) gives +30 degrees about Y, then -20 about X.
            expected = expected * Euler.AngleAxis(-move.X, Vector3.UnitY) * Euler.AngleAxis(-move.Y, Vector3.UnitX);
            AssertSameRotation(expected, model.Transform.Rotation);
        }
        rig.Frame(finger.Up());
        rig.Frames(3);

        AssertSameRotation(expected, model.Transform.Rotation);
        Assert.True(Vector3.Distance(position, model.Transform.Position) < 1e-5f);
        Assert.False(rig.Controller.isRotate);
        Assert.False(rig.PlaneRoot.ActiveSelf);
    }

    /// <summary>
    /// All rows end at twice the starting scale. In the third, 100 to 0 and 0 to 100 are skipped
    /// and only 100 to 200 counts.
    /// </summary>
    public static TheoryData<string, float[]> Pinches() => new()
    {
        { "spread to twice the distance", [100, 150, 200] },
        { "fingers begin at one pixel", [0, 100, 200] },
        { "fingers meet on the way", [100, 0, 100, 200] },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_scales_by_the_ratio_of_finger_distances_and_a_step_from_or_to_zero_scales_nothing(string name, float[] distances)
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", ModelAt);
        model.Transform.LocalScale = new Vector3(1, 1.5f, 0.5f);
        rig.Tap(ModelAt);
        var left = new Finger(0);
        var right = new Finger(1);
        var anchor = new Vector2(200, 700);

        rig.Frame(left.Down(anchor), right.Down(anchor + new Vector2(distances[0], 0)));
        // The fingers have just landed and have no movement yet, so this frame must not scale.
        Assert.Equal(new Vector3(1, 1.5f, 0.5f), model.Transform.LocalScale);
        for (int i = 1; i < distances.Length; i++)
        {
            rig.Frame(left.Hold(), right.MoveTo(anchor + new Vector2(distances[i], 0)));
            var scale = model.Transform.LocalScale;
            // Dividing by a zero distance would give infinity or NaN, and multiplying by a zero
            // ratio would leave a scale that no later pinch could restore.
            Assert.True(float.IsFinite(scale.X) && scale.X > 0f, $"{name}: scale {scale} after step {i}");
        }

        var final = model.Transform.LocalScale;
        Assert.True(Vector3.Distance(new Vector3(2, 3, 1), final) < 1e-4f, $"{name}: scale {final}");
    }

    [Fact]
    public void Two_stationary_fingers_scale_nothing()
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", ModelAt);
        rig.Tap(ModelAt);
        var left = new Finger(0);
        var right = new Finger(1);
        rig.Frame(left.Down(new Vector2(100, 700)), right.Down(new Vector2(200, 700)));
        rig.Frame(left.Hold(), right.MoveTo(new Vector2(300, 700)));

        // The frame before doubled the scale by going from 100 to 200 pixels; applying that ratio
        // again while the fingers rest would give 4.
        rig.Frame(left.Hold(), right.Hold());
        rig.Frame(left.Up(), right.Up());

        Assert.Equal(2f, model.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// The absolute value accepts a quaternion and its negative, which describe the same rotation.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{expected} != {actual}");
}
