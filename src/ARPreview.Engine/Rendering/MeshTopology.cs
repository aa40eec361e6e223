/*
 * Selects whether a mesh is drawn as triangles, points or lines.
 */
namespace ARPreview.Engine.Rendering;

public enum MeshTopology
{
    Triangles,
    Points,
    Lines,
}
