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

    private static SceneObject Object(World world, string name) => world.Objects.Single(o => o.Name == name);
}
