/*
 * Checks the boxes that CasterBoxes.Of derives from a mesh, using small meshes built by hand and a
 * sphere. The theory tests two general rules: boxes stay inside the mesh bounds, and each triangle
 * fits whole into at least one box. The fact tests how tight the boxes are, with an L whose inner
 * corner must stay uncovered until geometry is added there. Containment is tested with Vector3.Min
 * and Max: a point is inside when taking the minimum with the box's lower corner, and the maximum
 * with its upper one, changes neither.
 */
using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests;

public sealed class CasterBoxesTests
{
    /// <summary>Two thin bars meeting in an L (a lamp's foot and pole, a table's top and leg): the corner between them is empty.</summary>
    private static Mesh LShape()
    {
        var mesh = new Mesh();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        void Bar(Vector3 min, Vector3 max)
        {
            int first = vertices.Count;
            // The bits of i choose the corner: bit 0 for x, bit 1 for y, bit 2 for z. So i = 5
            // gives max x, min y, max z, and the face table below depends on this numbering.
            for (int i = 0; i < 8; i++) vertices.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            int[] faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
            // Adding first moves the corner numbers on to this bar's own eight vertices.
            foreach (int f in faces) indices.Add(first + f);
        }
        Bar(new Vector3(0f, 0f, 0f), new Vector3(1f, 0.05f, 0.05f));
        Bar(new Vector3(0f, 0f, 0f), new Vector3(0.05f, 1.5f, 0.05f));
        mesh.SetVertices(vertices);
        mesh.SetIndices(indices, MeshTopology.Triangles);
        return mesh;
    }

    /// <summary>
    /// All vertices have y = 0, so this covers a mesh whose bounds have no thickness.
    /// </summary>
    private static Mesh Flat()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new(0f, 0f, 0f), new(2f, 0f, 0f), new(2f, 0f, 1f), new(0f, 0f, 1f)]);
        mesh.SetIndices([0, 1, 2, 0, 2, 3], MeshTopology.Triangles);
        return mesh;
    }

    public static TheoryData<string> Meshes => ["an L of two bars", "a sphere", "a flat quad", "a point cloud"];

    /// <summary>
    /// A name without an arm of its own falls through to the point cloud, so a new entry in Meshes
    /// needs an arm here too.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "an L of two bars" => LShape(),
        "a sphere" => Pictures.TestMeshes.Sphere(0.3f, 8, 12),
        "a flat quad" => Flat(),
        _ => PointCloud(),
    };

    private static Mesh PointCloud()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new(0f, 0f, 0f), new(1f, 1f, 1f), new(2f, 0f, 1f)]);
        mesh.SetIndices([0, 1, 2], MeshTopology.Points);
        return mesh;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_lies_in_one_of_the_boxes_and_every_box_in_the_bounds(string name)
    {
        var mesh = Make(name);
        // Copied to an array because the lambdas below use the boxes.
        var boxes = CasterBoxes.Of(mesh).ToArray();
        var (min, max) = mesh.Bounds;
        Assert.NotEmpty(boxes);
        foreach (var (boxMin, boxMax) in boxes)
        {
            Assert.True(Vector3.Min(boxMin, min) == min && Vector3.Max(boxMax, max) == max, $"{name}: a box {boxMin}..{boxMax} leaves the bounds {min}..{max}");
        }
        // The point cloud has no triangles; for it, having boxes and keeping them within the
        // bounds is enough.
        if (mesh.Topology != MeshTopology.Triangles) return;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3[] corners = [vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]]];
            // All three corners must be in the same box; being spread over several boxes does not
            // count.
            Assert.True(boxes.Any(b => corners.All(c => Vector3.Min(c, b.Min) == b.Min && Vector3.Max(c, b.Max) == b.Max)), $"{name}: triangle {i / 3} is in no box");
        }
    }

    [Fact]
    public void The_empty_corner_of_an_L_is_in_no_box_until_an_edit_fills_it()
    {
        var mesh = LShape();
        // Inside the bounds of the whole L (1 by 1.5 by 0.05) but outside both bars, which are
        // 0.05 thick. A single box around the mesh would therefore fail here.
        var corner = new Vector3(0.6f, 0.8f, 0.025f);
        Assert.DoesNotContain(CasterBoxes.Of(mesh).ToArray(), b => Vector3.Min(corner, b.Min) == b.Min && Vector3.Max(corner, b.Max) == b.Max);

        // Filled in: a third bar through the corner.
        var vertices = mesh.Vertices.Concat([new Vector3(0.5f, 0.7f, 0f), new Vector3(0.7f, 0.7f, 0f), new Vector3(0.6f, 0.9f, 0.05f)]).ToArray();
        int n = vertices.Length;
        mesh.SetVertices(vertices);
        // The added geometry is one triangle. Its bounds, x 0.5 to 0.7, y 0.7 to 0.9 and z 0 to
        // 0.05, hold the corner. The same mesh is asked again, so boxes worked out before the edit
        // would not pass.
        mesh.SetIndices([.. mesh.Indices, n - 3, n - 2, n - 1], MeshTopology.Triangles);
        Assert.Contains(CasterBoxes.Of(mesh).ToArray(), b => Vector3.Min(corner, b.Min) == b.Min && Vector3.Max(corner, b.Max) == b.Max);
    }
}
