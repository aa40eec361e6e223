using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>The room's picture as the camera background draws it (in regions, or each mesh whole), taking the scene's shadows.</summary>
internal sealed class RoomBackground(Room room) : ICameraBackground, IShadowedBackground
{
    private readonly RoomPicture _picture = RoomPicture.Build(room);

    public bool InRegions { get; set; } = true;

    public Room Room => room;

    public bool IsShowing => true;

    public void DrawBackground(Camera camera, IDrawingDevice device)
    {
        var painter = (IWorldMeshPainter)device;
        foreach (var part in _picture.Parts)
        {
            if (InRegions) painter.DrawPictureMesh(part.Mesh, part.Material, part.Regions);
            else painter.DrawWorldMesh(part.Mesh, part.Material, Matrix4x4.Identity);
        }
    }
}
