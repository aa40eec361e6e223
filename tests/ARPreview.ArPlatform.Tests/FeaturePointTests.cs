/*
 * Checks where the simulated tracker places feature points by pointing the phone at a known room,
 * running many updates and measuring the resulting cloud. Three tests compare point counts:
 * textured against blank floor, near against far, and box edges against the rest. The last sweeps
 * the living room and uses DistanceToRoom to hold each point close to some surface or prop. The
 * platforms start without their first update, so no points are gathered before the phone is in its
 * test pose.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

/// <summary>Feature points lie where a camera's tracker finds detail: on texture, rims and corners; never in the air.</summary>
public class FeaturePointTests
{
    public static TheoryData<string, string> TexturedAndBlank => new()
    {
        { "rug", "plain" },
        { "wood-planks", "plaster" },
        { "carpet", "metal" },
    };

    [Theory]
    [MemberData(nameof(TexturedAndBlank))]
    public void A_textured_surface_gets_many_more_points_per_square_metre_than_a_blank_one_beside_it(string textured, string blank)
    {
        // Two halves of a floor meet at x = 0; the phone looks straight down at the seam and sees as much of each.
        Room room = Room.Parse($$"""
            {"surfaces": [
              {"type": "horizontal-up", "center": [-1, 0, 0], "size": [2, 4], "normal": [0, 1, 0], "material": "{{textured}}"},
              {"type": "horizontal-up", "center": [1, 0, 0], "size": [2, 4], "normal": [0, 1, 0], "material": "{{blank}}"}]}
            """);
        ArPlatform platform = Fixtures.Running(room: room, firstUpdate: false);
        platform.LookDownAt(0f, 0f, 1.2f);
        platform.Updates(200);

        List<Vector3> points = Points(platform);
        // Away from the seam, whose rim is detail of both halves.
        int onTextured = points.Count(p => p.X < -0.05f);
        int onBlank = points.Count(p => p.X > 0.05f);
        // A minimum count keeps the ratio below from passing on a handful of points.
        Assert.True(onTextured > 500, $"{onTextured} points on {textured}");
        // The blank count is raised to at least 1 so that the factor still asks for something when
        // that half has no points; 600 textured points allow at most 120 blank ones.
        Assert.True(onTextured >= 5 * Math.Max(onBlank, 1), $"{onTextured} points on {textured}, {onBlank} on {blank}");
    }

    [Fact]
    public void Points_lie_denser_per_square_metre_near_the_phone_than_far_from_it()
    {
        // A long rug; the phone looks along it from 1.2 m up. Both strips are 1 m wide, straight ahead.
        Room room = Fixtures.FloorOnly();
        ArPlatform platform = Fixtures.Running(room: room, firstUpdate: false);
        // Pitch is positive downward, so from 1.2 m up at 25 degrees the centre of the view meets
        // the floor about 2.6 m ahead, close to the near strip.
        platform.Simulation.SetDevicePose(new ArPose(new Vector3(0f, 1.2f, 0f), Orientation.FromYawPitch(0f, 25f)));
        platform.Updates(200);

        List<Vector3> points = Points(platform);
        // The strip is 1 m wide and 1 m long, so the count is divided by 1 square metre.
        float near = points.Count(p => MathF.Abs(p.X) < 0.5f && p.Z is > 1.5f and < 2.5f) / 1f;
        // This strip is 2 m long, hence 2 square metres; without the division its larger area
        // would hide the drop in density.
        float far = points.Count(p => MathF.Abs(p.X) < 0.5f && p.Z is > 5f and < 7f) / 2f;
        Assert.True(near > 50f, $"{near} points per square metre near the phone");
        Assert.True(near >= 3f * far, $"{near} points per square metre 2 m away, {far} 6 m away");
    }

    [Fact]
    public void On_blank_paint_the_points_gather_on_the_rims_and_corners_of_a_box()
    {
        Room room = Room.Parse("""
            {"surfaces": [{"type": "horizontal-up", "center": [0, 0, 0], "size": [6, 6], "normal": [0, 1, 0]}],
             "props": [{"center": [0, 0.25, 0], "size": [0.5, 0.5, 0.5]}]}
            """);
        ArPlatform platform = Fixtures.Running(room: room, firstUpdate: false);
        // Looking down at 45 degrees from z = -1, the centre ray reaches the box's front face (z =
        // -0.25) at a height of 0.45 m, just below its top edge at 0.5 m.
        platform.Simulation.SetDevicePose(new ArPose(new Vector3(0f, 1.2f, -1.0f), Orientation.FromYawPitch(0f, 45f)));
        platform.Updates(300);

        List<Vector3> points = Points(platform);
        // With no points the 90 percent check below would pass as 0 >= 0.
        Assert.NotEmpty(points);
        RoomProp box = room.Props[0];
        int onRims = points.Count(p =>
        {
            // Distance from the point to the nearer face on each axis, in the box's own frame; it
            // is negative beyond a face, so the absolute value treats both sides alike.
            Vector3 gap = (box.Size * 0.5f) - Vector3.Abs(box.ToLocal(p));
            // On the box's surface (one gap near zero) and near a second side: an edge of the box.
            float[] gaps = [MathF.Abs(gap.X), MathF.Abs(gap.Y), MathF.Abs(gap.Z)];
            Array.Sort(gaps);
            // After sorting, gaps[1] is the distance to the second nearest face. A point on the
            // top 2 cm from a side has gaps 0, 0.02 and 0.25 and is judged by 0.02; one in the
            // middle of a face has 0, 0.25 and 0.25 and does not count.
            return gaps[1] < RoomTracker.EdgeBand + 0.01f;
        });
        Assert.True(onRims >= 0.9 * points.Count, $"{onRims} of {points.Count} points on the box's rims");
    }

    [Fact]
    public void Every_point_lies_on_a_surface_or_a_prop_of_the_room_and_none_in_the_air()
    {
        Room room = Fixtures.LivingRoom();
        ArPlatform platform = Fixtures.Running(room: room, firstUpdate: false);
        for (int turn = 0; turn < 24; turn++)
        {
            // The 24 steps of 15 degrees make a full circle, while the pitch cycles through 10, 30
            // and 50 degrees, so walls, furniture and floor all come into view.
            platform.Simulation.SetDevicePose(new ArPose(new Vector3(0f, 1.4f, 1f), Orientation.FromYawPitch(turn * 15f, 10f + (turn % 3 * 20f))));
            platform.Updates(20);
        }

        List<Vector3> points = Points(platform);
        Assert.True(points.Count > 1000, $"{points.Count} points");
        // Tied to the tracker's jitter constant, so the tolerance follows if that is changed.
        float limit = RoomTracker.FeatureJitter * 1.8f;
        Assert.All(points, p => Assert.True(DistanceToRoom(room, p) <= limit, $"{p} is {DistanceToRoom(room, p):F3} m from the room"));
    }

    /// <summary>
    /// The points are put into a list of the test's own before the cloud is released, so they stay
    /// usable afterwards.
    /// </summary>
    private static List<Vector3> Points(ArPlatform platform)
    {
        var points = new List<Vector3>();
        ArPointCloud cloud = platform.Frame.AcquirePointCloud();
        cloud.GetPoints(points);
        cloud.Release();
        return points;
    }

    /// <summary>
    /// Shortest distance from a world point to any surface rectangle or prop box, taken as the
    /// minimum over all of them. It is infinite for a room with neither.
    /// </summary>
    private static float DistanceToRoom(Room room, Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (RoomSurface surface in room.Surfaces)
        {
            // The surface's local coordinates are two-dimensional, so clamping them to the half
            // size gives the nearest point of the rectangle; with a half size of (2, 2), local (3,
            // 1) becomes (2, 1).
            Vector2 local = Vector2.Clamp(surface.ToLocal(p), -surface.HalfSize, surface.HalfSize);
            best = MathF.Min(best, Vector3.Distance(p, surface.ToWorld(local)));
        }

        foreach (RoomProp prop in room.Props)
        {
            Vector3 h = prop.Size * 0.5f;
            Vector3 local = prop.ToLocal(p);
            // Holds how far the point sticks out on each axis, and is zero when it is within the
            // box.
            Vector3 outside = Vector3.Max(Vector3.Abs(local) - h, Vector3.Zero);
            // Points inside a prop are measured to the nearest face, so a point deep within a
            // solid fails too. For a half size of 0.25, local (0.2, 0, 0) gives 0.05.
            float inside = MathF.Min(h.X - MathF.Abs(local.X), MathF.Min(h.Y - MathF.Abs(local.Y), h.Z - MathF.Abs(local.Z)));
            best = MathF.Min(best, outside == Vector3.Zero ? inside : outside.Length());
        }

        return best;
    }
}
