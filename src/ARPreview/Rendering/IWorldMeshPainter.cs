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
}
