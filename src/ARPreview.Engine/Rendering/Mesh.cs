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
        var copy = vertices.Count == _vertices.Length && _vertices.Length > 0 ? _vertices : new Vector3[vertices.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = vertices[i];
        _vertices = copy;
        RecomputeBounds();
        Version++;
    }

    public void SetVertices(Vector3[] vertices)
    {
        _vertices = vertices;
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
        var copy = new int[indices.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            int index = indices[i];
            if ((uint)index >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {_vertices.Length} vertices.");
            copy[i] = index;
        }
        _indices = copy;
        Topology = topology;
        Version++;
    }

    public void SetTriangles(int[] indices) => SetIndices(indices, MeshTopology.Triangles);

    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        m._vertices = (Vector3[])_vertices.Clone();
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
