/*
 * Checks that the point cloud mesh follows the platform's feature points: what it draws, when it
 * is cleared or kept, and that updating it allocates nothing extra. Rig sets up a rug floor, a
 * tiny distant tile and the cloud object; TrackUntilPoints then collects an exact number of
 * points. Track advances the platform and Frame lets the visualizer copy the result, so the mesh
 * lags until both have run.
 */
using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;
using Common;

namespace ARPreview.Module.Tests.Planes;

public class PointcloudVisualizerTests
{
    private static readonly Vector3 FloorEye = new(0, 1.4f, 0);
    /// <summary>
    /// The floor ends at x = 10, so from 100 m away the tile is the one surface below the phone.
    /// </summary>
    private static readonly Vector3 TileEye = new(100, 0.3f, 0);

    [Theory]
    [InlineData(8)]
    [InlineData(2000)]
    [InlineData(2500)]
    public void The_first_2000_points_are_drawn_and_every_point_is_a_vertex(int points)
    {
        var (rig, mesh) = Rig();
        // Drawing eight points fewer first makes the second frame update a mesh already in use;
        // with 8 points that first cloud is empty.
        TrackUntilPoints(rig, points - 8);
        rig.Frame();
        TrackUntilPoints(rig, points);

        rig.Frame();

        var expected = new List<Vector3>();
        var cloud = rig.Platform.Frame.AcquirePointCloud();
        cloud.GetPoints(expected);
        cloud.Release();
        Assert.Equal(expected, mesh.Vertices);
        // The vertices are not cut off, but the indices are: 2500 points need 2500 vertices and
        // indices up to the limit.
        Assert.Equal(Enumerable.Range(0, Math.Min(points, PointcloudVisualizer.k_maxPointCount)), mesh.Indices);
        Assert.Equal(MeshTopology.Points, mesh.Topology);
    }

    [Fact]
    public void Losing_tracking_clears_the_mesh_on_the_first_frame_without_tracking()
    {
        var (rig, mesh) = Rig();
        TrackUntilPoints(rig, 40);
        rig.Frame();

        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Track();
        rig.Frame();

        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void A_tracked_frame_without_points_keeps_the_points_shown_before()
    {
        var (rig, mesh) = Rig();
        TrackUntilPoints(rig, 40);
        rig.Frame();
        // Keeps the array itself, so that the check below can tell a mesh left alone from one
        // refilled with equal values.
        var shown = mesh.Vertices;

        // A new session starts with an empty cloud; the phone looks at the empty sky.
        rig.Platform.CreateSession();
        rig.Platform.Configure(new ArWorldTrackingConfig());
        rig.Platform.Resume();
        rig.Platform.Simulation.SetDevicePose(new ArPose(FloorEye, Orientation.FromYawPitch(0f, -90f)));
        rig.Track();
        // These two checks make sure that the frame is tracked and has no points; with tracking
        // lost the mesh would be cleared instead.
        Assert.Equal(0, rig.Platform.Simulation.FeaturePointCount);
        Assert.Equal((int)ArTrackingState.Tracking, rig.Platform.Frame.TrackingState);
        rig.Frame();

        Assert.Same(shown, mesh.Vertices);
        Assert.Equal(40, mesh.Indices.Length);
    }

    [Fact]
    public void A_growing_cloud_is_shown_without_garbage()
    {
        var (rig, mesh) = Rig();
        var cloudObject = rig.World.FindActive("PointCloud")!;
        // Seven new points before every frame: the count drawn changes in each. The first pass lets the lists grow.
        long Grow(bool shown)
        {
            // A new session empties the cloud, so each pass grows through the same counts, from 7
            // to 1050, and the passes can be compared.
            rig.Platform.CreateSession();
            rig.Platform.Configure(new ArWorldTrackingConfig());
            rig.Platform.Resume();
            rig.Platform.Simulation.SetDevicePose(new ArPose(FloorEye, Orientation.FromYawPitch(0f, -90f)));
            cloudObject.SetActive(shown);
            var points = new Vector3[7];
            long allocated = 0;
            for (int frame = 0; frame < 150; frame++)
            {
                // The frame sets x and the index sets z, so no two points of a pass coincide.
                for (int i = 0; i < points.Length; i++) points[i] = new Vector3(frame * 0.01f, 0, i * 0.01f);
                rig.Platform.Simulation.AddFeaturePoints(points);
                rig.Track();
                int version = mesh.Version;
                // Measuring starts after the points are added and tracked, which leaves the cost
                // of the simulation out.
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Frame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // The mesh must change in each shown frame and in no hidden one; otherwise the
                // comparison of bytes would prove nothing.
                Assert.Equal(shown, mesh.Version != version);
            }
            return allocated;
        }
        // The result is dropped: this pass pays for the growth of the buffers.
        Grow(shown: true);

        long shownBytes = Grow(shown: true);
        long hiddenBytes = Grow(shown: false);

        Assert.Equal(hiddenBytes, shownBytes);
        cloudObject.SetActive(true);
        rig.Track();
        rig.Frame();
        int count = rig.Platform.Simulation.FeaturePointCount;
        // Staying within the limit means that each point has an index, as the next checks expect.
        Assert.InRange(count, 150 * 7, PointcloudVisualizer.k_maxPointCount);
        Assert.Equal(Enumerable.Range(0, count), mesh.Indices);
        Assert.Equal(count, mesh.Vertices.Length);
    }

    private static (PlaneRig Rig, Mesh Mesh) Rig()
    {
        var rig = new PlaneRig(
            PlaneRig.Floor("floor", Vector3.Zero, new Vector2(20, 20), material: RoomMaterialKind.Rug),
            PlaneRig.Floor("tile", new Vector3(TileEye.X, 0, TileEye.Z), new Vector2(0.025f, 0.025f), material: RoomMaterialKind.Rug));
        var cloudObject = rig.World.CreateObject("PointCloud");
        var filter = cloudObject.AddComponent<MeshFilter>();
        cloudObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Points);
        cloudObject.AddComponent<PointcloudVisualizer>();
        return (rig, filter.Mesh);
    }

    /// <summary>Every look finds a point on the rug floor (8 points an update); the last few points come from a tiny tile that few rays hit.</summary>
    private static void TrackUntilPoints(PlaneRig rig, int count)
    {
        for (int i = 0; i < 5000 && rig.Platform.Simulation.FeaturePointCount < count; i++)
        {
            // For 2492 points, 311 looks at the floor give 2488 and the tile supplies the last 4.
            // Another look at the floor would overshoot, and the final check demands the exact
            // count.
            rig.LookDown(count - rig.Platform.Simulation.FeaturePointCount >= 8 ? FloorEye : TileEye);
            rig.Track();
        }
        Assert.Equal(count, rig.Platform.Simulation.FeaturePointCount);
    }
}
