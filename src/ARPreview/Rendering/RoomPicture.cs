using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Rendering;

/// <summary>
/// The simulated room as one coloured, lit mesh: every surface as a rectangle seen from its normal side and
/// every prop as a box. Front faces are wound clockwise seen from the side they face. The room file's colours
/// are sRGB, as picked by eye; the vertex colours are linear, as lit materials take them.
/// </summary>
public static class RoomPicture
{
    public static Mesh Build(Room room)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var surface in room.Surfaces)
        {
            var c = surface.WorldCorners();
            AddQuad(vertices, normals, colors, indices, c[0], c[1], c[2], c[3], surface.Normal, ToColor(surface.Color));
        }
        foreach (var prop in room.Props) AddBox(vertices, normals, colors, indices, prop);

        var mesh = new Mesh { Name = room.Name };
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetIndices(indices, MeshTopology.Triangles);
        return mesh;
    }

    private static Color ToColor(Vector4 c) => ColorSpace.ToLinear(new Color(c.X, c.Y, c.Z, 1f));

    private static void AddBox(List<Vector3> vertices, List<Vector3> normals, List<Color> colors, List<int> indices, RoomProp prop)
    {
        Vector3 h = prop.Size * 0.5f;
        Color color = ToColor(prop.Color);
        // Each face: its outward normal and two axes spanning it.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            Vector3 center = n * h;
            Vector3 du = u * h, dv = v * h;
            Vector3 Corner(Vector3 local) => prop.Center + Vector3.Transform(local, prop.Rotation);
            Vector3 worldNormal = Vector3.Transform(n, prop.Rotation);
            AddQuad(vertices, normals, colors, indices,
                Corner(center - du - dv), Corner(center - du + dv), Corner(center + du + dv), Corner(center + du - dv),
                worldNormal, color);
        }
    }

    /// <summary>Adds a quad of four corners in order around it, as two triangles facing <paramref name="normal"/>.</summary>
    private static void AddQuad(List<Vector3> vertices, List<Vector3> normals, List<Color> colors, List<int> indices,
        Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int first = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        for (int i = 0; i < 4; i++)
        {
            normals.Add(normal);
            colors.Add(color);
        }
        // In a left-handed frame, a triangle (p0, p1, p2) is clockwise seen from the side of
        // cross(p1 - p0, p2 - p0); flip the order when the corners run the other way.
        bool clockwise = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f;
        if (clockwise)
        {
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        else
        {
            indices.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }
    }
}
