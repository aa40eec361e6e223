using ARPreview.Engine.Rendering;

namespace ARPreview.App.Scenes;

internal static partial class ArScene
{
    /// <summary>
    /// The camera picture behind the scene (the simulated room drawn from the phone's pose) and the component
    /// that moves the main camera to the pose of the platform's current frame.
    /// </summary>
    public static CameraPoseFollower AddCameraPose(Camera camera, ArPlatform.ArPlatform platform)
    {
        camera.Background = new RoomCameraBackground(platform);
        camera.ClearColor = Color.Black;
        var follower = camera.SceneObject.AddComponent<CameraPoseFollower>();
        follower.Platform = platform;
        camera.SceneObject.AddComponent<LightEstimateFollower>().Platform = platform;
        camera.World.Lighting.ProbePosition = ProbePosition(platform.Room);
        return follower;
    }

    /// <summary>Where the room's picture is captured for environment light: above the middle of its surfaces, at table height.</summary>
    private static System.Numerics.Vector3 ProbePosition(ArPlatform.Room room)
    {
        var sum = System.Numerics.Vector3.Zero;
        foreach (var surface in room.Surfaces) sum += surface.Center;
        var middle = room.Surfaces.Count > 0 ? sum / room.Surfaces.Count : System.Numerics.Vector3.Zero;
        return new System.Numerics.Vector3(middle.X, 1f, middle.Z);
    }
}
