/*
 * Checks how simulated tracking finds, grows, merges and reports planes, and how it gathers
 * feature points. A typical test aims the phone at a known spot, runs a number of updates and then
 * reads the planes from AllPlanes or from the frame's queries. Planes change as updates run, so
 * the number of updates and the phone's path decide how much of a surface has been seen. The
 * numeric tracking states are 0 for tracking, 1 for paused and 2 for stopped, and a merged plane
 * names its survivor in SubsumedBy.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class PlaneDetectionTests
{
    /// <summary>
    /// Leaves out planes that were merged into another one and planes that have stopped for good,
    /// so that counts cover just the planes still in use.
    /// </summary>
    private static ArPlane[] Live(ArPlatform platform) => [.. platform.AllPlanes.Where(p => p.SubsumedBy is null && p.TrackingState != 2)];

    [Fact]
    public void Planes_appear_where_the_phone_looks_at_the_floor_and_grow_as_more_of_it_is_seen()
    {
        // The first update is held back so that the phone can be aimed first. Otherwise planes
        // seen from the start pose could already have been reported as new.
        ArPlatform platform = Fixtures.Running(firstUpdate: false);
        platform.LookDownAt(-1f, 0f, 0.6f);
        platform.Update();
        var newPlanes = new List<ArPlane>();
        platform.Frame.GetPlanes(newPlanes, ArPlaneQuery.New);
        ArPlane floor = Assert.Single(newPlanes);
        platform.Updates(10);
        float early = floor.Area;
        float earlyFar = Fixtures.WorldBounds(floor).Max.Z;

        // The phone climbs by 150 * 0.01 = 1.5 from a height of 0.6, so its view of the floor
        // widens while it stays above the same spot.
        for (int i = 0; i < 150; i++)
        {
            platform.Simulation.MoveDevice(new Vector3(0f, 0.01f, 0f));
            platform.Update();
        }

        Assert.True(floor.Area > early * 2f, $"floor grew from {early} to {floor.Area} m²");
        Assert.Equal(0, floor.Type);
        Assert.Equal((int)ArSemanticLabel.Floor, floor.Label);
        Assert.Equal(0, floor.TrackingState);
        Vector3 normal = Vector3.Transform(Orientation.Up, floor.CenterPose.Rotation);
        Assert.True(Vector3.Distance(Orientation.Up, normal) < 1e-5f);
        Assert.Equal(0f, floor.CenterPose.Position.Y, 5);
        (Vector3 min, Vector3 max) = Fixtures.WorldBounds(floor);
        Assert.True(max.Z > earlyFar + 1f, $"the polygon followed the phone: far edge {earlyFar} then {max.Z}");
        // The phone stays at x = -1, so bounds within -2 to 0 show that the plane covers what was
        // seen and not the whole floor, which runs from -2.5 to 2.5.
        Assert.True(min.X > -2f && max.X < 0f, "only the part below the phone is found");
    }

    [Fact]
    public void Planes_keep_within_their_surface_rectangle()
    {
        ArPlatform platform = Fixtures.Running();
        platform.Updates(200);
        Assert.NotEmpty(platform.AllPlanes);
        foreach (ArPlane plane in platform.AllPlanes)
        {
            // The surface name links a plane to the rectangle it was found on. Single also fails
            // if two surfaces share that name.
            RoomSurface surface = platform.Room.Surfaces.Single(s => s.Name == plane.SurfaceName);
            foreach (Vector3 p in Fixtures.Polygon(plane))
            {
                // Subtracting the centre and applying the conjugate, which is the inverse of a
                // unit rotation, brings the world point into the surface's own axes. There
                // HalfSize.X bounds local X and HalfSize.Y bounds local Z.
                Vector3 local = Vector3.Transform(plane.CenterPose.TransformPoint(p) - surface.Center, Quaternion.Conjugate(surface.Rotation));
                Assert.True(MathF.Abs(local.X) <= surface.HalfSize.X + 1e-4f && MathF.Abs(local.Z) <= surface.HalfSize.Y + 1e-4f, $"{plane.SurfaceName}: {local}");
            }
        }
    }

    [Fact]
    public void Only_looked_at_surfaces_are_found_and_their_type_and_label_come_from_the_room()
    {
        ArPlatform platform = Fixtures.Running();
        platform.Updates(5);
        Assert.DoesNotContain(platform.AllPlanes, p => p.Label == (int)ArSemanticLabel.Ceiling);

        // A negative pitch turns the phone upwards, bringing the ceiling into view.
        platform.Simulation.TurnDevice(0f, -100f);
        platform.Simulation.SetDevicePose(platform.Simulation.DevicePose);
        platform.Updates(30);
        ArPlane ceiling = Assert.Single(Live(platform), p => p.Label == (int)ArSemanticLabel.Ceiling);
        Assert.Equal(1, ceiling.Type);

        // Yaw 90 without pitch looks along +X, straight at the right wall, whose plane must
        // therefore be centred at x = 2.5.
        platform.Simulation.SetDevicePose(new ArPose(new Vector3(0f, 1.4f, 0f), Orientation.FromYawPitch(90f, 0f)));
        platform.Updates(30);
        ArPlane wall = Assert.Single(Live(platform), p => p.SurfaceName == "wall-right");
        Assert.Equal(2, wall.Type);
        Assert.Equal(1, wall.Label);
        Assert.Equal(2.5f, wall.CenterPose.Position.X, 4);
    }

    [Fact]
    public void The_new_query_lists_a_plane_only_in_the_frame_that_first_reports_it()
    {
        ArPlatform platform = Fixtures.Running(room: Fixtures.FloorOnly(), firstUpdate: false);
        platform.LookDownAt(0f, 0f, 0.5f);
        platform.Update();
        var seen = new List<ArPlane>();
        var news = new List<ArPlane>();
        platform.Frame.GetPlanes(news, ArPlaneQuery.New);
        Assert.Single(news);
        seen.AddRange(news);
        platform.Pause();
        // An update while paused brings no new frame, and the New query must then come back empty
        // instead of repeating the plane from the last frame. The reused list also shows that the
        // query replaces its contents.
        platform.Update();
        platform.Frame.GetPlanes(news, ArPlaneQuery.New);
        Assert.Empty(news);
        platform.Resume();
        for (int i = 0; i < 20; i++)
        {
            platform.Update();
            platform.Frame.GetPlanes(news, ArPlaneQuery.New);
            // Collecting the New results of all these frames shows that the plane, though still
            // tracked, is never announced a second time.
            seen.AddRange(news);
        }

        ArPlane plane = Assert.Single(seen);
        var all = new List<ArPlane>();
        platform.Frame.GetPlanes(all, ArPlaneQuery.All);
        Assert.Equal([plane], all);
        Assert.Equal(0, plane.TrackingState);
    }

    [Fact]
    public void Polygons_are_plane_local_and_the_two_views_give_the_same_points_in_the_same_order()
    {
        ArPlatform platform = Fixtures.Running();
        platform.Updates(120);
        Assert.NotEmpty(platform.AllPlanes);
        // Both lists start with a stray point, so the checks below fail unless the plane clears
        // the list before filling it.
        var points3 = new List<Vector3> { new(9f) };
        var points2 = new List<Vector2> { new(9f) };
        foreach (ArPlane plane in platform.AllPlanes)
        {
            plane.GetPolygon3D(points3);
            plane.GetPolygon2D(points2);
            Assert.InRange(points3.Count, 3, ArPlane.MaxPolygonPoints);
            // The 2D view is the 3D polygon with its zero Y dropped: (X, 0, Z) becomes (X, Z), in
            // the same order.
            Assert.Equal(points3.Select(p => new Vector2(p.X, p.Z)), points2);
            Assert.All(points3, p => Assert.Equal(0f, p.Y));
            RoomSurface surface = platform.Room.Surfaces.Single(s => s.Name == plane.SurfaceName);
            foreach (Vector3 p in points3)
            {
                Vector3 world = plane.CenterPose.TransformPoint(p);
                // The dot product with the normal is the point's distance from the surface's
                // plane, whatever way that surface faces.
                Assert.True(MathF.Abs(Vector3.Dot(world - surface.Center, surface.Normal)) < 1e-4f, "polygon points lie on the surface");
            }
        }
    }

    [Fact]
    public void A_polygon_that_does_not_change_comes_back_bit_identical()
    {
        ArPlatform platform = Fixtures.Running(room: Fixtures.FloorOnly(), firstUpdate: false);
        platform.LookDownAt(0f, 0f, 1.4f);
        platform.Updates(120);
        ArPlane plane = Assert.Single(Live(platform));
        // Comparing raw bits catches even a rounding change from a needless recalculation, which a
        // tolerance would hide.
        int[] before = Fixtures.Bits(Fixtures.Polygon(plane));
        ArPose center = plane.CenterPose;

        // From 0.3 instead of 1.4 above the same spot the phone sees a smaller patch, inside what
        // it has already found, so nothing is left to grow.
        platform.LookDownAt(0f, 0f, 0.3f);
        for (int i = 0; i < 60; i++)
        {
            platform.Update();
            Assert.Equal(before, Fixtures.Bits(Fixtures.Polygon(plane)));
        }

        // The polygon is relative to the centre pose, so a shifted centre would move the plane in
        // the world even with identical points.
        Assert.Equal(center, plane.CenterPose);
        Assert.Equal(0, plane.TrackingState);
    }

    [Fact]
    public void A_hit_far_from_the_planes_of_a_surface_starts_a_new_plane_and_planes_that_grow_together_merge_into_the_older()
    {
        ArPlatform platform = Fixtures.Running(room: Fixtures.FloorOnly(), firstUpdate: false);
        platform.LookDownAt(-1.5f, 0f, 0.5f);
        platform.Updates(30);
        ArPlane older = Assert.Single(Live(platform));

        // This spot is 3 units from the first and the floor between them has not been seen, so the
        // hits must start a second plane instead of stretching the older one.
        platform.LookDownAt(1.5f, 0f, 0.5f);
        platform.Updates(30);
        ArPlane[] two = Live(platform);
        Assert.Equal(2, two.Length);
        ArPlane newer = two.Single(p => p != older);
        Assert.Null(newer.SubsumedBy);

        // The phone walks back from x = 1.5 in steps of 0.01, far enough to reach -1.5, and the
        // loop ends as soon as the planes have merged. The limit keeps a missing merge from
        // looping forever.
        for (int step = 0; step <= 300 && newer.SubsumedBy is null; step++)
        {
            platform.Simulation.MoveDevice(new Vector3(-0.01f, 0f, 0f));
            platform.Update();
        }

        Assert.Same(older, newer.SubsumedBy);
        Assert.Equal(2, newer.TrackingState);
        Assert.Null(older.SubsumedBy);
        Assert.Equal(0, older.TrackingState);
        (Vector3 min, Vector3 max) = Fixtures.WorldBounds(older);
        // The survivor has to take over the area of the merged plane, so its bounds now reach past
        // both starting spots.
        Assert.True(min.X < -1.5f && max.X > 1.5f, $"the older plane covers both regions: {min.X} to {max.X}");
        Assert.Equal([older], Live(platform));
        var all = new List<ArPlane>();
        platform.Frame.GetPlanes(all, ArPlaneQuery.All);
        Assert.Equal([older], all);
        Assert.Equal(1, platform.Simulation.PlanesMerged);
    }

    [Fact]
    public void Feature_points_are_recent_ray_hits_in_world_coordinates_up_to_a_limit()
    {
        ArPlatform platform = Fixtures.Running(room: Fixtures.FloorOnly(), firstUpdate: false);
        platform.LookDownAt(0f, 0f, 1f);
        platform.Updates(10);
        var points = new List<Vector3> { new(99f) };
        ArPointCloud cloud = platform.Frame.AcquirePointCloud();
        cloud.GetPoints(points);
        cloud.Release();
        // Looking straight down over open floor, each ray gives one hit, so ten updates give ten
        // times RaysPerFrame points. The stray starting point must be gone, or the count would be
        // one too high.
        Assert.Equal(10 * RoomTracker.RaysPerFrame, points.Count);
        Assert.All(points, p => Assert.True(MathF.Abs(p.Y) < 0.01f && MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 1f, $"{p}"));

        // Enough updates follow to reach the limit, after which the count must stay at
        // MaxFeaturePoints.
        platform.Updates(500);
        cloud = platform.Frame.AcquirePointCloud();
        cloud.GetPoints(points);
        Assert.Equal(RoomTracker.MaxFeaturePoints, points.Count);
        cloud.Release();
        // A released cloud gives no points, and reading it must still empty the caller's list,
        // which is full from the call before.
        cloud.GetPoints(points);
        Assert.Empty(points);
    }

    [Fact]
    public void Rays_stop_at_solid_props_and_pass_through_others()
    {
        // The crate's top is at 0.5 + 1 / 2 = 1, between the floor and the phone at 1.5. The rug
        // lies on the same floor but is marked as not solid.
        Room room = Room.Parse("""
            {"surfaces": [{"type": "horizontal-up", "center": [0, 0, 0], "size": [10, 10], "normal": [0, 1, 0]}],
             "props": [{"name": "crate", "center": [-2, 0.5, 0], "size": [2, 1, 2]},
                       {"name": "rug", "center": [2, 0.005, 0], "size": [2, 0.01, 2], "solid": false}]}
            """);
        ArPlatform platform = Fixtures.Running(room: room, firstUpdate: false);
        platform.LookDownAt(-2f, 0f, 1.5f);
        platform.Updates(20);
        // The rays end on the crate, and a prop is not a surface, so no plane appears. The hits
        // still count as feature points, at the height of the crate's top.
        Assert.Empty(platform.AllPlanes);
        var points = new List<Vector3>();
        platform.Frame.AcquirePointCloud().GetPoints(points);
        Assert.All(points, p => Assert.True(p.Y > 0.98f, $"{p} lies on the crate's top"));

        platform.LookDownAt(2f, 0f, 1.5f);
        platform.Updates(20);
        // The rays pass through the rug and reach the floor, which gives the first plane of this
        // test.
        Assert.Single(platform.AllPlanes);
    }

    [Fact]
    public void A_plane_outside_the_room_is_new_in_the_next_tracked_update_and_no_ray_changes_it()
    {
        ArPlatform platform = Fixtures.Running(room: Fixtures.FloorOnly());
        var surface = new RoomSurface("outside", new Vector3(50f, 0f, 50f), new Vector2(2f, 2f), Quaternion.Identity, ArPlaneType.HorizontalUp, ArSemanticLabel.Table, Vector4.One);
        Vector2[] square = [new(-0.2f, -0.2f), new(0.2f, -0.2f), new(0.2f, 0.2f), new(-0.2f, 0.2f)];
        ArPlane added = platform.Simulation.AddPlaneOutsideRoom(surface, square);
        var newPlanes = new List<ArPlane>();
        platform.Frame.GetPlanes(newPlanes, ArPlaneQuery.New);
        // The plane was added between updates, so the current frame must not list it until the
        // next one is fetched.
        Assert.DoesNotContain(added, newPlanes);

        // The phone is placed directly above the added plane. Its polygon would change here if
        // rays could hit that surface.
        platform.LookDownAt(50f, 50f, 0.5f);
        platform.Update();
        platform.Frame.GetPlanes(newPlanes, ArPlaneQuery.New);
        Assert.Contains(added, newPlanes);
        int[] before = Fixtures.Bits(Fixtures.Polygon(added));
        platform.Updates(30);
        platform.Frame.GetPlanes(newPlanes, ArPlaneQuery.New);

        Assert.DoesNotContain(added, newPlanes);
        Assert.Equal(before, Fixtures.Bits(Fixtures.Polygon(added)));
        Assert.Equal(0, added.TrackingState);
        Assert.Equal(new Vector3(50f, 0f, 50f), added.CenterPose.Position);
        platform.Stop();
        // Adding a plane needs a running session, so the same call throws once the session has
        // stopped.
        Assert.Throws<ArSessionNotRunningException>(() => platform.Simulation.AddPlaneOutsideRoom(surface, square));
    }
}
