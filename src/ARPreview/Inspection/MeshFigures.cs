using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Inspection;

/// <summary>Sizes of what a model draws: its triangles and its world-space bounds as it stands now.</summary>
internal static class MeshFigures
{
    /// <summary>The triangles of a mesh; none for points, lines or no mesh.</summary>
    public static int Triangles(Mesh? mesh) => mesh is { Topology: MeshTopology.Triangles } ? mesh.IndexCount / 3 : 0;

    /// <summary>
    /// The world-space box round every vertex of the meshes of the object and its children, active or not (a hidden
    /// model keeps its size), with their triangles; no box when they draw nothing.
    /// </summary>
    public static ((Vector3 Min, Vector3 Max)? Bounds, int Triangles) OfModel(SceneObject root)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        int triangles = 0;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var mesh = renderer switch
            {
                SkinnedMeshRenderer skinned => skinned.SharedMesh,
                _ => renderer.GetComponent<MeshFilter>()?.SharedMesh,
            };
            if (mesh is null || mesh.VertexCount == 0) continue;
            triangles += Triangles(mesh);
            var toWorld = renderer.Transform.LocalToWorldMatrix;
            foreach (var vertex in mesh.VertexSpan)
            {
                var p = Vector3.Transform(vertex, toWorld);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min.X <= max.X ? (min, max) : null, triangles);
    }
}
