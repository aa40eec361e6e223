/*
 * Measures the managed bytes that a steady frame of the simulated platform allocates, and expects
 * none. The test first builds up planes and feature points, then runs one frame unmeasured, then
 * 120 between two readings of the thread's allocation counter. The closing checks on plane area
 * and ray count show that the measured frames did real work.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class AllocationTests
{
    [Fact]
    public void A_steady_update_with_thirty_planes_and_thousands_of_points_allocates_nothing()
    {
        ArPlatform platform = Fixtures.Running(room: Fixtures.FloorOnly(), firstUpdate: false);
        // The 30 spots form a grid of 6 by 5, three units apart: i = 0 is (-15, -12) and i = 29 is
        // (0, 0).
        for (int i = 0; i < 30; i++)
        {
            platform.LookDownAt(-15f + (3f * (i % 6)), -12f + (3f * (i / 6)), 0.3f);
            platform.Updates(2);
        }

        platform.LookDownAt(0f, 0f, 1.5f);
        platform.Updates(300);
        Assert.True(platform.AllPlanes.Count(p => p.SubsumedBy is null) >= 30, $"{platform.AllPlanes.Count} planes");
        Assert.True(platform.Simulation.FeaturePointCount >= 2500, $"{platform.Simulation.FeaturePointCount} points");

        // The lists are created once with their capacity, so filling them need not grow them
        // during the measured frames.
        var planes = new List<ArPlane>(64);
        var polygon = new List<Vector3>(ArPlane.MaxPolygonPoints);
        var polygon2 = new List<Vector2>(ArPlane.MaxPolygonPoints);
        var points = new List<Vector3>(RoomTracker.MaxFeaturePoints);
        void Frame()
        {
            platform.Simulation.MoveDevice(new Vector3(0.002f, 0f, 0f));
            platform.Simulation.TurnDevice(0.1f, 0f);
            platform.Update();
            platform.Frame.GetPlanes(planes, ArPlaneQuery.New);
            platform.Frame.GetPlanes(planes, ArPlaneQuery.All);
            foreach (ArPlane plane in planes)
            {
                plane.GetPolygon3D(polygon);
                plane.GetPolygon2D(polygon2);
                _ = plane.CenterPose;
                _ = plane.TrackingState;
            }

            ArPointCloud cloud = platform.Frame.AcquirePointCloud();
            cloud.GetPoints(points);
            cloud.Release();
        }

        Frame();
        // The LINQ sum allocates, so it is taken before the byte counter is first read.
        float areaBefore = platform.AllPlanes.Sum(p => p.Area);
        long raysBefore = platform.Simulation.RaysCast;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(platform.AllPlanes.Sum(p => p.Area) > areaBefore, "the measured frames grew a plane");
        Assert.Equal(120 * RoomTracker.RaysPerFrame, platform.Simulation.RaysCast - raysBefore);
        Assert.Equal(0, platform.Frame.TrackingState);
    }
}
