using System.Numerics;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using Color = ARPreview.Engine.Rendering.Color;
using Mesh = ARPreview.Engine.Rendering.Mesh;

namespace ARPreview.App.Window;

/// <summary>
/// The GPU copies of engine meshes: one vertex array each, with a buffer for each vertex attribute the mesh has
/// (position, normal, texture coordinate, colour, tangent, second texture coordinate; joints and weights of a mesh
/// with a <see cref="MeshSkin"/>; baked light), filled straight from the mesh's arrays with no interleaving copy, and a 32-bit index buffer, uploaded again when the mesh's version
/// changes. An attribute the mesh lacks reads a constant (<see cref="ApplyDefaults"/>). Copies of meshes that were
/// not drawn for a while are freed, their buffers into <see cref="Buffers"/> when there is a pool, to be filled again
/// by later uploads.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    internal const int FramesKeptUnused = 120;
    private const int Attributes = 9;
    private const int Position = 0, Normal = 1, Uv = 2, Colour = 3, Tangent = 4, Uv1 = 5, Joints = 6, Weights = 7, BakedLight = 8;
    private static readonly int[] Components = [3, 3, 2, 4, 4, 2, 4, 4, 3];
    // What an attribute the mesh lacks reads: the normal up, no texture coordinates, white, no tangent, all on joint 0, no baked light.
    private static readonly Vector4[] Defaults = [Vector4.Zero, new(0, 1, 0, 0), Vector4.Zero, Vector4.One, Vector4.Zero, Vector4.Zero, Vector4.Zero, new(1, 0, 0, 0), Vector4.Zero];
    private float[] _jointScratch = [];

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = [];
    // The records of freed copies, for the next meshes to come: a model out of sight for a while that comes back
    // (the phone walked away and back) makes no garbage.
    private readonly Stack<GpuMesh> _spare = [];
    private Vector3[] _normalScratch = new Vector3[256];
    private int _frame;

    /// <summary>Where the uploads are counted, if anywhere.</summary>
    public FrameStats? Stats { get; init; }

    /// <summary>Where freed meshes' buffers go and new ones come from, if anywhere (else they are made and deleted).</summary>
    public GpuBufferPool? Buffers { get; init; }

    public sealed class GpuMesh
    {
        public uint Vao;
        /// <summary>The buffer of each attribute, 0 where the mesh has none.</summary>
        public readonly uint[] Buffers = new uint[Attributes];
        /// <summary>The size of each buffer (of a pooled one, what it can hold).</summary>
        public readonly int[] BufferBytes = new int[Attributes];
        public uint Ebo;
        public int EboBytes;
        public int IndexCount;
        public int VertexCount;
        public int Version = -1;
        public int LastUsedFrame;
        public MeshTopology Topology;

        /// <summary>Whether the mesh has vertex colours (else the colour attribute reads white).</summary>
        public bool HasColors => Buffers[Colour] != 0;
    }

    /// <summary>The uploaded copy of <paramref name="mesh"/>, or null when it has nothing to draw.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.IndexCount == 0) return null;
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            if (!_spare.TryPop(out gpu)) gpu = new GpuMesh();
            gpu.Version = -1;
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = _frame;
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        return gpu;
    }

    /// <summary>
    /// Sets the constant that each attribute <paramref name="gpu"/> lacks reads, before it is drawn: a constant is the
    /// context's, not the vertex array's, so it is set for every draw that relies on one.
    /// </summary>
    public static void ApplyDefaults(GpuMesh gpu)
    {
        for (int a = 1; a < Attributes; a++)
        {
            if (gpu.Buffers[a] != 0) continue;
            var value = Defaults[a];
            Rlgl.SetVertexAttributeDefault(a, &value, (int)ShaderAttributeDataType.Vec4, 4);
        }
    }

    /// <summary>Ends a drawn frame: frees the copies of meshes not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > FramesKeptUnused) _stale.Add(mesh);
        }
        foreach (var mesh in _stale)
        {
            _meshes.Remove(mesh, out var gpu);
            Free(gpu!);
            _spare.Push(gpu!);
        }
    }

    /// <summary>
    /// Uploads what changed since the last upload (<see cref="Mesh.PartVersion"/>) into the buffers the mesh has, or
    /// every attribute into new buffers when the vertex or index count or the set of attributes changed. Normals made
    /// from the triangles are made again when the positions or the triangles changed.
    /// </summary>
    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        int count = UploadedVertexCount(mesh);
        int all = mesh.VertexCount;
        var givenNormals = mesh.Normals is { } n && n.Length == all ? n : null;
        bool madeNormals = givenNormals is null && mesh.Topology == MeshTopology.Triangles;
        var uvs = mesh.Uvs is { } u && u.Length == all ? u : null;
        var colors = mesh.Colors is { } c && c.Length == all ? c : null;
        var tangents = mesh.Tangents is { } t && t.Length == all ? t : null;
        var uvs1 = mesh.Uvs1 is { } u1 && u1.Length == all ? u1 : null;
        var baked = mesh.BakedLight is { } l && l.Length == all ? l : null;
        var skin = mesh.Skin;
        var indices = mesh.IndexSpan;

        bool same = gpu.Vao != 0 && gpu.VertexCount == count && gpu.IndexCount == indices.Length
            && (gpu.Buffers[Normal] != 0) == (givenNormals is not null || madeNormals) && (gpu.Buffers[Uv] != 0) == (uvs is not null)
            && (gpu.Buffers[Colour] != 0) == (colors is not null) && (gpu.Buffers[Tangent] != 0) == (tangents is not null)
            && (gpu.Buffers[Uv1] != 0) == (uvs1 is not null) && (gpu.Buffers[Joints] != 0) == (skin is not null)
            && (gpu.Buffers[BakedLight] != 0) == (baked is not null);
        bool Changed(MeshPart part) => !same || mesh.PartVersion(part) > gpu.Version;
        bool normalsChanged = madeNormals ? Changed(MeshPart.Positions) || Changed(MeshPart.Indices) : Changed(MeshPart.Normals);
        var normals = madeNormals && normalsChanged ? ComputeNormals(mesh) : givenNormals;
        var joints = skin is not null && Changed(MeshPart.Skin) ? JointsAsFloats(skin) : null;
        if (!same)
        {
            Free(gpu);
            gpu.Vao = Rlgl.LoadVertexArray();
        }
        Rlgl.EnableVertexArray(gpu.Vao);
        long bytes = 0;
        fixed (Vector3* positionData = mesh.VertexSpan)
        fixed (Vector3* normalData = normals)
        fixed (Vector2* uvData = uvs)
        fixed (Color* colorData = colors)
        fixed (Vector4* tangentData = tangents)
        fixed (Vector2* uv1Data = uvs1)
        fixed (float* jointData = joints)
        fixed (float* weightData = skin?.Weights)
        fixed (Vector3* bakedData = baked)
        fixed (int* indexData = indices)
        {
            if (Changed(MeshPart.Positions)) bytes += Attribute(gpu, Position, positionData, count, same);
            if (normals is not null && normalsChanged) bytes += Attribute(gpu, Normal, normalData, count, same);
            if (uvs is not null && Changed(MeshPart.Uvs)) bytes += Attribute(gpu, Uv, uvData, count, same);
            if (colors is not null && Changed(MeshPart.Colors)) bytes += Attribute(gpu, Colour, colorData, count, same);
            if (tangents is not null && Changed(MeshPart.Tangents)) bytes += Attribute(gpu, Tangent, tangentData, count, same);
            if (uvs1 is not null && Changed(MeshPart.Uvs1)) bytes += Attribute(gpu, Uv1, uv1Data, count, same);
            if (baked is not null && Changed(MeshPart.BakedLight)) bytes += Attribute(gpu, BakedLight, bakedData, count, same);
            if (joints is not null)
            {
                bytes += Attribute(gpu, Joints, jointData, count, same);
                bytes += Attribute(gpu, Weights, weightData, count, same);
            }
            if (Changed(MeshPart.Indices))
            {
                int indexBytes = indices.Length * sizeof(int);
                if (same) Rlgl.UpdateVertexBufferElements(gpu.Ebo, indexData, indexBytes, 0);
                else (gpu.Ebo, gpu.EboBytes) = NewBuffer(indices: true, indexData, indexBytes);
                bytes += indexBytes;
            }
        }
        Rlgl.DisableVertexArray();
        Stats?.Uploaded(bytes);
        gpu.VertexCount = count;
        gpu.IndexCount = indices.Length;
        gpu.Topology = mesh.Topology;
        gpu.Version = mesh.Version;
    }

    // Uploads one attribute of count vertices into its own buffer (made when the vertex array is new) and binds it
    // to its location; the byte count uploaded.
    private long Attribute(GpuMesh gpu, int attribute, void* data, int count, bool same)
    {
        int size = count * Components[attribute] * sizeof(float);
        if (same)
        {
            Rlgl.UpdateVertexBuffer(gpu.Buffers[attribute], data, size, 0);
            return size;
        }
        (gpu.Buffers[attribute], gpu.BufferBytes[attribute]) = NewBuffer(indices: false, data, size);
        Rlgl.SetVertexAttribute((uint)attribute, Components[attribute], Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)attribute);
        return size;
    }

    // A buffer holding the data, bound (an element buffer to the vertex array bound): a pooled one filled again, else
    // a new one. Its size.
    private (uint Buffer, int Bytes) NewBuffer(bool indices, void* data, int bytes)
    {
        var (buffer, capacity) = Buffers?.Take(indices, bytes) ?? (0, 0);
        if (buffer == 0) return (indices ? Rlgl.LoadVertexBufferElement(data, bytes, true) : Rlgl.LoadVertexBuffer(data, bytes, true), bytes);
        if (indices) Rlgl.UpdateVertexBufferElements(buffer, data, bytes, 0);
        else Rlgl.UpdateVertexBuffer(buffer, data, bytes, 0);
        return (buffer, capacity);
    }

    /// <summary>The skin's joint indices as the floats the vertex attribute takes (in an array reused from upload to upload).</summary>
    private float[] JointsAsFloats(MeshSkin skin)
    {
        var joints = skin.Joints;
        if (_jointScratch.Length < joints.Length) _jointScratch = new float[joints.Length];
        for (int i = 0; i < joints.Length; i++) _jointScratch[i] = joints[i];
        return _jointScratch;
    }

    /// <summary>
    /// A point mesh draws only the vertices its indices name (the point cloud holds more points than it draws):
    /// up to the highest index. Other meshes upload every vertex.
    /// </summary>
    private static int UploadedVertexCount(Mesh mesh)
    {
        if (mesh.Topology != MeshTopology.Points) return mesh.VertexCount;
        int highest = -1;
        foreach (int index in mesh.IndexSpan) highest = Math.Max(highest, index);
        return highest + 1;
    }

    /// <summary>Smooth normals from the triangles, for meshes that bring none.</summary>
    private Vector3[] ComputeNormals(Mesh mesh)
    {
        int count = mesh.VertexCount;
        if (_normalScratch.Length < count) _normalScratch = new Vector3[Math.Max(count, _normalScratch.Length * 2)];
        SmoothNormals(mesh, _normalScratch);
        return _normalScratch;
    }

    /// <summary>Writes smooth normals from the triangles (area-weighted face normals, +Y where none) into the first vertex-count entries.</summary>
    public static void SmoothNormals(Mesh mesh, Vector3[] normals)
    {
        int count = mesh.VertexCount;
        Array.Clear(normals, 0, count);
        var v = mesh.VertexSpan;
        var idx = mesh.IndexSpan;
        if (mesh.Topology == MeshTopology.Triangles)
        {
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
                normals[idx[i]] += face;
                normals[idx[i + 1]] += face;
                normals[idx[i + 2]] += face;
            }
        }
        for (int i = 0; i < count; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
    }

    private void Free(GpuMesh gpu)
    {
        if (gpu.Vao == 0) return;
        // The vertex array goes first, so that a pooled buffer is bound to none.
        Rlgl.UnloadVertexArray(gpu.Vao);
        for (int a = 0; a < Attributes; a++)
        {
            if (gpu.Buffers[a] != 0) FreeBuffer(indices: false, gpu.Buffers[a], gpu.BufferBytes[a]);
            gpu.Buffers[a] = 0;
        }
        FreeBuffer(indices: true, gpu.Ebo, gpu.EboBytes);
        gpu.Vao = gpu.Ebo = 0;
    }

    private void FreeBuffer(bool indices, uint buffer, int bytes)
    {
        if (Buffers is { } pool) pool.Give(indices, buffer, bytes);
        else Rlgl.UnloadVertexBuffer(buffer);
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Free(gpu);
        _meshes.Clear();
    }
}
