using System.Numerics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// A skin that the drawing device applies to a mesh while it draws it (on the GPU): per vertex four joint indices
/// and four weights summing to one, which never change, and the matrices of the current pose, one a joint, in the
/// engine's row-vector form from the mesh's rest vertices to the mesh's own space. A drawn vertex is
/// Σ weight · (vertex · matrix of its joint). <see cref="PoseVersion"/> changes with every new pose, <see cref="Bounds"/>
/// covers the vertices in it.
/// </summary>
public sealed class MeshSkin
{
    public const int Influences = 4;

    public MeshSkin(int[] joints, float[] weights, int jointCount)
    {
        if (joints.Length != weights.Length || joints.Length % Influences != 0) throw new ArgumentException("Four joints and four weights a vertex.", nameof(weights));
        foreach (int joint in joints)
        {
            if ((uint)joint >= (uint)jointCount) throw new ArgumentOutOfRangeException(nameof(joints), $"Joint {joint} is not one of the {jointCount} joints.");
        }
        Joints = joints;
        Weights = weights;
        JointMatrices = new Matrix4x4[jointCount];
        Array.Fill(JointMatrices, Matrix4x4.Identity);
    }

    public int[] Joints { get; }
    public float[] Weights { get; }

    /// <summary>The pose: one matrix a joint, written in place by whoever poses the skin, who then calls <see cref="Posed"/>.</summary>
    public Matrix4x4[] JointMatrices { get; }

    public int PoseVersion { get; private set; }

    /// <summary>Axis-aligned bounds of the posed vertices in the mesh's space, as the poser last gave them.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Marks <see cref="JointMatrices"/> as a new pose whose vertices lie inside <paramref name="bounds"/>.</summary>
    public void Posed((Vector3 Min, Vector3 Max) bounds)
    {
        Bounds = bounds;
        PoseVersion++;
    }
}
