/*
 * Checks once, in the constructor, that the displacement arrays match each other and the mesh's
 * vertex count, then exposes them by target index, which positions and normals share.
 */
using System.Numerics;

namespace ARPreview.Engine.Animation;

/// <summary>The displacements of a mesh's morph targets: per target, one position (and optionally normal) offset a vertex.</summary>
public sealed class MorphTargets
{
    public MorphTargets(Vector3[][] positions, Vector3[]?[] normals, int vertexCount)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("Every target needs its normal displacements or null.", nameof(normals));
        foreach (var target in positions)
        {
            if (target.Length != vertexCount) throw new ArgumentException($"A target has {target.Length} displacements for {vertexCount} vertices.", nameof(positions));
        }
        // A null entry passes: that target has no normal displacements, but its slot keeps the
        // indices aligned.
        foreach (var target in normals)
        {
            if (target is not null && target.Length != vertexCount) throw new ArgumentException($"A target has {target.Length} normal displacements for {vertexCount} vertices.", nameof(normals));
        }
        // The arrays are kept without copying, so later writes to them show here unchecked.
        Positions = positions;
        Normals = normals;
    }

    public Vector3[][] Positions { get; }
    public Vector3[]?[] Normals { get; }
    public int Count => Positions.Length;
}
