/*
 * Checks the visuals that the controller keeps under the plane root: which planes get one, when it
 * is refreshed or destroyed, and what showing it costs per frame. The tests build a GestureRig
 * from flat tiles, point the simulated phone down with LookDownUntilPlanes until the expected
 * planes exist, and then inspect the root's children. Some then look up, so that no surface is in
 * view while further frames run.
 */
using System.Numerics;
using ARPreview.App.Scenes;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Module.Tests.Gestures;
using Common;

namespace ARPreview.Module.Tests.Planes;

public class DrawPlaneTests
{
    /// <summary>
    /// A pitch of -90 degrees looks up here, while the +90 used elsewhere in these tests looks
    /// down.
    /// </summary>
    private static readonly ArPose LookingUp = new(new Vector3(0, 1.4f, 0), Orientation.FromYawPitch(0f, -90f));

    [Fact]
    public void Each_new_plane_gets_a_visual_at_the_origin_under_the_root_unless_it_faces_down_or_is_vertical()
    {
        var types = new[] { ArPlaneType.HorizontalUp, ArPlaneType.HorizontalDown, ArPlaneType.Vertical, ArPlaneType.Unclassified };
        // The four tiles are 0.3 m wide and centred at x = -0.75, -0.25, 0.25 and 0.75, so gaps of
        // 0.2 m keep them apart. They all lie flat; the declared type alone differs.
        var rig = new GestureRig([.. types.Select((type, i) => PlaneRig.Floor($"tile {type}", new Vector3(i * 0.5f - 0.75f, 0, 0), new Vector2(0.3f, 0.3f), type))]);
        LookDownUntilPlanes(rig, new Vector3(0, 2f, 0), 4);

        var visuals = rig.PlaneRoot.Transform.Children;
        // Of the four types, HorizontalUp and Unclassified remain.
        Assert.Equal(2, visuals.Count);
        Assert.All(visuals, v =>
        {
            Assert.Equal(Vector3.Zero, v.LocalPosition);
            Assert.Equal(Quaternion.Identity, v.LocalRotation);
            Assert.NotNull(v.SceneObject.GetComponent<TrackedPlaneVisualizer>());
            Assert.True(v.SceneObject.GetComponent<MeshFilter>()!.Mesh.Indices.Length >= 3, "drawn at once under the inactive root");
        });

        rig.Platform.Simulation.SetDevicePose(LookingUp);
        // Further frames must not add a second visual for a plane that already has one.
        rig.Frames(5);
        Assert.Equal(2, visuals.Count);
    }

    [Fact]
    public void A_frame_in_which_the_platform_did_not_advance_has_no_new_planes()
    {
        var rig = new GestureRig(PlaneRig.Floor("tile", Vector3.Zero, new Vector2(0.3f, 0.3f)));
        LookDownUntilPlanes(rig, new Vector3(0, 1f, 0), 1);
        Assert.Single(rig.PlaneRoot.Transform.Children);

        // The session's tick is what advances the platform: without it the frame of the new plane stays.
        rig.Session.Enabled = false;
        // With the session disabled these frames repeat the platform's last state, and a
        // controller that took its plane as new each time would add three visuals.
        rig.Frames(3);

        Assert.Single(rig.PlaneRoot.Transform.Children);
    }

    [Fact]
    public void When_a_drag_starts_the_visuals_of_merged_planes_are_gone_and_the_others_show_current_polygons()
    {
        // One floor 8 m long gives two separate planes when seen first near one end and then near
        // the other; the sweep below joins them.
        var rig = new GestureRig(PlaneRig.Floor("floor", new Vector3(0, 0, 30), new Vector2(8, 2)));
        var model = rig.AddModel("A", new Vector2(270, 480));
        LookDownUntilPlanes(rig, new Vector3(-2.5f, 0.5f, 30), 1);
        LookDownUntilPlanes(rig, new Vector3(2.5f, 0.5f, 30), 2);
        var older = rig.Platform.AllPlanes[0];
        var newer = rig.Platform.AllPlanes[1];
        // The copy keeps the visuals reachable after they are destroyed, in the order in which
        // their planes were found.
        var visuals = rig.PlaneRoot.Transform.Children.ToList();
        Assert.Equal(2, visuals.Count);
        // Moves the phone across the gap in 5 cm steps, four frames each, until the newer plane is
        // merged into the older one. The end of the range keeps the loop finite if that doesn't
        // happen.
        for (float x = -2.5f; x <= 2.5f && newer.SubsumedBy is null; x += 0.05f)
        {
            rig.Platform.Simulation.SetDevicePose(new ArPose(new Vector3(x, 0.5f, 30), Orientation.FromYawPitch(0f, 90f)));
            rig.Frames(4);
        }
        Assert.Same(older, newer.SubsumedBy);
        // Merging alone destroys nothing; the visuals must last until the drag starts.
        Assert.All(visuals, v => Assert.False(v.SceneObject.IsDestroyed));

        // The camera follows the phone: back to where the model shows at the centre of the display.
        rig.Platform.Simulation.SetDevicePose(new ArPose(ArScene.CameraStart, Quaternion.Identity));
        rig.Frame();
        // The tap selects the model first, so that the press and move that follow drag it.
        rig.Tap(new Vector2(270, 480));
        var finger = rig.Press(new Vector2(270, 480), new Vector2(280, 500));
        rig.Frame(finger.Hold());

        Assert.True(rig.PlaneRoot.ActiveSelf);
        Assert.True(visuals[1].SceneObject.IsDestroyed);
        var olderMesh = visuals[0].SceneObject.GetComponent<MeshFilter>()!.Mesh;
        var expected = PlaneRig.WorldPolygon(older);
        // The counts are compared first because Zip stops at the shorter sequence and would hide
        // missing vertices.
        Assert.Equal(expected.Count, olderMesh.VertexCount);
        Assert.All(expected.Zip(olderMesh.Vertices), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-5f));
        Assert.Same(model, rig.Controller.selectedAsset);
    }

    [Fact]
    public void A_steady_frame_of_the_controller_with_thirty_unchanged_planes_shown_allocates_nothing()
    {
        var tiles = new List<RoomSurface>();
        // Five columns and six rows, 0.4 m apart. Integer division picks the row, so tile 7 is in
        // column 2, row 1, at x = 0 and z = -0.6.
        for (int i = 0; i < 30; i++) tiles.Add(PlaneRig.Floor($"tile {i}", new Vector3((i % 5 - 2) * 0.4f, 0, (i / 5 - 2.5f) * 0.4f), new Vector2(0.3f, 0.3f)));
        var rig = new GestureRig([.. tiles]);
        LookDownUntilPlanes(rig, new Vector3(0, 3.2f, 0), 30);
        var meshes = rig.PlaneRoot.Transform.Children.Select(v => v.SceneObject.GetComponent<MeshFilter>()!.Mesh).ToList();
        rig.Platform.Simulation.SetDevicePose(LookingUp);
        rig.PlaneRoot.SetActive(true);
        // Frames before each measurement let one-time allocations after the switch happen outside
        // it.
        rig.Frames(5);
        var versions = meshes.ConvertAll(m => m.Version);

        long shown = EngineFrameBytes(rig, 10);
        rig.PlaneRoot.SetActive(false);
        rig.Frames(5);
        long hidden = EngineFrameBytes(rig, 10);

        Assert.Equal(30, meshes.Count);
        // Whole frames may allocate for other reasons, so the claim is that showing thirty planes
        // costs no more than hiding them.
        Assert.Equal(hidden, shown);
        // Equal versions show that no mesh was rewritten while its plane stayed the same.
        Assert.Equal(versions, meshes.Select(m => m.Version));
    }

    /// <summary>Bytes allocated by whole frames (the session's platform update included).</summary>
    private static long EngineFrameBytes(GestureRig rig, int frames)
    {
        // The counter covers the calling thread, so work done on other threads would not be seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void LookDownUntilPlanes(GestureRig rig, Vector3 eye, int planes)
    {
        rig.Platform.Simulation.SetDevicePose(new ArPose(eye, Orientation.FromYawPitch(0f, 90f)));
        // The limit turns a plane that isn't found into a failed assertion instead of an endless
        // loop; finding too many in one frame fails as well.
        for (int i = 0; i < 2000 && rig.Platform.AllPlanes.Count < planes; i++) rig.Frame();
        Assert.Equal(planes, rig.Platform.AllPlanes.Count);
    }
}
