using System.Numerics;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using Color = ARPreview.Engine.Rendering.Color;
using Mesh = ARPreview.Engine.Rendering.Mesh;

namespace ARPreview.App.Window;

/// <summary>
/// The GPU copies of engine meshes: one vertex array with an interleaved buffer (position, normal, texture
/// coordinate, colour, tangent, second texture coordinate) and a 32-bit index buffer each, uploaded again when the mesh's version changes. Copies
/// of meshes that were not drawn for a while are freed.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int FloatsPerVertex = 18;
    private const int Stride = FloatsPerVertex * sizeof(float);
    private const int FramesKeptUnused = 120;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = [];
    private float[] _vertexScratch = new float[1024];
    private Vector3[] _normalScratch = new Vector3[256];
    private int _frame;

    /// <summary>Where the uploads are counted, if anywhere.</summary>
    public FrameStats? Stats { get; init; }

    public sealed class GpuMesh
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public int IndexCount;
        public int VertexCount;
        public int Version = -1;
        public int LastUsedFrame;
        public MeshTopology Topology;
    }

    /// <summary>The uploaded copy of <paramref name="mesh"/>, or null when it has nothing to draw.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return null;
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = _frame;
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        return gpu;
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
            Free(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        int count = UploadedVertexCount(mesh);
        int floats = count * FloatsPerVertex;
        if (_vertexScratch.Length < floats) _vertexScratch = new float[Math.Max(floats, _vertexScratch.Length * 2)];
        int all = mesh.VertexCount;
        var normals = mesh.Normals is { } n && n.Length == all ? n : mesh.Topology == MeshTopology.Triangles ? ComputeNormals(mesh) : null;
        var uvs = mesh.Uvs is { } u && u.Length == all ? u : null;
        var colors = mesh.Colors is { } c && c.Length == all ? c : null;
        var tangents = mesh.Tangents is { } t && t.Length == all ? t : null;
        var uvs1 = mesh.Uvs1 is { } u1 && u1.Length == all ? u1 : null;
        var vertices = mesh.VertexSpan;
        var data = _vertexScratch;
        for (int i = 0; i < count; i++)
        {
            int o = i * FloatsPerVertex;
            var normal = normals is null ? Vector3.UnitY : normals[i];
            data[o] = vertices[i].X;
            data[o + 1] = vertices[i].Y;
            data[o + 2] = vertices[i].Z;
            data[o + 3] = normal.X;
            data[o + 4] = normal.Y;
            data[o + 5] = normal.Z;
            data[o + 6] = uvs is null ? 0f : uvs[i].X;
            data[o + 7] = uvs is null ? 0f : uvs[i].Y;
            var color = colors is null ? Color.White : colors[i];
            data[o + 8] = color.R;
            data[o + 9] = color.G;
            data[o + 10] = color.B;
            data[o + 11] = color.A;
            var tangent = tangents is null ? default : tangents[i];
            data[o + 12] = tangent.X;
            data[o + 13] = tangent.Y;
            data[o + 14] = tangent.Z;
            data[o + 15] = tangent.W;
            data[o + 16] = uvs1 is null ? 0f : uvs1[i].X;
            data[o + 17] = uvs1 is null ? 0f : uvs1[i].Y;
        }

        bool sameSize = gpu.Vao != 0 && gpu.VertexCount == count && gpu.IndexCount == mesh.Indices.Length;
        fixed (float* vertexData = data)
        fixed (int* indexData = mesh.Indices)
        {
            if (sameSize)
            {
                Rlgl.UpdateVertexBuffer(gpu.Vbo, vertexData, floats * sizeof(float), 0);
                Rlgl.EnableVertexArray(gpu.Vao);
                Rlgl.UpdateVertexBufferElements(gpu.Ebo, indexData, mesh.Indices.Length * sizeof(int), 0);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Free(gpu);
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(vertexData, floats * sizeof(float), true);
                Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 3, Rlgl.FLOAT, false, Stride, 3 * sizeof(float));
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(2, 2, Rlgl.FLOAT, false, Stride, 6 * sizeof(float));
                Rlgl.EnableVertexAttribute(2);
                Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, Stride, 8 * sizeof(float));
                Rlgl.EnableVertexAttribute(3);
                Rlgl.SetVertexAttribute(4, 4, Rlgl.FLOAT, false, Stride, 12 * sizeof(float));
                Rlgl.EnableVertexAttribute(4);
                Rlgl.SetVertexAttribute(5, 2, Rlgl.FLOAT, false, Stride, 16 * sizeof(float));
                Rlgl.EnableVertexAttribute(5);
                gpu.Ebo = Rlgl.LoadVertexBufferElement(indexData, mesh.Indices.Length * sizeof(int), true);
                Rlgl.DisableVertexArray();
            }
        }
        Stats?.Uploaded((long)floats * sizeof(float) + (long)mesh.Indices.Length * sizeof(int));
        gpu.VertexCount = count;
        gpu.IndexCount = mesh.Indices.Length;
        gpu.Topology = mesh.Topology;
        gpu.Version = mesh.Version;
    }

    /// <summary>
    /// A point mesh draws only the vertices its indices name (the point cloud holds more points than it draws):
    /// up to the highest index. Other meshes upload every vertex.
    /// </summary>
    private static int UploadedVertexCount(Mesh mesh)
    {
        if (mesh.Topology != MeshTopology.Points) return mesh.VertexCount;
        int highest = -1;
        foreach (int index in mesh.Indices) highest = Math.Max(highest, index);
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
        var v = mesh.Vertices;
        var idx = mesh.Indices;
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

    private static void Free(GpuMesh gpu)
    {
        if (gpu.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(gpu.Vbo);
        Rlgl.UnloadVertexBuffer(gpu.Ebo);
        Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Vao = gpu.Vbo = gpu.Ebo = 0;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Free(gpu);
        _meshes.Clear();
    }
}
