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

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<uint> Indices => _indices;

    /// <summary>A box of <paramref name="size"/>; each face maps the whole texture, upright seen from outside.</summary>
    public static Shape Box(Vector3 size)
    {
        var shape = new Shape();
        var half = size / 2;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u × v = n: u runs to the right and v up, seen from outside the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            uint first = (uint)shape._positions.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                shape.Vertex((n + u * a + v * b) * half, n, new Vector2((a + 1) / 2f, (1 - b) / 2f));
            }
            shape.Quad(first, first + 1, first + 2, first + 3);
        }
        return shape;
    }

    /// <summary>A flat rectangle in the XY plane facing +Z, mapping the whole texture upright.</summary>
    public static Shape Panel(float width, float height)
    {
        var shape = new Shape();
        float w = width / 2, h = height / 2;
        shape.Vertex(new(-w, -h, 0), Vector3.UnitZ, new(0, 1));
        shape.Vertex(new(w, -h, 0), Vector3.UnitZ, new(1, 1));
        shape.Vertex(new(w, h, 0), Vector3.UnitZ, new(1, 0));
        shape.Vertex(new(-w, h, 0), Vector3.UnitZ, new(0, 0));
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
