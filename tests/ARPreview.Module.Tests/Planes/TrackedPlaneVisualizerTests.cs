/*
 * Drives simulated surfaces through a PlaneRig and checks the mesh, renderer and lifetime of the
 * visual added for a tracked plane. The tests that use a rig aim the phone down, track until the
 * plane exists and only then add its visual. After that Track and Frame are separate steps, so
 * what tracking changed is looked for in the visual only after a Frame. Mesh.Version tells whether
 * a rebuild happened, and switching the rig's root off keeps visuals from ticking, which the tests
 * use both to delay them and to measure a frame without them.
 */
using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;
using Common;

namespace ARPreview.Module.Tests.Planes;

public class TrackedPlaneVisualizerTests
{
    /// <summary>
    /// The ramp's normal has length of about 1.095 before it is normalized; the test compares it
    /// directly with the vector in the material, so it has to be a unit vector.
    /// </summary>
    public static TheoryData<string, Vector3, float> Surfaces() => new()
    {
        { "level floor", Vector3.UnitY, 0f },
        { "floor turned by 30 degrees", Vector3.UnitY, 30f },
        { "tilted ramp", Vector3.Normalize(new Vector3(0.4f, 1f, -0.2f)), 0f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_new_visual_draws_its_plane_in_world_space_at_once_under_an_inactive_root(string name, Vector3 normal, float yaw)
    {
        var rig = new PlaneRig(PlaneRig.Surface(name, new Vector3(0.5f, 0.2f, 0.3f), new Vector2(6, 6), normal, yaw, ArPlaneType.HorizontalUp));
        rig.LookDown(new Vector3(0.5f, 1.4f, 0.3f));
        var plane = rig.TrackUntilPlaneOn(name);
        rig.Track(20);
        rig.Root.SetActive(false);

        // No Frame runs between this call and the assertions, and the root is inactive, so the
        // mesh has to be filled while the visual is being added and not by a later tick.
        var visual = rig.AddVisual(plane);

        var mesh = PlaneRig.MeshOf(visual);
        AssertPoints(PlaneRig.WorldPolygon(plane), mesh.Vertices);
        // A polygon of n corners splits into n - 2 triangles of three indices each: 6 corners give
        // 4 triangles and 12 indices.
        Assert.Equal((plane.PolygonCount - 2) * 3, mesh.Indices.Length);
        Assert.Equal(MeshTopology.Triangles, mesh.Topology);
        Assert.True(PlaneRig.RendererOf(visual).Enabled);
        var planeNormal = PlaneRig.RendererOf(visual).Material.GetVector("_PlaneNormal");
        Assert.Equal(0f, Vector3.Distance(normal, new Vector3(planeNormal.X, planeNormal.Y, planeNormal.Z)), 4);
        Assert.Equal(0f, planeNormal.W);
        // The normal must be set on the visual's own material. Written to the template's shared
        // one, it would reach whatever else uses that material.
        Assert.False(rig.Template.GetComponent<MeshRenderer>()!.SharedMaterial!.HasVector("_PlaneNormal"));
    }

    [Fact]
    public void An_unchanged_plane_keeps_its_mesh_and_a_grown_plane_is_rebuilt()
    {
        var rig = new PlaneRig(PlaneRig.Floor("floor", new Vector3(0, 0, 0), new Vector2(8, 8)));
        rig.LookDown(new Vector3(0, 0.8f, 0));
        var plane = rig.TrackUntilPlaneOn("floor");
        var visual = rig.AddVisual(plane);
        var mesh = PlaneRig.MeshOf(visual);
        int built = mesh.Version;

        rig.Platform.Simulation.SetDevicePose(new ArPose(new Vector3(0, 0.8f, 0), Orientation.FromYawPitch(0f, -90f)));
        // The phone stays over the same point, so ten rounds of tracking and ticking must not
        // raise the version.
        for (int i = 0; i < 10; i++)
        {
            rig.Track();
            rig.Frame();
        }
        Assert.Equal(built, mesh.Version);

        // Moving 0.9 sideways brings more of the floor into view. The mesh reference taken earlier
        // is read again below, so the rebuild has to happen in that same object.
        rig.LookDown(new Vector3(0.9f, 0.8f, 0));
        rig.Track(10);
        rig.Frame();
        Assert.NotEqual(built, mesh.Version);
        AssertPoints(PlaneRig.WorldPolygon(plane), mesh.Vertices);
    }

    [Fact]
    public void A_paused_plane_is_hidden_with_its_mesh_kept_and_drawn_again_when_tracked()
    {
        var rig = new PlaneRig(PlaneRig.Floor("floor", Vector3.Zero, new Vector2(8, 8)));
        rig.LookDown(new Vector3(0, 0.8f, 0));
        var visual = rig.AddVisual(rig.TrackUntilPlaneOn("floor"));
        var mesh = PlaneRig.MeshOf(visual);
        int built = mesh.Version;

        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Track();
        rig.Frame();
        Assert.False(PlaneRig.RendererOf(visual).Enabled);
        // An equal version shows that hiding goes through the renderer's flag alone, without
        // clearing or refilling the mesh.
        Assert.Equal(built, mesh.Version);

        rig.Platform.Simulation.SetTrackingLost(false);
        rig.Track();
        rig.Frame();
        Assert.True(PlaneRig.RendererOf(visual).Enabled);
    }

    /// <summary>
    /// The number is how many frames pass under an inactive root after the plane has ended; with 0
    /// the root is never switched off.
    /// </summary>
    public static TheoryData<string, int> Endings() => new()
    {
        { "merged", 0 },
        { "merged", 10 },
        { "stopped", 0 },
        { "stopped", 10 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_merged_or_stopped_plane_ends_its_visual_on_the_next_tick_of_that_visual(string ending, int framesUnderInactiveRoot)
    {
        var rig = new PlaneRig(PlaneRig.Floor("floor", Vector3.Zero, new Vector2(8, 2)));
        var (older, newer) = TwoPlanes(rig);
        var olderVisual = rig.AddVisual(older);
        var newerVisual = rig.AddVisual(newer);
        rig.Frame();
        if (framesUnderInactiveRoot > 0) rig.Root.SetActive(false);

        if (ending == "merged") SweepUntilMerged(rig, newer);
        else rig.Platform.Stop();
        // A visual notices the end of its plane only in its own tick, so both must still exist
        // here, even after 10 frames of an inactive root.
        rig.Frame(framesUnderInactiveRoot);
        Assert.False(newerVisual.SceneObject.IsDestroyed);
        Assert.False(olderVisual.SceneObject.IsDestroyed);

        rig.Root.SetActive(true);
        rig.Frame();

        Assert.True(newerVisual.SceneObject.IsDestroyed);
        // Stopping the platform ends both visuals, while a merge ends only the newer one: the
        // older plane lives on, and its visual must already show the merged outline.
        Assert.Equal(ending == "stopped", olderVisual.SceneObject.IsDestroyed);
        if (ending == "merged")
        {
            Assert.Same(older, newer.SubsumedBy);
            AssertPoints(PlaneRig.WorldPolygon(older), PlaneRig.MeshOf(olderVisual).Vertices);
        }
    }

    [Fact]
    public void Thirty_unchanged_planes_allocate_nothing_in_a_frame()
    {
        var surfaces = new List<RoomSurface>();
        // Six rows of five give 30 tiles, with centres from -0.8 to 0.8 in x and from -1 to 1 in
        // z. Their spacing of 0.4 exceeds the size of 0.3, which keeps the planes apart.
        for (int row = 0; row < 6; row++)
        {
            for (int column = 0; column < 5; column++)
            {
                surfaces.Add(PlaneRig.Floor($"tile {row} {column}", new Vector3((column - 2) * 0.4f, 0, (row - 2.5f) * 0.4f), new Vector2(0.3f, 0.3f)));
            }
        }
        var rig = new PlaneRig([.. surfaces]);
        rig.LookDown(new Vector3(0, 3.2f, 0));
        for (int i = 0; i < 2000 && rig.Platform.AllPlanes.Count < 30; i++) rig.Track();
        Assert.Equal(30, rig.Platform.AllPlanes.Count);
        var visuals = rig.Platform.AllPlanes.Select(rig.AddVisual).ToList();
        var versions = visuals.Select(v => PlaneRig.MeshOf(v).Version).ToList();
        // These frames run before measuring so that one-time allocations of the first ticks are
        // not counted; the same is done again after the root is switched off.
        rig.Frame(3);

        long withVisualsTicking = BytesPerFrames(rig, 10);
        rig.Root.SetActive(false);
        rig.Frame(3);
        long withoutVisualsTicking = BytesPerFrames(rig, 10);

        // A frame may allocate for reasons of its own, so the count is compared with that of
        // frames without visuals instead of with zero.
        Assert.Equal(withoutVisualsTicking, withVisualsTicking);
        Assert.Equal(versions, visuals.Select(v => PlaneRig.MeshOf(v).Version));
        // Guards against a hollow pass: visuals that had hidden themselves could also allocate
        // nothing.
        Assert.All(visuals, v => Assert.True(PlaneRig.RendererOf(v).Enabled));
    }

    [Fact]
    public void A_plane_whose_corner_count_changes_at_every_rebuild_is_redrawn_without_garbage()
    {
        var rig = new PlaneRig(PlaneRig.Floor("floor", Vector3.Zero, new Vector2(8, 8)));
        rig.LookDown(new Vector3(0, 0.8f, 0));
        var plane = rig.TrackUntilPlaneOn("floor");
        var visual = rig.AddVisual(plane);
        var mesh = PlaneRig.MeshOf(visual);
        // Regular polygons of 8 to ArPlane.MaxPolygonPoints corners, one after the other: no two rebuilds in a row
        // have the same count. The first pass lets the visual's lists reach their size.
        var hulls = Enumerable.Range(8, ArPlane.MaxPolygonPoints - 7)
            .Select(static n => Enumerable.Range(0, n).Select(i => 0.5f * new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n))).ToArray())
            .ToList();
        // Sets each hull before the counter is read, so only the bytes of the Frame call are
        // summed. The version check after it proves that each frame did, or did not, rebuild the
        // mesh.
        long Pass(bool rebuilt)
        {
            long allocated = 0;
            foreach (var hull in hulls)
            {
                plane.SetHull(hull);
                int version = mesh.Version;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Frame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(rebuilt, version != mesh.Version);
            }
            return allocated;
        }
        Pass(rebuilt: true);

        // The mesh still holds the largest hull from the pass before, so the first one here, with
        // 8 corners, is a change of count too.
        long withPlaneChanging = Pass(rebuilt: true);
        rig.Root.SetActive(false);
        long withoutVisualTicking = Pass(rebuilt: false);

        Assert.Equal(withoutVisualTicking, withPlaneChanging);
        rig.Root.SetActive(true);
        // hulls[5] has 8 + 5 = 13 corners, hence 11 triangles and 33 indices. The mesh has to
        // shrink from the largest hull, so leftover vertices or indices would show.
        plane.SetHull(hulls[5]);
        rig.Frame();
        AssertPoints(PlaneRig.WorldPolygon(plane), mesh.Vertices);
        Assert.Equal(3 * (hulls[5].Length - 2), mesh.Indices.Length);
    }

    /// <summary>
    /// A difference of about 0.000005 still counts as equal and one of 0.0001 does not, so the
    /// tolerance lies between them. The last row holds the same points swapped: pairs are compared
    /// by position.
    /// </summary>
    public static TheoryData<Vector3[], Vector3[], bool> VertexLists() => new()
    {
        { [], [], true },
        { [new(1, 2, 3)], [], false },
        { [new(1, 2, 3), new(4, 5, 6)], [new(1, 2, 3)], false },
        { [new(1, 2, 3), new(4, 5, 6)], [new(1, 2, 3), new(4, 5, 6)], true },
        { [new(1, 2, 3), new(4, 5, 6)], [new(1, 2, 3), new(4, 5, 6.000005f)], true },
        { [new(1, 2, 3), new(4, 5, 6)], [new(1, 2, 3), new(4, 5.0001f, 6)], false },
        { [new(1, 2, 3), new(4, 5, 6)], [new(4, 5, 6), new(1, 2, 3)], false },
    };

    [Theory]
    [MemberData(nameof(VertexLists))]
    public void Vertex_lists_are_equal_with_equal_counts_and_every_pair_closer_than_the_engine_tolerance(Vector3[] first, Vector3[] second, bool equal)
    {
        Assert.Equal(equal, TrackedPlaneVisualizer._AreVerticesListsEqual([.. first], [.. second]));
    }

    /// <summary>
    /// The counter covers the calling thread only, so allocations made on other threads do not show
    /// up in the result.
    /// </summary>
    private static long BytesPerFrames(PlaneRig rig, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Frame(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Two planes on one surface, 2 m apart: the phone looks down at each end in turn.</summary>
    private static (ArPlane Older, ArPlane Newer) TwoPlanes(PlaneRig rig)
    {
        rig.LookDown(new Vector3(-2.5f, 0.5f, 0));
        var older = rig.TrackUntilPlaneOn("floor");
        rig.LookDown(new Vector3(2.5f, 0.5f, 0));
        // The limit of 600 turns a second plane that never appears into a failed assertion instead
        // of an endless loop. The return below relies on the list keeping the older plane first.
        for (int i = 0; i < 600 && rig.Platform.AllPlanes.Count < 2; i++) rig.Track();
        Assert.Equal(2, rig.Platform.AllPlanes.Count);
        return (older, rig.Platform.AllPlanes[1]);
    }

    /// <summary>Moves the look from the older plane to the newer one until they have grown into each other.</summary>
    private static void SweepUntilMerged(PlaneRig rig, ArPlane newer)
    {
        // Advances in about a hundred steps of 0.05 with four tracking updates at each, and stops
        // as soon as the newer plane is subsumed.
        for (float x = -2.5f; x <= 2.5f && newer.SubsumedBy is null; x += 0.05f)
        {
            rig.LookDown(new Vector3(x, 0.5f, 0));
            rig.Track(4);
        }
        Assert.NotNull(newer.SubsumedBy);
    }

    /// <summary>
    /// Compares by index, so the same outline starting at another corner fails. Checking the counts
    /// first keeps the loop within both lists.
    /// </summary>
    private static void AssertPoints(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-5f, $"point {i}: {expected[i]} != {actual[i]}");
    }
}
