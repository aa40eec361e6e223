using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>The small meshes the picture tests draw, in the engine's axes (left-handed, clockwise fronts).</summary>
internal static class TestMeshes
{
    /// <summary>A UV sphere of <paramref name="radius"/> round its origin with smooth normals.</summary>
    public static Mesh Sphere(float radius, int rings = 48, int segments = 64)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                positions.Add(unit * radius);
                normals.Add(unit);
            }
        }
        var indices = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * row) + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) indices.AddRange([a, c, b]);
                if (r < rings - 1) indices.AddRange([b, c, d]);
            }
        }
        var mesh = new Mesh { Name = "sphere" };
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    /// <summary>
    /// A quad of <paramref name="width"/> x <paramref name="height"/> in the XY plane facing −Z (toward a camera in
    /// front of it), texture coordinates 0 to 1 from its bottom-left, and the corner colours if given (bottom-left,
    /// bottom-right, top-right, top-left).
    /// </summary>
    public static Mesh Quad(float width, float height, Color[]? corners = null)
    {
        float x = width / 2f, y = height / 2f;
        var mesh = new Mesh { Name = "quad" };
        mesh.SetVertices([new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUvs([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        if (corners is not null) mesh.SetColors(corners);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        return mesh;
    }
}
