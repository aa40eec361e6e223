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
        return follower;
    }
}
