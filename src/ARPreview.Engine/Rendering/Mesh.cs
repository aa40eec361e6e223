using System.Numerics;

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
    public void SetColors(Color[]? colors) { _colors = colors; Version++; }

    /// <summary>Sets the index list of sub-mesh 0. Indices outside the vertex list are refused.</summary>
    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh = 0)
    {
        if (subMesh != 0) throw new ArgumentOutOfRangeException(nameof(subMesh), "Only sub-mesh 0 exists.");
        int count = indices.Count;
        uint limit = (uint)_vertices.Length;
        // Checked before anything is written, so that refused indices leave the mesh as it was.
        for (int i = 0; i < count; i++)
        {
            int index = indices[i];
            if ((uint)index >= limit) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {_vertices.Length} vertices.");
        }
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
        if (indices is List<int> list) list.CopyTo(copy);
        else for (int i = 0; i < count; i++) copy[i] = indices[i];
        _indices = copy;
        Topology = topology;
        Version++;
    }

    public void SetTriangles(int[] indices) => SetIndices(indices, MeshTopology.Triangles);

    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        m._vertices = (Vector3[])_vertices.Clone();
        m._ownsVertices = true;
        m._normals = (Vector3[]?)_normals?.Clone();
        m._uvs = (Vector2[]?)_uvs?.Clone();
        m._colors = (Color[]?)_colors?.Clone();
        m._indices = (int[])_indices.Clone();
        m.Topology = Topology;
        m.Bounds = Bounds;
        return m;
    }

    private void RecomputeBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = (min, max);
    }
}
