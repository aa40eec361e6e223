using System.Numerics;

namespace ARPreview.Engine.Animation;

/// <summary>
/// How a mesh's vertices hang on its joints: four joints and four weights a vertex (weights normalised to a sum of
/// one), and each joint's inverse bind matrix (row-vector form: bind-pose world space to the joint's space).
/// </summary>
public sealed class SkinBinding
{
    public const int Influences = 4;

    /// <summary>Takes the joints and weights as they are, after checking them; the weights are normalised in place.</summary>
    public SkinBinding(int[] joints, float[] weights, Matrix4x4[] inverseBindMatrices)
    {
        if (joints.Length != weights.Length || joints.Length % Influences != 0) throw new ArgumentException("Four joints and four weights a vertex.", nameof(weights));
        foreach (int joint in joints)
        {
            if ((uint)joint >= (uint)inverseBindMatrices.Length) throw new ArgumentOutOfRangeException(nameof(joints), $"Joint {joint} is not one of the {inverseBindMatrices.Length} joints.");
        }
        for (int v = 0; v < weights.Length; v += Influences)
        {
            float sum = 0;
            for (int i = 0; i < Influences; i++)
            {
                float w = weights[v + i];
                if (!float.IsFinite(w) || w < 0) throw new ArgumentOutOfRangeException(nameof(weights), "A weight is negative or not a number.");
                sum += w;
            }
            if (sum <= 0)
            {
                // A vertex without weight follows its first joint rather than collapsing to the origin.
                weights[v] = 1;
                continue;
            }
            for (int i = 0; i < Influences; i++) weights[v + i] /= sum;
        }
        Joints = joints;
        Weights = weights;
        InverseBindMatrices = inverseBindMatrices;
    }

    public int[] Joints { get; }
    public float[] Weights { get; }
    public Matrix4x4[] InverseBindMatrices { get; }
    public int VertexCount => Joints.Length / Influences;
}
