/*
 * Checks where PhoneWalk.Move ends a step, first with a table of single steps in the living room
 * and then through the platform's MoveDevice. Positions are those of the phone's centre, which
 * stops PhoneWalk.Radius short of an obstacle, so the expected values are a surface coordinate
 * plus or minus R. MoveDevice takes its step in the device's frame, so the last test turns the
 * phone before it walks.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

/// <summary>The phone walks inside the room: it stops at walls, floor, table tops and props, and slides along them.</summary>
public class PhoneWalkTests
{
    private const float R = PhoneWalk.Radius;

    /// <summary>
    /// A blocked axis stops at the obstacle while the others keep their full travel: along the back
    /// wall, x still moves by -1 while z stops at -1 + R. A step that is not finite leaves the
    /// phone where it was.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Steps => new()
    {
        // what happens, from, step, where it ends (living room: x -2.5 to 2.5, z -1 to 3, ceiling 2.6)
        { "a free step", new Vector3(0f, 1.4f, 0f), new Vector3(0.5f, 0.1f, 0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { "into the back wall", new Vector3(0f, 1.4f, 0f), new Vector3(0f, 0f, -3f), new Vector3(0f, 1.4f, -1f + R) },
        { "along the back wall", new Vector3(0f, 1.4f, 0f), new Vector3(-1f, 0f, -3f), new Vector3(-1f, 1.4f, -1f + R) },
        { "into the back-left corner", new Vector3(0f, 1.4f, 0f), new Vector3(-5f, 0f, -5f), new Vector3(-2.5f + R, 1.4f, -1f + R) },
        { "through the ceiling", new Vector3(0f, 1.4f, 0f), new Vector3(0f, 3f, 0f), new Vector3(0f, 2.6f - R, 0f) },
        { "down to the floor", new Vector3(-0.8f, 1.4f, 0.2f), new Vector3(0f, -3f, 0f), new Vector3(-0.8f, R, 0.2f) },
        { "down onto the table top", new Vector3(0.3f, 1.4f, 1.9f), new Vector3(0f, -1f, 0f), new Vector3(0.3f, 0.75f + R, 1.9f) },
        { "into the shelf", new Vector3(1.8f, 1f, 1.5f), new Vector3(0f, 0f, 2f), new Vector3(1.8f, 1f, 2.8f - 0.175f - R) },
        { "down and along the shelf", new Vector3(1.8f, 1f, 1.5f), new Vector3(0f, -0.2f, 2f), new Vector3(1.8f, 0.8f, 2.8f - 0.175f - R) },
        { "over the rug, which holds nothing", new Vector3(0.2f, 0.5f, 1.2f), new Vector3(0f, -0.3f, 0f), new Vector3(0.2f, 0.2f, 1.2f) },
        { "a step of no finite length", new Vector3(0f, 1.4f, 0f), new Vector3(float.PositiveInfinity, 0f, 0f), new Vector3(0f, 1.4f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_ends_at_the_first_obstacle_and_slides_along_it(string what, Vector3 from, Vector3 step, Vector3 expected)
    {
        Vector3 end = new PhoneWalk(Fixtures.LivingRoom()).Move(from, step);
        // The tolerance of 0.002 leaves room for a walk that stops marginally off the exact
        // contact position.
        Assert.True(Vector3.Distance(expected, end) < 2e-3f, $"{what}: ended at {end}, not {expected}");
    }

    [Fact]
    public void Something_the_phone_was_put_inside_does_not_hold_it()
    {
        var walk = new PhoneWalk(Fixtures.LivingRoom());
        // Inside the cabinet (x 1.95 to 2.45, y 0 to 0.8, z -0.85 to 0.05), walking out towards the room.
        Vector3 end = walk.Move(new Vector3(2.2f, 0.4f, -0.4f), new Vector3(-1f, 0f, 0f));
        // The whole step is carried out, 2.2 - 1 = 1.2, although it starts inside the cabinet and
        // crosses its side at x 1.95.
        Assert.Equal(1.2f, end.X, 3);
    }

    [Fact]
    public void The_phone_walks_in_its_own_frame_to_a_wall_and_returns_to_the_rooms_start()
    {
        ArPlatform platform = Fixtures.Running();
        ArPose start = platform.Simulation.DevicePose;
        platform.Simulation.TurnDevice(180f, 0f);
        // Turned by 180 degrees, the phone walks towards -Z. The steps add up to 4, the full depth
        // of the room, so it reaches the back wall and the remaining steps must not push it
        // further.
        for (int i = 0; i < 200; i++)
        {
            platform.Simulation.MoveDevice(new Vector3(0f, 0f, 0.02f));
        }

        Assert.Equal(-1f + R, platform.Simulation.DevicePose.Position.Z, 2);

        platform.Simulation.ReturnDeviceToStart();
        // Comparing whole poses shows that the return also undoes the 180 degree turn, not just
        // the walk.
        Assert.Equal(start, platform.Simulation.DevicePose);
        Assert.Equal(platform.Room.DeviceStart.Position, platform.Simulation.DevicePose.Position);
    }
}
