using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Animation;

/// <summary>
/// Bends a mesh on the CPU: its morph targets blended by the node's <see cref="MorphWeights"/>, then the vertices
/// skinned to the current pose of their joints. <see cref="Source"/> is the rest mesh of the template; each clone
/// draws its own mesh whose position and normal arrays are made once and rewritten in place by <see cref="Deform"/>,
/// so that playing allocates nothing.
/// <para>
/// A skinned vertex ignores the transform of its own node: its place is the weighted sum of
/// vertex · inverse bind matrix · joint-to-world, brought back into this object's space for drawing.
/// </para>
/// </summary>
public sealed class MeshDeformer : Component
{
    public Mesh? Source;
    public MorphTargets? Morphs;
    public MorphWeights? Weights;
    public SkinBinding? Skin;
    /// <summary>The joints by the skin's order; a joint outside the model is null and stays at its bind pose.</summary>
    public Transform[] Joints = [];

    private Mesh? _output;
    private Vector3[] _positions = [];
    private Vector3[]? _normals;
    private Matrix4x4[] _jointMatrices = [];

    internal override bool WantsTick => false;

    /// <summary>The mesh this object draws, made on first use from <see cref="Source"/>.</summary>
    public Mesh Output
    {
        get
        {
            if (_output is null) MakeOutput();
            return _output!;
        }
    }

    protected internal override void OnStart()
    {
        if (_output is null) MakeOutput();
        Deform();
    }

    private void MakeOutput()
    {
        var source = Source ?? throw new InvalidOperationException("A mesh deformer needs its source mesh.");
        _positions = (Vector3[])source.Vertices.Clone();
        _normals = (Vector3[]?)source.Normals?.Clone();
        _jointMatrices = new Matrix4x4[Skin?.InverseBindMatrices.Length ?? 0];
        _output = new Mesh { Name = source.Name };
        _output.SetVertices(_positions);
        _output.SetNormals(_normals);
        _output.SetUvs(source.Uvs);
        _output.SetColors(source.Colors);
        _output.SetIndices(source.Indices, source.Topology);
        if (GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = _output;
    }

    /// <summary>Rewrites the drawn mesh for the current weights and joint poses.</summary>
    public void Deform()
    {
        var output = Output;
        DeformInto(_positions, _normals, _jointMatrices);
        output.SetVertices(_positions);
        output.SetNormals(_normals);
    }

    /// <summary>The deformed vertices (and normals, when both have them) in this object's space, written into the given arrays.</summary>
    public void DeformInto(Vector3[] positions, Vector3[]? normals, Matrix4x4[] jointMatrices)
    {
        var source = Source ?? throw new InvalidOperationException("A mesh deformer needs its source mesh.");
        source.Vertices.CopyTo(positions, 0);
        var sourceNormals = normals is null ? null : source.Normals;
        sourceNormals?.CopyTo(normals!, 0);
        if (Morphs is { } morphs && Weights is { } weights) Morph(morphs, weights.Weights, positions, sourceNormals is null ? null : normals);
        if (Skin is { } skin) SkinVertices(skin, positions, sourceNormals is null ? null : normals, jointMatrices);
    }

    private static void Morph(MorphTargets morphs, float[] weights, Vector3[] positions, Vector3[]? normals)
    {
        int count = Math.Min(morphs.Count, weights.Length);
        for (int t = 0; t < count; t++)
        {
            float w = weights[t];
            if (w == 0) continue;
            var offsets = morphs.Positions[t];
            for (int i = 0; i < positions.Length; i++) positions[i] += offsets[i] * w;
            if (normals is null || morphs.Normals[t] is not { } normalOffsets) continue;
            for (int i = 0; i < normals.Length; i++) normals[i] += normalOffsets[i] * w;
        }
    }

    private void SkinVertices(SkinBinding skin, Vector3[] positions, Vector3[]? normals, Matrix4x4[] jointMatrices)
    {
        var toObject = Transform.WorldToLocalMatrix;
        var inverse = skin.InverseBindMatrices;
        for (int j = 0; j < jointMatrices.Length; j++)
        {
            var joint = j < Joints.Length ? Joints[j] : null;
            jointMatrices[j] = joint is null ? Matrix4x4.Identity : inverse[j] * joint.LocalToWorldMatrix * toObject;
        }
        var joints = skin.Joints;
        var vertexWeights = skin.Weights;
        for (int i = 0; i < positions.Length; i++)
        {
            int at = i * SkinBinding.Influences;
            var m = jointMatrices[joints[at]] * vertexWeights[at];
            for (int k = 1; k < SkinBinding.Influences; k++)
            {
                float w = vertexWeights[at + k];
                if (w != 0) m += jointMatrices[joints[at + k]] * w;
            }
            positions[i] = Vector3.Transform(positions[i], m);
            if (normals is not null)
            {
                var n = Vector3.TransformNormal(normals[i], m);
                float length = n.Length();
                normals[i] = length > 0 ? n / length : normals[i];
            }
        }
    }

    protected internal override void CopyFrom(Component template, CloneMap map)
    {
        var t = (MeshDeformer)template;
        Enabled = t.Enabled;
        Source = t.Source;
        Morphs = t.Morphs;
        Skin = t.Skin;
        Weights = t.Weights is null ? null : map.Remap(t.Weights);
        Joints = [.. t.Joints.Select(j => j is null ? null! : map.Remap(j))];
    }
}
