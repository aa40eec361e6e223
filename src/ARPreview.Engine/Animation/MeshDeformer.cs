using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Animation;

/// <summary>
/// Bends a mesh: its morph targets blended by the node's <see cref="MorphWeights"/>, then the vertices skinned to
/// the current pose of their joints. <see cref="Source"/> is the rest mesh of the template; each clone draws its own
/// mesh whose arrays are made once and rewritten in place by <see cref="Deform"/>, so that playing allocates nothing.
/// <para>
/// Where the drawing device skins as it draws (<see cref="IDrawingDevice.GpuSkinJoints"/>: the window, when told to) and the skin
/// has few enough joints, the drawn mesh keeps its rest vertices (morphed, when the weights change) and carries a
/// <see cref="MeshSkin"/> of the pose: only the joints' matrices and the pose's bounds are worked out here. Else
/// (headless, or a skin of too many joints) the positions, normals and tangents are skinned here, on the CPU.
/// </para>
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
    private Vector4[]? _tangents;
    private Matrix4x4[] _jointMatrices = [];

    // The drawing device's skinning: the skin the drawn mesh carries, the weights its rest vertices were last
    // morphed with, and each joint's box round the rest vertices that hang on it (empty: none does).
    private MeshSkin? _gpuSkin;
    private float[] _morphedWith = [];
    private bool _restWritten;
    private (Vector3 Min, Vector3 Max)[] _jointBoxes = [];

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

    /// <summary>Whether the last <see cref="Deform"/> left the skinning to the drawing device.</summary>
    public bool SkinsOnDevice => _output?.Skin is not null;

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
        _tangents = (Vector4[]?)source.Tangents?.Clone();
        _jointMatrices = new Matrix4x4[Skin?.InverseBindMatrices.Length ?? 0];
        _output = new Mesh { Name = source.Name };
        _output.SetVertices(_positions);
        _output.SetNormals(_normals);
        _output.SetTangents(_tangents);
        _output.SetUvs(source.Uvs);
        _output.SetUvs1(source.Uvs1);
        _output.SetColors(source.Colors);
        _output.SetIndices(source.Indices, source.Topology);
        if (GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = _output;
    }

    /// <summary>Rewrites the drawn mesh (or, skinned by the drawing device, its pose) for the current weights and joint poses.</summary>
    public void Deform()
    {
        var output = Output;
        if (Skin is { } skin && skin.InverseBindMatrices.Length > 0 && skin.InverseBindMatrices.Length <= World.Drawing.GpuSkinJoints)
        {
            PoseForDevice(output, skin);
            return;
        }
        if (output.Skin is not null) output.SetSkin(null);
        _restWritten = false;
        DeformInto(_positions, _normals, _tangents, _jointMatrices);
        output.SetVertices(_positions);
        output.SetNormals(_normals);
        if (_tangents is not null) output.SetTangents(_tangents);
    }

    /// <summary>The deformed vertices (and normals, when both have them) in this object's space, written into the given arrays.</summary>
    public void DeformInto(Vector3[] positions, Vector3[]? normals, Matrix4x4[] jointMatrices) => DeformInto(positions, normals, null, jointMatrices);

    private void DeformInto(Vector3[] positions, Vector3[]? normals, Vector4[]? tangents, Matrix4x4[] jointMatrices)
    {
        var source = Source ?? throw new InvalidOperationException("A mesh deformer needs its source mesh.");
        source.Vertices.CopyTo(positions, 0);
        var sourceNormals = normals is null ? null : source.Normals;
        sourceNormals?.CopyTo(normals!, 0);
        var sourceTangents = tangents is null ? null : source.Tangents;
        sourceTangents?.CopyTo(tangents!, 0);
        if (Morphs is { } morphs && Weights is { } weights) Morph(morphs, weights.Weights, positions, sourceNormals is null ? null : normals);
        if (Skin is { } skin)
        {
            JointMatrices(skin, jointMatrices);
            SkinVertices(skin, positions, sourceNormals is null ? null : normals, sourceTangents is null ? null : tangents, jointMatrices);
        }
    }

    /// <summary>
    /// Leaves the skinning to the drawing device: the rest vertices morphed when the weights changed (or first
    /// written), the joints' matrices of this pose, and the bounds of the pose from each joint's box.
    /// </summary>
    private void PoseForDevice(Mesh output, SkinBinding skin)
    {
        var weights = Morphs is not null ? Weights?.Weights : null;
        bool morphChanged = weights is not null && !weights.AsSpan().SequenceEqual(_morphedWith);
        if (!_restWritten || morphChanged)
        {
            var source = Source!;
            source.Vertices.CopyTo(_positions, 0);
            if (_normals is not null) source.Normals!.CopyTo(_normals, 0);
            if (_tangents is not null) source.Tangents!.CopyTo(_tangents, 0);
            if (weights is not null)
            {
                Morph(Morphs!, weights, _positions, _normals);
                if (_morphedWith.Length != weights.Length) _morphedWith = new float[weights.Length];
                weights.CopyTo(_morphedWith, 0);
            }
            output.SetVertices(_positions);
            output.SetNormals(_normals);
            if (_tangents is not null) output.SetTangents(_tangents);
            JointBoxes(skin, _positions);
            _restWritten = true;
        }
        _gpuSkin ??= new MeshSkin(skin.Joints, skin.Weights, skin.InverseBindMatrices.Length);
        var matrices = _gpuSkin.JointMatrices;
        JointMatrices(skin, matrices);
        _gpuSkin.Posed(PosedBounds(matrices));
        if (output.Skin != _gpuSkin) output.SetSkin(_gpuSkin);
    }

    /// <summary>Each joint's box round the vertices that hang on it with some weight.</summary>
    private void JointBoxes(SkinBinding skin, Vector3[] positions)
    {
        if (_jointBoxes.Length != skin.InverseBindMatrices.Length) _jointBoxes = new (Vector3, Vector3)[skin.InverseBindMatrices.Length];
        Array.Fill(_jointBoxes, (new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity)));
        var joints = skin.Joints;
        var vertexWeights = skin.Weights;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            for (int k = 0; k < SkinBinding.Influences; k++)
            {
                int at = (i * SkinBinding.Influences) + k;
                if (vertexWeights[at] == 0) continue;
                ref var box = ref _jointBoxes[joints[at]];
                box = (Vector3.Min(box.Min, p), Vector3.Max(box.Max, p));
            }
        }
    }

    /// <summary>
    /// Bounds that hold every skinned vertex: a skinned vertex is a weighted mean of its joints' images of it, each of
    /// which lies in that joint's box carried by the joint's matrix; the box round all of those holds their means.
    /// </summary>
    private (Vector3 Min, Vector3 Max) PosedBounds(Matrix4x4[] matrices)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int j = 0; j < _jointBoxes.Length; j++)
        {
            var (lo, hi) = _jointBoxes[j];
            if (lo.X > hi.X) continue;
            var m = matrices[j];
            // The image of a box under an affine map, by its centre and half extents (the absolute linear part).
            var centre = Vector3.Transform((lo + hi) * 0.5f, m);
            var half = (hi - lo) * 0.5f;
            var reach = new Vector3(
                (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
                (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
                (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
            min = Vector3.Min(min, centre - reach);
            max = Vector3.Max(max, centre + reach);
        }
        return float.IsFinite(min.X) ? (min, max) : default;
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

    /// <summary>Each joint's matrix of the current pose: rest vertex in this object's space to posed vertex in it.</summary>
    private void JointMatrices(SkinBinding skin, Matrix4x4[] jointMatrices)
    {
        var toObject = Transform.WorldToLocalMatrix;
        var inverse = skin.InverseBindMatrices;
        for (int j = 0; j < jointMatrices.Length; j++)
        {
            var joint = j < Joints.Length ? Joints[j] : null;
            jointMatrices[j] = joint is null ? Matrix4x4.Identity : inverse[j] * joint.LocalToWorldMatrix * toObject;
        }
    }

    private static void SkinVertices(SkinBinding skin, Vector3[] positions, Vector3[]? normals, Vector4[]? tangents, Matrix4x4[] jointMatrices)
    {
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
            if (normals is not null) normals[i] = Direction(normals[i], m);
            if (tangents is not null)
            {
                var t = tangents[i];
                tangents[i] = new Vector4(Direction(new Vector3(t.X, t.Y, t.Z), m), t.W);
            }
        }
    }

    private static Vector3 Direction(Vector3 v, Matrix4x4 m)
    {
        var d = Vector3.TransformNormal(v, m);
        float length = d.Length();
        return length > 0 ? d / length : v;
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
