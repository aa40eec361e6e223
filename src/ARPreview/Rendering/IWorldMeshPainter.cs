using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Rendering;

/// <summary>
/// A drawing device that can draw a mesh in world space for the camera it is drawing now. The camera
/// background draws the simulated room through it; the scene's depth is cleared after the background.
/// </summary>
internal interface IWorldMeshPainter
{
    void DrawWorldMesh(Mesh mesh, Material material, Matrix4x4 localToWorld);

    /// <summary>
    /// Draws a mesh of the picture behind the scene, in world space, whose triangles lie in the runs of
    /// <paramref name="regions"/> (every triangle in one of them): the device may draw the regions that no shadow
    /// of the frame reaches without the shadows' work. The picture is the one <see cref="DrawWorldMesh"/> draws.
    /// </summary>
    void DrawPictureMesh(Mesh mesh, Material material, ReadOnlySpan<PictureRegion> regions);
}
