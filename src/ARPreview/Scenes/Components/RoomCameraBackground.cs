using ARPreview.App.Rendering;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Scenes;

/// <summary>
/// The camera picture: the platform's room, textured, with its baked occlusion, lit, drawn from the pose of the
/// camera being drawn, taking the shadows of the placed models. Black until the session has bound its camera
/// texture. The picture is the room's one (<see cref="RoomPicture.Of"/>), taken at the first draw, only for devices that
/// draw (a headless run never builds it).
/// </summary>
internal sealed class RoomCameraBackground(ArPlatform.ArPlatform platform) : ICameraBackground, IShadowedBackground
{
    private RoomPicture? _room;

    public bool IsShowing => platform.CameraTextureBound;

    /// <summary>The picture appears once the session binds its camera texture: the environment light is captured again then.</summary>
    public int PictureVersion => platform.CameraTextureBound ? 1 : 0;

    public ArPlatform.Room Room => platform.Room;

    public void DrawBackground(Camera camera, IDrawingDevice device)
    {
        if (!platform.CameraTextureBound || device is not IWorldMeshPainter painter) return;
        _room ??= RoomPicture.Of(platform.Room);
        // By index: walking the list as an enumerable would box an enumerator in every frame.
        var parts = _room.Parts;
        for (int i = 0; i < parts.Count; i++) painter.DrawPictureMesh(parts[i].Mesh, parts[i].Material, parts[i].Regions);
    }
}
