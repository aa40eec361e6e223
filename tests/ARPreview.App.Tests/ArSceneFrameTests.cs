using ARPreview.ArPlatform;
using ARPreview.Engine.Core;

namespace ARPreview.App.Tests;

/// <summary>The AR part of a frame runs in the order the AR scene makes its parts: session update first, then its readers.</summary>
[Collection(InProcessAppCollection.Name)]
public class ArSceneFrameTests
{
    [Fact]
    public void A_plane_first_reported_in_a_frame_has_its_visual_and_label_and_the_camera_its_pose_in_that_frame()
    {
        using var app = new InProcessApp("frames 300\n");
        var platform = app.App.Platform;
        var world = app.App.World;
        var visualRoot = Object(world, "PlaneRoot");
        var labelRoot = Object(world, "PlaneLabelRoot");
        platform.Simulation.TurnDevice(0f, 50f);

        var newPlanes = new List<ArPlane>();
        int reported = 0, drawn = 0;
        while (app.Step())
        {
            var frame = platform.Frame;
            frame.GetPlanes(newPlanes, ArPlaneQuery.New);
            reported += newPlanes.Count;
            drawn += newPlanes.Count(p => p.Type is not ((int)ArPlaneType.HorizontalDown or (int)ArPlaneType.Vertical));
            Assert.Equal(drawn, visualRoot.Transform.Children.Count);
            Assert.Equal(reported, labelRoot.Transform.Children.Count);

            var camera = world.MainCamera!.Transform;
            Assert.Equal(frame.CameraPose.Position, camera.Position);
            Assert.True(System.Numerics.Quaternion.Dot(frame.CameraPose.Rotation, camera.Rotation) > 0.99999f, $"camera rotation in frame {frame.Number}");

            // The phone turns between frames, so a camera a frame behind would be seen.
            platform.Simulation.TurnDevice(1f, 0f);
        }

        Assert.True(drawn > 0, $"planes drawn: {drawn}");
    }

    [Fact]
    public void While_the_phone_is_still_the_camera_and_the_light_it_sees_stay_the_same_to_the_last_bit()
    {
        // The display keeps the room's picture while what it is drawn from stays the same: the camera's matrix and the
        // light estimate must not wander (no simulated shake or drift) while planes and points keep being found.
        using var app = new InProcessApp("frames 240\n");
        var platform = app.App.Platform;
        var world = app.App.World;
        (System.Numerics.Matrix4x4 View, System.Numerics.Vector3 Light, Engine.Rendering.Color LightColor, float Ambient)? last = null;
        bool movedBefore = true;
        int frame = 0, still = 0;
        while (app.Step())
        {
            var camera = world.MainCamera!;
            var now = (camera.WorldToCameraMatrix, world.Lighting.MainLightDirection, world.Lighting.MainLightColor, world.Lighting.AmbientIntensity);
            if (last is { } before && platform.Frame.Number > 1)
            {
                bool same = Bits(before) == Bits(now);
                Assert.True(same != movedBefore, $"frame {frame}: the phone {(movedBefore ? "moved" : "stood still")}, the camera and light {(same ? "stayed" : "changed")}");
                if (same) still++;
            }
            last = now;
            // A turn, a still stretch, a step to the side, another still stretch.
            movedBefore = frame is >= 40 and < 60 or >= 150 and < 170;
            if (frame is >= 40 and < 60) platform.Simulation.TurnDevice(1f, 0.5f);
            if (frame is >= 150 and < 170) platform.Simulation.MoveDevice(new System.Numerics.Vector3(0.005f, 0f, 0f));
            frame++;
        }
        Assert.True(still > 150, $"still frames seen: {still}");
        Assert.True(platform.Simulation.PlanesCreated > 0, "no plane was found while the phone stood still");
    }

    private static string Bits<T>(T value) where T : struct => Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    private static SceneObject Object(World world, string name) => world.Objects.Single(o => o.Name == name);
}
