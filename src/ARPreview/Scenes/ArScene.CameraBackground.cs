using ARPreview.App.Rendering;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Scenes;

public static partial class ArScene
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
        return follower;
    }
}

/// <summary>
/// Puts the main camera at the pose of the AR platform's current frame, every frame after the session update
/// (the scene makes it after the session component, so it ticks after it). Before the first frame the camera keeps the
/// pose the scene gave it.
/// </summary>
public sealed class CameraPoseFollower : Component
{
    public ArPlatform.ArPlatform? Platform;

    protected override void OnTick()
    {
        if (Platform is null || Platform.Frame.Number == 0) return;
        var pose = Platform.Frame.CameraPose;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}

/// <summary>
/// The camera picture: the platform's room, textured, with its baked occlusion, lit, drawn from the pose of the
/// camera being drawn. Black until the session has bound its camera texture. The picture is built on the first
/// draw, only for devices that draw (a headless run never builds it).
/// </summary>
public sealed class RoomCameraBackground(ArPlatform.ArPlatform platform) : ICameraBackground
{
    private RoomPicture? _room;

    public bool IsShowing => platform.CameraTextureBound;

    public void DrawBackground(Camera camera, IDrawingDevice device)
    {
        if (!platform.CameraTextureBound || device is not IWorldMeshPainter painter) return;
        _room ??= RoomPicture.Build(platform.Room);
        foreach (var part in _room.Parts) painter.DrawWorldMesh(part.Mesh, part.Material, System.Numerics.Matrix4x4.Identity);
    }
}
