/*
 * Pins down the rotation conventions of Euler and of the object transforms built on them: degrees,
 * a left-handed space with Y up and Z forward, and turns applied in the order Z, X, Y. Most checks
 * turn a unit axis and compare where it ends up, or compare two quaternions by their dot product.
 * The last tests run the same conventions through Transform, both for a lone object and for a
 * child under a parent.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Mathematics;

namespace ARPreview.Engine.Tests.Mathematics;

public sealed class EulerTests
{
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { 350, 180, 5 }, { 45, 270, 0 }, { 80, 33, 300 }, { 300, 1, 359 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_in_range(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        var q1 = Euler.ToQuaternion(new Vector3(x, y, z));
        var q2 = Euler.ToQuaternion(back);
        // The rotations are compared and not the angles, as different triples can describe one
        // rotation. Abs is needed because q and -q are the same rotation; a dot product of 0.99999
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back} does not give back the rotation of ({x}, {y}, {z})");
    }

    [Fact]
    public void Positive_yaw_turns_forward_to_the_right_and_positive_pitch_looks_down()
    {
        var yaw = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(0, 90, 0)));
        var pitch = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(90, 0, 0)));
        AssertNear(Vector3.UnitX, yaw);
        AssertNear(-Vector3.UnitY, pitch);
    }

    [Fact]
    public void Rotation_order_is_z_then_x_then_y()
    {
        var e = new Vector3(30, 40, 50);
        // In a quaternion product the right-hand factor acts first, so this reads Z, X, Y from
        // right to left.
        var composed = Euler.AngleAxis(40, Vector3.UnitY) * Euler.AngleAxis(30, Vector3.UnitX) * Euler.AngleAxis(50, Vector3.UnitZ);
        Assert.True(MathF.Abs(Quaternion.Dot(composed, Euler.ToQuaternion(e))) > 0.99999f);
    }

    /// <summary>
    /// At 90 degrees of pitch, yaw and roll turn about the same line, so the angles are not unique
    /// and only the rotation can be compared.
    /// </summary>
    [Fact]
    public void Gimbal_lock_angles_still_give_back_the_rotation()
    {
        var q = Euler.ToQuaternion(new Vector3(90, 30, 20));
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var forward = Vector3.Normalize(new Vector3(1, -0.5f, 2));
        var q = Euler.LookRotation(forward, Vector3.UnitY);
        AssertNear(forward, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Forward dips by about 0.22, so the up vector square to it can reach only about 0.98 in
        // Y, not 1.
        Assert.True(up.Y > 0.8f);
        Assert.True(MathF.Abs(Vector3.Dot(up, forward)) < 1e-5f);
        // Left-handed: right = up × forward.
        AssertNear(Vector3.Normalize(Vector3.Cross(up, forward)), Vector3.Transform(Vector3.UnitX, q));
    }

    /// <summary>
    /// 725 loses two full turns and gives 5, and 360 itself becomes 0. The last argument of Equal
    /// is a number of decimal places.
    /// </summary>
    [Theory]
    [InlineData(-10f, 350f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-360f, 0f)]
    public void Wrap_folds_into_zero_to_360(float input, float expected) => Assert.Equal(expected, Euler.Wrap(input), 3);

    [Fact]
    public void Transform_turns_about_a_point_and_in_local_space()
    {
        var world = new World(10, 10);
        var t = world.CreateObject("o").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertNear(new Vector3(0, 0, -1), t.Position);
        // RotateAround turns the object itself as well as moving it.
        AssertNear(new Vector3(0, 90, 0), t.EulerAngles);

        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0));
        // A pitch about the world's X axis would leave forward at +X, where the yaw put it, so the
        // result tells the two spaces apart.
        t.Rotate(new Vector3(90, 0, 0));
        // The second turn is about the object's own (already turned) right axis.
        AssertNear(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void World_pose_goes_through_parents()
    {
        var world = new World(10, 10);
        var parent = world.CreateObject("p").Transform;
        parent.Position = new Vector3(0, 1, 0);
        parent.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), yaw
        // takes it to (2, 0, 0), and the parent's position adds 1 in Y.
        AssertNear(new Vector3(2, 1, 0), child.Position);
        // Setting a world position runs the same steps backwards: minus the parent gives (0, 0,
        // 4), the yaw undone gives (-4, 0, 0), and halving gives (-2, 0, 0).
        child.Position = new Vector3(0, 1, 4);
        AssertNear(new Vector3(-2, 0, 0), child.LocalPosition);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
