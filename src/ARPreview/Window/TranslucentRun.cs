using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Window;

/// <summary>
/// A run of plane-grid meshes that follow each other in the back-to-front order of translucent drawing, joined
/// into one world-space mesh so that they cost one draw call: GL draws the triangles of a call in order, so the
/// blended picture is the one of drawing them one by one. Each vertex carries its plane's grid normal (the
/// material's "_PlaneNormal") as its normal and its material's colour; the mesh is built again only when the run
/// changes.
/// <para>
/// Planes change often (they grow as they are found), and with them the run's size. So that a rebuilt run makes
/// no garbage, its vertex and index lists are padded to a multiple of <see cref="Granule"/>: the mesh's arrays keep
/// their lengths, and are reused, until the run outgrows them. Padding vertices repeat the first vertex and padding
/// triangles are (0, 0, 0): they change neither the bounds nor a pixel.
/// </para>
/// </summary>
internal sealed class TranslucentRun
{
    private readonly List<Part> _built = [];
    private readonly List<Part> _current = [];
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private Vector3[] _normalArray = [];
    private Color[] _colorArray = [];

    /// <summary>The step in which the run's vertex and index counts grow (a multiple of 3).</summary>
    public const int Granule = 384;

    private readonly record struct Part(Mesh Mesh, int MeshVersion, Color Color, Vector4 GridNormal, Matrix4x4 Model);

    public Mesh Mesh { get; } = new() { Name = "plane grid run" };

    /// <summary>Whether a translucent mesh can join a run: plane grid, triangles, no texture, something to draw.</summary>
    public static bool CanJoin(Mesh mesh, Material material) =>
        material.Shader == ShaderKind.PlaneGrid && material.MainTexture is null && mesh.Topology == MeshTopology.Triangles && mesh.VertexCount > 0 && mesh.IndexCount > 0;

    public void Begin() => _current.Clear();

    public void Add(Mesh mesh, Material material, Matrix4x4 model) =>
        _current.Add(new Part(mesh, mesh.Version, material.Color, material.GetVector("_PlaneNormal"), model));

    /// <summary>Ends the run: the mesh holds its parts, in order.</summary>
    public void End()
    {
        if (_current.SequenceEqual(_built)) return;
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
        foreach (var part in _current)
        {
            int start = _positions.Count;
            var normal = new Vector3(part.GridNormal.X, part.GridNormal.Y, part.GridNormal.Z);
            var colors = part.Mesh.Colors is { } c && c.Length == part.Mesh.VertexCount ? c : null;
            var vertices = part.Mesh.VertexSpan;
            for (int i = 0; i < vertices.Length; i++)
            {
                _positions.Add(Vector3.Transform(vertices[i], part.Model));
                _normals.Add(normal);
                _colors.Add(colors is null ? part.Color : new Color(colors[i].R * part.Color.R, colors[i].G * part.Color.G, colors[i].B * part.Color.B, colors[i].A * part.Color.A));
            }
            foreach (int index in part.Mesh.IndexSpan) _indices.Add(start + index);
        }
        if (_positions.Count > 0) Pad();
        Mesh.Clear();
        Mesh.SetVertices(_positions);
        Mesh.SetNormals(Filled(ref _normalArray, _normals));
        Mesh.SetColors(Filled(ref _colorArray, _colors));
        Mesh.SetIndices(_indices, MeshTopology.Triangles);
        _built.Clear();
        _built.AddRange(_current);
    }

    private void Pad()
    {
        int vertices = RoundUp(_positions.Count);
        while (_positions.Count < vertices)
        {
            _positions.Add(_positions[0]);
            _normals.Add(_normals[0]);
            _colors.Add(_colors[0]);
        }
        int indices = RoundUp(_indices.Count);
        while (_indices.Count < indices) _indices.Add(0);
    }

    private static int RoundUp(int count) => (count + Granule - 1) / Granule * Granule;

    /// <summary>The items of <paramref name="list"/> in <paramref name="array"/>, made anew only when the length changes.</summary>
    private static T[] Filled<T>(ref T[] array, List<T> list)
    {
        if (array.Length != list.Count) array = new T[list.Count];
        list.CopyTo(array);
        return array;
    }
}
