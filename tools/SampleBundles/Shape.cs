using System.Numerics;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// A triangle mesh in glTF's axes (right-handed, +Y up, the model's front toward +Z), in metres, centred on its
/// origin. Triangles are wound counter-clockwise seen from outside, as glTF wants.
/// </summary>
internal sealed class Shape
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<uint> _indices = [];
    private Vector4[]? _colours;
    private Vector2[]? _uvs1;

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<uint> Indices => _indices;
    /// <summary>Linear RGBA vertex colours, or null for a shape that has none.</summary>
    public IReadOnlyList<Vector4>? Colours => _colours;
    /// <summary>A second set of texture coordinates (written as TEXCOORD_1), or null for a shape that has one set.</summary>
    public IReadOnlyList<Vector2>? Uvs1 => _uvs1;

    /// <summary>
    /// Gives the shape a second set of texture coordinates, one a vertex: the same shape's whole-texture mapping
    /// where the first set repeats a pattern (a bake laid once over a surface, under a tiled detail texture).
    /// </summary>
    public Shape WithSecondSet(IReadOnlyList<Vector2> uvs)
    {
        if (uvs.Count != _positions.Count) throw new ArgumentException($"{uvs.Count} coordinates for {_positions.Count} vertices", nameof(uvs));
        _uvs1 = [.. uvs];
        return this;
    }

    /// <summary>Gives every vertex a linear RGBA colour chosen from its position (written as the model's vertex colours).</summary>
    public Shape Paint(Func<Vector3, Vector4> colourAt)
    {
        _colours = [.. _positions.Select(colourAt)];
        return this;
    }

    /// <summary>
    /// A box of <paramref name="size"/>, each face upright seen from outside. Each face maps the whole texture, or,
    /// with <paramref name="tile"/>, one repeat of it every <paramref name="tile"/> metres (a pattern of the same
    /// size on every face).
    /// </summary>
    public static Shape Box(Vector3 size, float? tile = null)
    {
        var shape = new Shape();
        var half = size / 2;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u × v = n: u runs to the right and v up, seen from outside the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var repeats = tile is { } t ? new Vector2(Vector3.Dot(size, Vector3.Abs(u)), Vector3.Dot(size, Vector3.Abs(v))) / t : Vector2.One;
            uint first = (uint)shape._positions.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                shape.Vertex((n + u * a + v * b) * half, n, new Vector2((a + 1) / 2f, (1 - b) / 2f) * repeats);
            }
            shape.Quad(first, first + 1, first + 2, first + 3);
        }
        return shape;
    }

    /// <summary>
    /// A flat rectangle in the XY plane facing +Z, mapping the whole texture upright, or, with <paramref name="tile"/>,
    /// one repeat of it every <paramref name="tile"/> metres.
    /// </summary>
    public static Shape Panel(float width, float height, float? tile = null)
    {
        var shape = new Shape();
        float w = width / 2, h = height / 2;
        var repeats = tile is { } t ? new Vector2(width, height) / t : Vector2.One;
        shape.Vertex(new(-w, -h, 0), Vector3.UnitZ, new Vector2(0, 1) * repeats);
        shape.Vertex(new(w, -h, 0), Vector3.UnitZ, new Vector2(1, 1) * repeats);
        shape.Vertex(new(w, h, 0), Vector3.UnitZ, new Vector2(1, 0) * repeats);
        shape.Vertex(new(-w, h, 0), Vector3.UnitZ, new Vector2(0, 0) * repeats);
        shape.Quad(0, 1, 2, 3);
        return shape;
    }

    /// <summary>A (possibly tapered) cylinder standing on Y, centred on its middle, with caps unless <paramref name="open"/>.</summary>
    public static Shape Cylinder(float bottomRadius, float topRadius, float height, int segments = 32, bool open = false)
    {
        var shape = new Shape();
        float h = height / 2;
        // The side leans by the taper; its normal leans the other way.
        float lean = (bottomRadius - topRadius) / height;
        for (int i = 0; i <= segments; i++)
        {
            float angle = MathF.Tau * i / segments;
            var radial = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var normal = Vector3.Normalize(radial + new Vector3(0, lean, 0));
            shape.Vertex(radial * bottomRadius + new Vector3(0, -h, 0), normal, new(i / (float)segments, 1));
            shape.Vertex(radial * topRadius + new Vector3(0, h, 0), normal, new(i / (float)segments, 0));
        }
        for (uint i = 0; i < segments; i++)
        {
            uint a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            shape.Triangle(a, c, d);
            shape.Triangle(a, d, b);
        }
        if (!open)
        {
            shape.Cap(bottomRadius, -h, -Vector3.UnitY, segments);
            shape.Cap(topRadius, h, Vector3.UnitY, segments);
        }
        return shape;
    }

    /// <summary>An ellipsoid with the given radii, centred on its origin.</summary>
    public static Shape Ellipsoid(Vector3 radii, int rings = 12, int segments = 20)
    {
        var shape = new Shape();
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                shape.Vertex(unit * radii, Vector3.Normalize(unit / radii), new(s / (float)segments, r / (float)rings));
            }
        }
        uint row = (uint)segments + 1;
        for (uint r = 0; r < rings; r++)
        {
            for (uint s = 0; s < segments; s++)
            {
                uint a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) shape.Triangle(a, c, b);
                if (r < rings - 1) shape.Triangle(b, c, d);
            }
        }
        return shape;
    }

    /// <summary>
    /// A surface of revolution about Y through the profile points (radius, height), from the first to the last; u
    /// runs round (once), v along the profile from 0 at the first point to 1 at the last, by length. Normals are
    /// smooth along the profile except where <paramref name="creases"/> names a point.
    /// </summary>
    public static Shape Lathe(IReadOnlyList<Vector2> profile, int segments = 32, params int[] creases)
    {
        var shape = new Shape();
        var lengths = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        // Each span between two profile points gets its own ring of vertices at both ends, so that a crease can
        // differ; smooth points average the two spans' normals.
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            uint first = (uint)shape._positions.Count;
            foreach (int end in new[] { i, i + 1 })
            {
                var normal2 = SpanNormal(profile, i);
                bool smooth = !creases.Contains(end) && end > 0 && end < profile.Count - 1;
                if (smooth) normal2 = Vector2.Normalize(SpanNormal(profile, end - 1) + SpanNormal(profile, end));
                for (int s = 0; s <= segments; s++)
                {
                    float angle = MathF.Tau * s / segments;
                    var radial = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                    var p = profile[end];
                    shape.Vertex(radial * p.X + new Vector3(0, p.Y, 0), Vector3.Normalize(radial * normal2.X + new Vector3(0, normal2.Y, 0)),
                        new(s / (float)segments, lengths[end] / lengths[^1]));
                }
            }
            uint row = (uint)segments + 1;
            for (uint s = 0; s < segments; s++)
            {
                // Spans that touch the axis are fans; both triangles of the quad would be one there.
                uint a = first + s, b = a + 1, c = a + row, d = c + 1;
                if (profile[i].X > 1e-6f) shape.Triangle(a, b, d);
                if (profile[i + 1].X > 1e-6f) shape.Triangle(a, d, c);
            }
        }
        return shape;
    }

    /// <summary>A ring about Y: a tube of <paramref name="tube"/> radius round a circle of <paramref name="radius"/>.</summary>
    public static Shape Torus(float radius, float tube, int segments = 32, int sides = 10)
    {
        var shape = new Shape();
        for (int i = 0; i <= segments; i++)
        {
            float around = MathF.Tau * i / segments;
            var radial = new Vector3(MathF.Sin(around), 0, MathF.Cos(around));
            for (int j = 0; j <= sides; j++)
            {
                float turn = MathF.Tau * j / sides;
                var normal = radial * MathF.Cos(turn) + Vector3.UnitY * MathF.Sin(turn);
                shape.Vertex(radial * radius + normal * tube, normal, new(i / (float)segments, j / (float)sides));
            }
        }
        uint row = (uint)sides + 1;
        for (uint i = 0; i < segments; i++)
        {
            for (uint j = 0; j < sides; j++)
            {
                uint a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                shape.Quad(a, c, d, b);
            }
        }
        return shape;
    }

    /// <summary>
    /// A leaf-like strip: <paramref name="length"/> along +Z from its origin, <paramref name="width"/> across X,
    /// arching down by <paramref name="droop"/> metres at its tip; u runs across (0 left to 1 right), v along (0 at
    /// the base to 1 at the tip, the texture's top row at the base). Its face looks up (+Y).
    /// </summary>
    public static Shape Strip(float length, float width, float droop, int steps = 8)
    {
        var shape = new Shape();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float z = length * t, y = -droop * t * t;
            // The slope of y = −droop·t² along z tips the normal forward.
            var normal = Vector3.Normalize(new Vector3(0, 1, 2 * droop * t / length));
            shape.Vertex(new(-width / 2, y, z), normal, new(0, t));
            shape.Vertex(new(width / 2, y, z), normal, new(1, t));
        }
        for (uint i = 0; i < steps; i++) shape.Quad(2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2);
        return shape;
    }

    private static Vector2 SpanNormal(IReadOnlyList<Vector2> profile, int span)
    {
        var along = profile[span + 1] - profile[span];
        // Outward: the profile turned a quarter clockwise in (radius, height).
        var n = new Vector2(along.Y, -along.X);
        return n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitX;
    }

    private void Cap(float radius, float y, Vector3 normal, int segments)
    {
        uint centre = (uint)_positions.Count;
        Vertex(new Vector3(0, y, 0), normal, new(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float angle = MathF.Tau * i / segments;
            Vertex(new Vector3(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius), normal, new(0.5f + MathF.Sin(angle) / 2, 0.5f - MathF.Cos(angle) / 2));
        }
        for (uint i = 0; i < segments; i++) Triangle(centre, centre + 1 + i, centre + 2 + i);
    }

    private void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
    }

    private void Quad(uint a, uint b, uint c, uint d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    // Orders the corners counter-clockwise about their normal, so callers need not get each winding right.
    private void Triangle(uint a, uint b, uint c)
    {
        var pa = _positions[(int)a];
        var normal = _normals[(int)a] + _normals[(int)b] + _normals[(int)c];
        var cross = Vector3.Cross(_positions[(int)b] - pa, _positions[(int)c] - pa);
        if (Vector3.Dot(cross, normal) < 0) (b, c) = (c, b);
        _indices.AddRange([a, b, c]);
    }
}
