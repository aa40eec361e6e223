using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Window;

/// <summary>
/// Joins meshes that draw alike into one mesh, so that a model of many parts costs one draw call (each call is
/// dear on a software GL). A batch holds the triangle meshes of one group (the meshes under one top-level object
/// that share a look), moved into the space of that object: the batch is drawn with the object's own matrix, so
/// moving, turning or scaling the object leaves the batch as it is. It is built again only when its members change:
/// another renderer joins or leaves, a mesh is edited, a material's colour changes, a part moves inside the object.
/// Material colours go into the vertex colours, so that parts of different colours share the batch.
/// </summary>
internal sealed class MeshBatcher
{
    private const int FramesKeptUnused = 120;

    private readonly Dictionary<(Transform Root, int Look), Batch> _batches = [];
    private readonly List<Batch> _touched = [];
    private readonly List<(Transform, int)> _stale = [];
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private Vector3[] _smooth = new Vector3[256];
    private int _frame;

    /// <summary>A part of a batch as it was when the batch was built.</summary>
    internal readonly record struct Member(MeshRenderer Renderer, Mesh Mesh, int MeshVersion, Color Color, Matrix4x4 ToRoot);

    public sealed class Batch(Transform root, int look)
    {
        internal readonly List<Member> Built = [];
        internal readonly List<Member> Current = [];
        internal int LastUsedFrame;
        internal bool Touched;
        // The batch mesh's normal and colour arrays, refilled when a rebuild keeps the vertex count.
        internal Vector3[] NormalArray = [];
        internal Color[] ColorArray = [];

        public Transform Root { get; } = root;

        /// <summary>What <see cref="Look"/> says the batch is drawn with.</summary>
        public int Look { get; } = look;

        public Mesh Mesh { get; } = new() { Name = "batch " + root.SceneObject.Name };

        /// <summary>Every vertex colour of the batch is opaque enough never to be discarded (alpha over 0.004).</summary>
        public bool IsOpaque { get; internal set; }

        /// <summary>The caller's own value for the batch in this frame (the drawing device: the stencil its draw writes).</summary>
        public int Tag { get; set; }
    }

    /// <summary>The batches with members in this frame, built and ready to draw (a list: walking it boxes no enumerator).</summary>
    public List<Batch> Touched => _touched;

    /// <summary>The top-level object above <paramref name="transform"/> (or itself).</summary>
    public static Transform RootOf(Transform transform)
    {
        var t = transform;
        while (t.Parent is not null) t = t.Parent;
        return t;
    }

    /// <summary>Starts a frame's gathering.</summary>
    public void Begin()
    {
        foreach (var batch in _touched)
        {
            batch.Touched = false;
            batch.Current.Clear();
        }
        _touched.Clear();
    }

    /// <summary>
    /// Adds a renderer with a triangle mesh to the batch of its top-level object and look; <paramref name="color"/>
    /// goes into its vertex colours. Returns the batch.
    /// </summary>
    public Batch Add(MeshRenderer renderer, Mesh mesh, Color color, int look, Transform root)
    {
        if (!_batches.TryGetValue((root, look), out var batch))
        {
            batch = new Batch(root, look);
            _batches.Add((root, look), batch);
        }
        if (!batch.Touched)
        {
            batch.Touched = true;
            _touched.Add(batch);
        }
        batch.Current.Add(new Member(renderer, mesh, mesh.Version, color, ToRoot(renderer.Transform, root)));
        return batch;
    }

    /// <summary>Ends a frame's gathering: batches whose members changed are built again; unused ones are forgotten.</summary>
    public void End()
    {
        _frame++;
        foreach (var batch in _touched)
        {
            batch.LastUsedFrame = _frame;
            if (!SameMembers(batch.Built, batch.Current)) Build(batch);
        }
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (_frame - batch.LastUsedFrame > FramesKeptUnused) _stale.Add(key);
        }
        foreach (var key in _stale) _batches.Remove(key);
    }

    // The part's matrix relative to the top-level object: its own and its parents' up to (not with) the root.
    private static Matrix4x4 ToRoot(Transform part, Transform root)
    {
        var matrix = Matrix4x4.Identity;
        for (var t = part; t is not null && t != root; t = t.Parent) matrix *= t.LocalMatrix;
        return matrix;
    }

    private static bool SameMembers(List<Member> built, List<Member> current)
    {
        if (built.Count != current.Count) return false;
        for (int i = 0; i < built.Count; i++)
        {
            var (a, b) = (built[i], current[i]);
            if (a.Renderer != b.Renderer || a.Mesh != b.Mesh || a.MeshVersion != b.MeshVersion || a.Color != b.Color || a.ToRoot != b.ToRoot) return false;
        }
        return true;
    }

    private void Build(Batch batch)
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
        foreach (var member in batch.Current)
        {
            var mesh = member.Mesh;
            int start = _positions.Count;
            var toRoot = member.ToRoot;
            var normalMatrix = Matrix4x4.Invert(toRoot, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            var normals = mesh.Normals is { } n && n.Length == mesh.VertexCount ? n : SmoothNormals(mesh);
            var colors = mesh.Colors is { } c && c.Length == mesh.VertexCount ? c : null;
            var vertices = mesh.VertexSpan;
            for (int i = 0; i < vertices.Length; i++)
            {
                _positions.Add(Vector3.Transform(vertices[i], toRoot));
                var normal = Vector3.TransformNormal(normals[i], normalMatrix);
                _normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
                _colors.Add(colors is null ? member.Color : Multiply(colors[i], member.Color));
            }
            foreach (int index in mesh.IndexSpan) _indices.Add(start + index);
        }
        var result = batch.Mesh;
        result.Clear();
        result.SetVertices(_positions);
        // A rebuild with the same vertex count (a part's colour or place changed) makes no garbage.
        result.SetNormals(Filled(ref batch.NormalArray, _normals));
        result.SetColors(Filled(ref batch.ColorArray, _colors));
        result.SetIndices(_indices, MeshTopology.Triangles);
        batch.IsOpaque = _colors.TrueForAll(static c => c.A > 0.004f);
        batch.Built.Clear();
        batch.Built.AddRange(batch.Current);
    }

    /// <summary>The items of <paramref name="list"/> in <paramref name="array"/>, made anew only when the length changes.</summary>
    private static T[] Filled<T>(ref T[] array, List<T> list)
    {
        if (array.Length != list.Count) array = new T[list.Count];
        list.CopyTo(array);
        return array;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Smooth normals from the triangles, as the GPU copies of meshes without normals get them.</summary>
    private Vector3[] SmoothNormals(Mesh mesh)
    {
        int count = mesh.VertexCount;
        if (_smooth.Length < count) _smooth = new Vector3[Math.Max(count, _smooth.Length * 2)];
        GpuMeshCache.SmoothNormals(mesh, _smooth);
        return _smooth;
    }
}
