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
/// <para>
/// Parts that share one material (<see cref="AddPart"/>: textured ones, say, whose colour cannot go into the
/// vertices) join a batch of that material, keeping their texture coordinates, tangents and vertex colours; a
/// batch of one such part is not built, its part is drawn alone. A batch of parts that change in frame after frame
/// (an animated model's, a deformed mesh's) is not built either while they keep changing: building it every frame
/// would cost more than the draws it saves (<see cref="Batch.IsJoined"/>).
/// </para>
/// </summary>
internal sealed class MeshBatcher
{
    private const int FramesKeptUnused = 120;

    /// <summary>A batch of one material built again in this many frames in a row rests as long as <see cref="RestFrames"/>.</summary>
    internal const int RestlessBuilds = 3;

    /// <summary>How many frames the parts of a restless batch of one material are drawn alone before it is tried again.</summary>
    internal const int RestFrames = 120;

    private readonly Dictionary<(Transform Root, int Look, Material? Material), Batch> _batches = [];
    private readonly List<Batch> _touched = [];
    private readonly List<(Transform, int, Material?)> _stale = [];
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Vector2> _uvs1 = [];
    private readonly List<Vector4> _tangents = [];
    private Vector3[] _smooth = new Vector3[256];
    private int _frame;

    /// <summary>A part of a batch as it was when the batch was built.</summary>
    internal readonly record struct Member(MeshRenderer Renderer, Mesh Mesh, int MeshVersion, Color Color, Matrix4x4 ToRoot);

    public sealed class Batch(Transform root, int look, Material? material)
    {
        internal readonly List<Member> Built = [];
        internal readonly List<Member> Current = [];
        internal int LastUsedFrame;
        internal bool Touched;
        // The frames in a row that built the batch again, and the frame up to which its parts are drawn alone.
        internal int BuildsInARow;
        internal int LastBuiltFrame = int.MinValue;
        internal int RestsUntil;
        internal bool Rests;
        // The batch mesh's arrays, refilled when a rebuild keeps the vertex count.
        internal Vector3[] NormalArray = [];
        internal Color[] ColorArray = [];
        internal Vector2[] UvArray = [];
        internal Vector2[] Uv1Array = [];
        internal Vector4[] TangentArray = [];

        public Transform Root { get; } = root;

        /// <summary>What <see cref="Look"/> says the batch is drawn with.</summary>
        public int Look { get; } = look;

        /// <summary>The material the batch is drawn with, if its parts share one; null when their colours are in the vertices.</summary>
        public Material? Material { get; } = material;

        /// <summary>
        /// Whether the batch's mesh is drawn in this frame; else each of its <see cref="Parts"/> is drawn alone (a
        /// batch of one material with one part, or whose parts keep changing).
        /// </summary>
        public bool IsJoined => Material is null || (Current.Count > 1 && !Rests);

        /// <summary>The parts gathered into the batch in this frame.</summary>
        public List<Member> Parts => Current;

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
    public Batch Add(MeshRenderer renderer, Mesh mesh, Color color, int look, Transform root) => Add(renderer, mesh, color, look, root, null);

    /// <summary>
    /// Adds a renderer with a triangle mesh (see <see cref="CanJoin"/>) to the batch of its top-level object, its
    /// <paramref name="material"/> and the caller's <paramref name="look"/>, to be drawn with that material. Returns the batch.
    /// </summary>
    public Batch AddPart(MeshRenderer renderer, Mesh mesh, Material material, int look, Transform root) => Add(renderer, mesh, Color.White, look, root, material);

    /// <summary>
    /// Whether a mesh can join a batch of its material: triangles, not skinned, without baked light, not too big to
    /// leave out alone when out of view.
    /// </summary>
    public static bool CanJoin(Mesh mesh, int maxVertices) =>
        mesh.Topology == MeshTopology.Triangles && mesh.Skin is null && mesh.BakedLight is null
        && mesh.VertexCount > 0 && mesh.VertexCount <= maxVertices && mesh.IndexCount > 0;

    private Batch Add(MeshRenderer renderer, Mesh mesh, Color color, int look, Transform root, Material? material)
    {
        if (!_batches.TryGetValue((root, look, material), out var batch))
        {
            batch = new Batch(root, look, material);
            _batches.Add((root, look, material), batch);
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
            if (batch.Material is null)
            {
                if (!SameMembers(batch.Built, batch.Current)) Build(batch);
                continue;
            }
            if (batch.Rests && _frame < batch.RestsUntil) continue;
            batch.Rests = false;
            if (batch.Current.Count < 2 || SameMembers(batch.Built, batch.Current)) continue;
            batch.BuildsInARow = batch.LastBuiltFrame == _frame - 1 ? batch.BuildsInARow + 1 : 1;
            batch.LastBuiltFrame = _frame;
            if (batch.BuildsInARow >= RestlessBuilds)
            {
                batch.Rests = true;
                batch.RestsUntil = _frame + RestFrames;
                batch.BuildsInARow = 0;
                continue;
            }
            BuildOfMaterial(batch);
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

    /// <summary>
    /// Builds a batch of one material: each part's positions, normals and tangents moved into the object's space as
    /// the vertex program would move them (the normals by the inverse transpose, not normalised, as the program
    /// leaves them to the pixels), texture coordinates and vertex colours as they are. An attribute that only some
    /// parts have reads, in the others, what the GPU copy of a mesh without it reads (no texture coordinates, no
    /// tangent, white); the batch lacks an attribute that no part has.
    /// </summary>
    private void BuildOfMaterial(Batch batch)
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
        _uvs.Clear();
        _uvs1.Clear();
        _tangents.Clear();
        bool hasUvs = false, hasUvs1 = false, hasTangents = false, hasColors = false;
        foreach (var member in batch.Current)
        {
            int count = member.Mesh.VertexCount;
            hasUvs |= member.Mesh.Uvs?.Length == count;
            hasUvs1 |= member.Mesh.Uvs1?.Length == count;
            hasTangents |= member.Mesh.Tangents?.Length == count;
            hasColors |= member.Mesh.Colors?.Length == count;
        }
        foreach (var member in batch.Current)
        {
            var mesh = member.Mesh;
            int start = _positions.Count;
            int count = mesh.VertexCount;
            var toRoot = member.ToRoot;
            var normalMatrix = Matrix4x4.Invert(toRoot, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            var normals = mesh.Normals is { } n && n.Length == count ? n : SmoothNormals(mesh);
            var vertices = mesh.VertexSpan;
            for (int i = 0; i < count; i++)
            {
                _positions.Add(Vector3.Transform(vertices[i], toRoot));
                _normals.Add(Vector3.TransformNormal(normals[i], normalMatrix));
            }
            if (hasUvs) AddOrDefault(_uvs, mesh.Uvs, count, Vector2.Zero);
            if (hasUvs1) AddOrDefault(_uvs1, mesh.Uvs1, count, Vector2.Zero);
            if (hasColors) AddOrDefault(_colors, mesh.Colors, count, Color.White);
            if (hasTangents)
            {
                if (mesh.Tangents is { } t && t.Length == count)
                {
                    foreach (var tangent in t) _tangents.Add(new Vector4(Vector3.TransformNormal(new Vector3(tangent.X, tangent.Y, tangent.Z), toRoot), tangent.W));
                }
                else AddOrDefault(_tangents, null, count, Vector4.Zero);
            }
            foreach (int index in mesh.IndexSpan) _indices.Add(start + index);
        }
        var result = batch.Mesh;
        result.Clear();
        result.SetVertices(_positions);
        result.SetNormals(Filled(ref batch.NormalArray, _normals));
        result.SetUvs(hasUvs ? Filled(ref batch.UvArray, _uvs) : null);
        result.SetUvs1(hasUvs1 ? Filled(ref batch.Uv1Array, _uvs1) : null);
        result.SetTangents(hasTangents ? Filled(ref batch.TangentArray, _tangents) : null);
        result.SetColors(hasColors ? Filled(ref batch.ColorArray, _colors) : null);
        result.SetIndices(_indices, MeshTopology.Triangles);
        batch.Built.Clear();
        batch.Built.AddRange(batch.Current);
    }

    private static void AddOrDefault<T>(List<T> into, T[]? values, int count, T missing)
    {
        if (values is not null && values.Length == count)
        {
            into.AddRange(values);
            return;
        }
        for (int i = 0; i < count; i++) into.Add(missing);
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
