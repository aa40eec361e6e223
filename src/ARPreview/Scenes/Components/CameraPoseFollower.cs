using ARPreview.Engine.Core;

namespace ARPreview.App.Scenes;

/// <summary>
/// Puts the main camera at the pose of the AR platform's current frame, every frame after the session update
/// (the scene makes it after the session component, so it ticks after it). Before the first frame the camera keeps the
/// pose the scene gave it.
/// </summary>
internal sealed class CameraPoseFollower : Component
{
    public ArPlatform.ArPlatform? Platform;

    protected override void OnTick()
    {
        if (Platform is null || Platform.Frame.Number == 0) return;
        var pose = Platform.Frame.CameraPose;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}
