using ARPreview.App.Rendering;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Scenes;

/// <summary>
/// The camera picture: the platform's room, coloured and simply lit, drawn from the pose of the camera being
/// drawn. Black until the session has bound its camera texture.
/// </summary>
public sealed class RoomCameraBackground(ArPlatform.ArPlatform platform) : ICameraBackground
{
    private readonly Material _material = new(ShaderKind.Lit) { Name = "camera picture" };
    private Mesh? _room;

    public bool IsShowing => platform.CameraTextureBound;

    public void DrawBackground(Camera camera, IDrawingDevice device)
    {
        if (!platform.CameraTextureBound || device is not IWorldMeshPainter painter) return;
        _room ??= RoomPicture.Build(platform.Room);
        painter.DrawWorldMesh(_room, _material, System.Numerics.Matrix4x4.Identity);
    }
}
