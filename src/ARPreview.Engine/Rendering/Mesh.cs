using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// Vertex positions with optional normals, texture coordinates and colours, and one index list (sub-mesh 0)
/// with its topology. <see cref="Version"/> changes with every edit so that a drawing device can re-upload.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector2[]? _uvs;
    private Vector2[]? _uvs1;
    private Vector4[]? _tangents;
    private Color[]? _colors;
    private int[] _indices = [];
    // Arrays this mesh made itself that a Clear took off show; the next Set of the same length refills them,
    // so that a mesh rebuilt every frame with the same counts (the point cloud, a plane) makes no garbage.
    private Vector3[] _spareVertices = [];
    private int[] _spareIndices = [];
    private bool _ownsVertices;

    public string Name { get; set; } = "";
    public int Version { get; private set; }
    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;

    public Vector3[] Vertices => _vertices;
    public Vector3[]? Normals => _normals;
    public Vector2[]? Uvs => _uvs;

    /// <summary>The second texture-coordinate set, for material slots that name it.</summary>
    public Vector2[]? Uvs1 => _uvs1;

    /// <summary>Tangents (xyz) with the bitangent's sign (w): bitangent = w · cross(normal, tangent), for normal textures.</summary>
    public Vector4[]? Tangents => _tangents;
    public Color[]? Colors => _colors;
    public int[] Indices => _indices;
    public int VertexCount => _vertices.Length;

    /// <summary>Axis-aligned bounds of the vertices in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public void Clear()
    {
        if (_ownsVertices && _vertices.Length > 0) _spareVertices = _vertices;
        if (_indices.Length > 0) _spareIndices = _indices;
        _ownsVertices = false;
        _vertices = [];
        _normals = null;
        _uvs = null;
        _uvs1 = null;
        _tangents = null;
        _colors = null;
        _indices = [];
        Bounds = default;
        Version++;
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        int count = vertices.Count;
        Vector3[] copy;
        if (count == _vertices.Length && count > 0)
        {
            copy = _vertices;
        }
        else if (count == _spareVertices.Length && count > 0)
        {
            copy = _spareVertices;
            _spareVertices = [];
            _ownsVertices = true;
        }
        else
        {
            copy = new Vector3[count];
            _ownsVertices = true;
        }
        if (vertices is List<Vector3> list) list.CopyTo(copy);
        else for (int i = 0; i < copy.Length; i++) copy[i] = vertices[i];
        _vertices = copy;
        RecomputeBounds();
        Version++;
    }

    /// <summary>Takes <paramref name="vertices"/> itself as the vertex array (no copy).</summary>
    public void SetVertices(Vector3[] vertices)
    {
        _vertices = vertices;
        _ownsVertices = false;
        RecomputeBounds();
        Version++;
    }

    public void SetNormals(Vector3[]? normals) { _normals = normals; Version++; }
    public void SetUvs(Vector2[]? uvs) { _uvs = uvs; Version++; }
    public void SetUvs1(Vector2[]? uvs) { _uvs1 = uvs; Version++; }
    public void SetTangents(Vector4[]? tangents) { _tangents = tangents; Version++; }
    public void SetColors(Color[]? colors) { _colors = colors; Version++; }

    /// <summary>Sets the index list of sub-mesh 0. Indices outside the vertex list are refused.</summary>
    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh = 0)
    {
        if (subMesh != 0) throw new ArgumentOutOfRangeException(nameof(subMesh), "Only sub-mesh 0 exists.");
        int count = indices.Count;
        // Checked before anything is written, so that refused indices leave the mesh as it was.
        if (indices is List<int> list) CheckIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        else if (indices is int[] array) CheckIndices(array);
        else for (int i = 0; i < count; i++) CheckIndex(indices[i]);
        int[] copy;
        if (count == _spareIndices.Length && count > 0)
        {
            copy = _spareIndices;
            _spareIndices = [];
        }
        else
        {
            copy = new int[count];
        }
        if (indices is List<int> fromList) fromList.CopyTo(copy);
        else if (indices is int[] fromArray) fromArray.CopyTo(copy, 0);
        else for (int i = 0; i < count; i++) copy[i] = indices[i];
        _indices = copy;
        Topology = topology;
        Version++;
    }

    private void CheckIndices(ReadOnlySpan<int> indices)
    {
        uint limit = (uint)_vertices.Length;
        var values = MemoryMarshal.Cast<int, uint>(indices);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Whole registers first; the first register with an index out of range is then read one by one, so that
            // the error names the first such index.
            var bound = Vector256.Create(limit);
            for (; i + Vector256<uint>.Count <= values.Length; i += Vector256<uint>.Count)
            {
                if (Vector256.GreaterThanOrEqualAny(Vector256.Create(values.Slice(i, Vector256<uint>.Count)), bound)) break;
            }
        }
        for (; i < values.Length; i++) CheckIndex(indices[i]);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException("indices", $"Index {index} is outside the {_vertices.Length} vertices.");
    }

    public void SetTriangles(int[] indices) => SetIndices(indices, MeshTopology.Triangles);

    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        m._vertices = (Vector3[])_vertices.Clone();
        m._ownsVertices = true;
        m._normals = (Vector3[]?)_normals?.Clone();
        m._uvs = (Vector2[]?)_uvs?.Clone();
        m._uvs1 = (Vector2[]?)_uvs1?.Clone();
        m._tangents = (Vector4[]?)_tangents?.Clone();
        m._colors = (Color[]?)_colors?.Clone();
        m._indices = (int[])_indices.Clone();
        m.Topology = Topology;
        m.Bounds = Bounds;
        return m;
    }

    private void RecomputeBounds()
    {
        var vertices = _vertices;
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        int done = 0;
        if (Vector256.IsHardwareAccelerated && vertices.Length >= 8)
        {
            // Eight vertices are 24 floats, three registers whose lanes hold x, y, z in a fixed rotation: the running
            // minimum and maximum of each lane are folded into the three components at the end.
            var floats = MemoryMarshal.Cast<Vector3, float>(vertices.AsSpan());
            var lo0 = Vector256.Create(float.PositiveInfinity);
            var lo1 = lo0;
            var lo2 = lo0;
            var hi0 = Vector256.Create(float.NegativeInfinity);
            var hi1 = hi0;
            var hi2 = hi0;
            int end = vertices.Length / 8 * 24;
            for (int i = 0; i < end; i += 24)
            {
                var a = Vector256.Create(floats.Slice(i, 8));
                var b = Vector256.Create(floats.Slice(i + 8, 8));
                var c = Vector256.Create(floats.Slice(i + 16, 8));
                lo0 = Vector256.Min(lo0, a);
                lo1 = Vector256.Min(lo1, b);
                lo2 = Vector256.Min(lo2, c);
                hi0 = Vector256.Max(hi0, a);
                hi1 = Vector256.Max(hi1, b);
                hi2 = Vector256.Max(hi2, c);
            }
            Span<float> lows = stackalloc float[24];
            Span<float> highs = stackalloc float[24];
            lo0.CopyTo(lows);
            lo1.CopyTo(lows[8..]);
            lo2.CopyTo(lows[16..]);
            hi0.CopyTo(highs);
            hi1.CopyTo(highs[8..]);
            hi2.CopyTo(highs[16..]);
            for (int lane = 0; lane < 24; lane += 3)
            {
                min = Vector3.Min(min, new Vector3(lows[lane], lows[lane + 1], lows[lane + 2]));
                max = Vector3.Max(max, new Vector3(highs[lane], highs[lane + 1], highs[lane + 2]));
            }
            done = end / 3;
        }
        for (int i = done; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = (min, max);
    }
}
