using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The room's picture as the camera background draws it (in regions, or each mesh whole), taking the scene's shadows; a
/// part of it can be left out, which changes the picture's version as a changed picture does.
/// </summary>
internal sealed class RoomBackground(Room room) : ICameraBackground, IShadowedBackground
{
    private readonly RoomPicture _picture = RoomPicture.Build(room);

    public bool InRegions { get; set; } = true;

    /// <summary>The material kind whose part is not drawn (none: every part is).</summary>
    public RoomMaterialKind? LeftOut
    {
        get;
        set
        {
            field = value;
            PictureVersion++;
        }
    }

    public int PictureVersion { get; private set; }

    public Room Room => room;

    public bool IsShowing => true;

    public void DrawBackground(Camera camera, IDrawingDevice device)
    {
        var painter = (IWorldMeshPainter)device;
        foreach (var part in _picture.Parts)
        {
            if (part.Kind == LeftOut) continue;
            if (InRegions) painter.DrawPictureMesh(part.Mesh, part.Material, part.Regions);
            else painter.DrawWorldMesh(part.Mesh, part.Material, Matrix4x4.Identity);
        }
    }
}
