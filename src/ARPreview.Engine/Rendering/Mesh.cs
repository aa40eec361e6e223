using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// Vertex positions with optional normals, texture coordinates and colours, and one index list (sub-mesh 0)
/// with its topology. <see cref="Version"/> changes with every edit so that a drawing device can re-upload.
/// The vertices and the indices can also be views of a caller's lists (<see cref="SetVertexView"/>,
/// <see cref="SetIndexView"/>): nothing is copied until something reads <see cref="Vertices"/> or
/// <see cref="Indices"/>, and a drawing device reads them through <see cref="VertexSpan"/> and
/// <see cref="IndexSpan"/>. A mesh rebuilt from its owner's lists at a new size every time (a plane as it grows)
/// so makes no garbage, where arrays of the new lengths would be made each time.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector2[]? _uvs;
    private Vector2[]? _uvs1;
    private Vector4[]? _tangents;
    private Color[]? _colors;
    private Vector3[]? _bakedLight;
    private int[] _indices = [];
    // Arrays this mesh made itself that a Clear took off show; the next Set of the same length refills them,
    // so that a mesh rebuilt every frame with the same counts (the point cloud, a plane) makes no garbage.
    private Vector3[] _spareVertices = [];
    private int[] _spareIndices = [];
    private bool _ownsVertices;
    // A caller's list shown as the vertices; copied into _vertices, and the bounds computed, on first read.
    private List<Vector3>? _view;
    private int _viewCount;
    // A caller's list shown as the indices; copied into _indices on first read.
    private List<int>? _indexView;
    private int _indexViewCount;
    private (Vector3 Min, Vector3 Max) _bounds;
    private bool _boundsStale;

    public string Name { get; set; } = "";

    /// <summary>Changes with every edit of the mesh.</summary>
    public int Version { get; private set; }

    private readonly int[] _partVersions = new int[MeshParts.Count];

    /// <summary>The <see cref="Version"/> at which <paramref name="part"/> was last set, so that a device uploads only what changed.</summary>
    public int PartVersion(MeshPart part) => _partVersions[(int)part];

    private void Changed(MeshPart part) => _partVersions[(int)part] = ++Version;

    private void ChangedAll()
    {
        Version++;
        Array.Fill(_partVersions, Version);
    }
    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;

    public Vector3[] Vertices
    {
        get
        {
            if (_view is not null) CopyOutView();
            return _vertices;
        }
    }

    /// <summary>The vertices without copying a view out of its list; valid until the next edit.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _view is null ? _vertices : CollectionsMarshal.AsSpan(_view)[.._viewCount];

    public Vector3[]? Normals => _normals;
    public Vector2[]? Uvs => _uvs;

    /// <summary>The second texture-coordinate set, for material slots that name it.</summary>
    public Vector2[]? Uvs1 => _uvs1;

    /// <summary>Tangents (xyz) with the bitangent's sign (w): bitangent = w · cross(normal, tangent), for normal textures.</summary>
    public Vector4[]? Tangents => _tangents;
    public Color[]? Colors => _colors;

    /// <summary>
    /// Light from still lights worked out once per vertex (linear RGB): the irradiance over π that the vertex's diffuse
    /// colour reflects, as a Lambert surface does. The program of the picture behind the scene adds it to its ambient
    /// light; other programs draw without it.
    /// </summary>
    public Vector3[]? BakedLight => _bakedLight;
    public int[] Indices
    {
        get
        {
            if (_indexView is not null) CopyOutIndexView();
            return _indices;
        }
    }

    /// <summary>The indices without copying a view out of its list; valid until the next edit.</summary>
    public ReadOnlySpan<int> IndexSpan => _indexView is null ? _indices : CollectionsMarshal.AsSpan(_indexView)[.._indexViewCount];

    public int IndexCount => _indexView is null ? _indices.Length : _indexViewCount;
    public int VertexCount => _view is null ? _vertices.Length : _viewCount;

    /// <summary>
    /// The skin the drawing device bends the vertices by as it draws them, or null: the vertices are drawn as they
    /// are. Posing the skin leaves <see cref="Version"/> as it is (nothing is uploaded again).
    /// </summary>
    public MeshSkin? Skin => _skin;

    private MeshSkin? _skin;

    /// <summary>Sets the skin the vertices are drawn with (null: none).</summary>
    public void SetSkin(MeshSkin? skin)
    {
        if (skin is not null && skin.Joints.Length != VertexCount * MeshSkin.Influences) throw new ArgumentException($"The skin is for {skin.Joints.Length / MeshSkin.Influences} vertices, the mesh has {VertexCount}.", nameof(skin));
        _skin = skin;
        Changed(MeshPart.Skin);
    }

    /// <summary>Axis-aligned bounds of the vertices in the mesh's own space (of the skin's pose, when it has one).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_skin is { } skin) return skin.Bounds;
            if (_boundsStale)
            {
                _bounds = BoundsOf(VertexSpan);
                _boundsStale = false;
            }
            return _bounds;
        }
        private set
        {
            _bounds = value;
            _boundsStale = false;
        }
    }

    public void Clear()
    {
        _view = null;
        _indexView = null;
        if (_ownsVertices && _vertices.Length > 0) _spareVertices = _vertices;
        if (_indices.Length > 0) _spareIndices = _indices;
        _ownsVertices = false;
        _vertices = [];
        _normals = null;
        _uvs = null;
        _uvs1 = null;
        _tangents = null;
        _colors = null;
        _bakedLight = null;
        _indices = [];
        _skin = null;
        Bounds = default;
        ChangedAll();
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        _view = null;
        var copy = OwnedVertexArray(vertices.Count);
        if (vertices is List<Vector3> list) list.CopyTo(copy);
        else for (int i = 0; i < copy.Length; i++) copy[i] = vertices[i];
        _vertices = copy;
        RecomputeBounds();
        Changed(MeshPart.Positions);
    }

    /// <summary>Takes <paramref name="vertices"/> itself as the vertex array (no copy).</summary>
    public void SetVertices(Vector3[] vertices)
    {
        _view = null;
        _vertices = vertices;
        _ownsVertices = false;
        RecomputeBounds();
        Changed(MeshPart.Positions);
    }

    /// <summary>
    /// Takes <paramref name="vertices"/> itself as the vertex array (no copy), with their <paramref name="bounds"/>
    /// worked out by the caller as it wrote them (so that a big array is not read again for them).
    /// </summary>
    internal void TakeVertices(Vector3[] vertices, (Vector3 Min, Vector3 Max) bounds)
    {
        _view = null;
        _vertices = vertices;
        _ownsVertices = false;
        Bounds = vertices.Length == 0 ? default : bounds;
        Changed(MeshPart.Positions);
    }

    /// <summary>
    /// Shows the <paramref name="vertices"/> list itself as the vertex list, without copying it now: the list
    /// is copied out the first time <see cref="Vertices"/> is read, and the bounds computed the first time they
    /// are read. The caller leaves the list unchanged until the mesh's next edit.
    /// </summary>
    public void SetVertexView(List<Vector3> vertices)
    {
        _view = vertices;
        _viewCount = vertices.Count;
        _boundsStale = true;
        Changed(MeshPart.Positions);
    }

    private void CopyOutView()
    {
        var view = CollectionsMarshal.AsSpan(_view)[.._viewCount];
        _view = null;
        var copy = OwnedVertexArray(view.Length);
        view.CopyTo(copy);
        _vertices = copy;
    }

    // An array of the mesh's own for count vertices: the current one or the spare one when they fit, else a new one.
    private Vector3[] OwnedVertexArray(int count)
    {
        if (count == _vertices.Length && count > 0 && _ownsVertices) return _vertices;
        _ownsVertices = true;
        if (count == _spareVertices.Length && count > 0)
        {
            var spare = _spareVertices;
            _spareVertices = [];
            return spare;
        }
        return count == 0 ? [] : new Vector3[count];
    }

    public void SetNormals(Vector3[]? normals) { _normals = normals; Changed(MeshPart.Normals); }
    public void SetUvs(Vector2[]? uvs) { _uvs = uvs; Changed(MeshPart.Uvs); }
    public void SetUvs1(Vector2[]? uvs) { _uvs1 = uvs; Changed(MeshPart.Uvs1); }
    public void SetTangents(Vector4[]? tangents) { _tangents = tangents; Changed(MeshPart.Tangents); }
    public void SetColors(Color[]? colors) { _colors = colors; Changed(MeshPart.Colors); }
    public void SetBakedLight(Vector3[]? light) { _bakedLight = light; Changed(MeshPart.BakedLight); }

    /// <summary>Sets the index list of sub-mesh 0. Indices outside the vertex list are refused.</summary>
    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh = 0)
    {
        if (subMesh != 0) throw new ArgumentOutOfRangeException(nameof(subMesh), "Only sub-mesh 0 exists.");
        int count = indices.Count;
        // Checked before anything is written, so that refused indices leave the mesh as it was.
        if (indices is List<int> list) CheckIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        else if (indices is int[] array) CheckIndices(array);
        else for (int i = 0; i < count; i++) CheckIndex(indices[i]);
        var copy = OwnedIndexArray(count);
        if (indices is List<int> fromList) fromList.CopyTo(copy);
        else if (indices is int[] fromArray) fromArray.CopyTo(copy, 0);
        else for (int i = 0; i < count; i++) copy[i] = indices[i];
        _indexView = null;
        _indices = copy;
        Topology = topology;
        Changed(MeshPart.Indices);
    }

    /// <summary>
    /// Shows the <paramref name="indices"/> list itself as the index list of sub-mesh 0, without copying it now: the
    /// list is copied out the first time <see cref="Indices"/> is read. Indices outside the vertex list are refused,
    /// as by <see cref="SetIndices"/>. The caller leaves the list unchanged until the mesh's next edit.
    /// </summary>
    public void SetIndexView(List<int> indices, MeshTopology topology)
    {
        CheckIndices(CollectionsMarshal.AsSpan(indices));
        _indexView = indices;
        _indexViewCount = indices.Count;
        Topology = topology;
        Changed(MeshPart.Indices);
    }

    private void CopyOutIndexView()
    {
        var view = CollectionsMarshal.AsSpan(_indexView)[.._indexViewCount];
        _indexView = null;
        var copy = OwnedIndexArray(view.Length);
        view.CopyTo(copy);
        _indices = copy;
    }

    // An index array for count indices: the spare one a Clear left when it fits, else a new one.
    private int[] OwnedIndexArray(int count)
    {
        if (count == _spareIndices.Length && count > 0)
        {
            var spare = _spareIndices;
            _spareIndices = [];
            return spare;
        }
        return count == 0 ? [] : new int[count];
    }

    /// <summary>
    /// Takes <paramref name="indices"/> itself as the index list of sub-mesh 0 (no copy): the caller leaves the array
    /// unchanged from then on. Indices outside the vertex list are refused, as by <see cref="SetIndices"/>.
    /// </summary>
    public void TakeIndices(int[] indices, MeshTopology topology)
    {
        CheckIndices(indices);
        TakeCheckedIndices(indices, topology);
    }

    /// <summary>As <see cref="TakeIndices"/>, for indices the caller has checked against <see cref="VertexCount"/> as it wrote them.</summary>
    internal void TakeCheckedIndices(int[] indices, MeshTopology topology)
    {
        _indexView = null;
        _indices = indices;
        Topology = topology;
        Changed(MeshPart.Indices);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckIndices(ReadOnlySpan<int> indices)
    {
        uint limit = (uint)VertexCount;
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
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException("indices", $"Index {index} is outside the {VertexCount} vertices.");
    }

    public void SetTriangles(int[] indices) => SetIndices(indices, MeshTopology.Triangles);

    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        m._vertices = (Vector3[])Vertices.Clone();
        m._ownsVertices = true;
        m._normals = (Vector3[]?)_normals?.Clone();
        m._uvs = (Vector2[]?)_uvs?.Clone();
        m._uvs1 = (Vector2[]?)_uvs1?.Clone();
        m._tangents = (Vector4[]?)_tangents?.Clone();
        m._colors = (Color[]?)_colors?.Clone();
        m._bakedLight = (Vector3[]?)_bakedLight?.Clone();
        m._indices = (int[])Indices.Clone();
        m.Topology = Topology;
        m.Bounds = _skin is null ? Bounds : BoundsOf(m._vertices);
        return m;
    }

    private void RecomputeBounds() => Bounds = BoundsOf(_vertices);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (Vector3 Min, Vector3 Max) BoundsOf(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length == 0) return default;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        int done = 0;
        if (Vector256.IsHardwareAccelerated && vertices.Length >= 8)
        {
            // Eight vertices are 24 floats, three registers whose lanes hold x, y, z in a fixed rotation: the running
            // minimum and maximum of each lane are folded into the three components at the end.
            var floats = MemoryMarshal.Cast<Vector3, float>(vertices);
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
            PointLanes.FoldBounds(lo0, lo1, lo2, hi0, hi1, hi2, ref min, ref max);
            done = end / 3;
        }
        for (int i = done; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return (min, max);
    }
}
