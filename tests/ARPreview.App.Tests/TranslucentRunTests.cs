/*
 * Checks how TranslucentRun joins several meshes into one, with vertices moved to world space,
 * indices shifted and padding at the end. The tests make small fans, pass them through Build, and
 * compare the front of the resulting arrays with the parts and the tail with the padding rule. Two
 * tests rebuild the same run at another size, to see that its arrays are kept and that a rebuild
 * allocates nothing.
 */
using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests;

public sealed class TranslucentRunTests
{
    /// <summary>
    /// Corners lie on the unit circle one radian apart, and corner 0 is shared by all triangles: 5
    /// corners give (0,1,2), (0,2,3), (0,3,4), so 9 indices. Fewer than 2 corners would throw, as
    /// the range's count turns negative.
    /// </summary>
    private static Mesh Fan(int corners)
    {
        var mesh = new Mesh();
        mesh.SetVertices([.. Enumerable.Range(0, corners).Select(static i => new Vector3(MathF.Cos(i), 0, MathF.Sin(i)))]);
        mesh.SetIndices([.. Enumerable.Range(1, corners - 2).SelectMany(static i => new[] { 0, i, i + 1 })], MeshTopology.Triangles);
        return mesh;
    }

    private static readonly Material Grid = new(ShaderKind.PlaneGrid) { Color = new Color(1, 1, 1, 0.5f) };

    private static Mesh Build(TranslucentRun run, params (Mesh Mesh, Vector3 At)[] parts)
    {
        run.Begin();
        foreach (var (mesh, at) in parts) run.Add(mesh, Grid, Matrix4x4.CreateTranslation(at));
        run.End();
        return run.Mesh;
    }

    [Fact]
    public void A_run_holds_its_parts_in_world_space_in_order_and_its_padding_draws_nothing()
    {
        // Different sizes make a wrong offset show: 5 + 7 vertices and 9 + 15 indices, with the
        // second fan's indices raised by 5.
        var (a, b) = (Fan(5), Fan(7));
        var mesh = Build(new TranslucentRun(), (a, Vector3.Zero), (b, new Vector3(10, 0, 0)));

        int vertices = a.VertexCount + b.VertexCount, indices = a.Indices.Length + b.Indices.Length;
        Assert.Equal([.. a.Vertices, .. b.Vertices.Select(static v => v + new Vector3(10, 0, 0))], mesh.Vertices[..vertices]);
        Assert.Equal([.. a.Indices, .. b.Indices.Select(i => i + a.VertexCount)], mesh.Indices[..indices]);
        Assert.Equal(0, mesh.VertexCount % TranslucentRun.Granule);
        // Padding repeats vertex 0 and index 0, so its triangles have no area and the bounds
        // checked below are not stretched.
        Assert.All(mesh.Vertices[vertices..], v => Assert.Equal(mesh.Vertices[0], v));
        Assert.All(mesh.Indices[indices..], static i => Assert.Equal(0, i));
        var expected = (Vector3.Min(a.Bounds.Min, b.Bounds.Min + new Vector3(10, 0, 0)), Vector3.Max(a.Bounds.Max, b.Bounds.Max + new Vector3(10, 0, 0)));
        Assert.Equal(expected, mesh.Bounds);
    }

    [Fact]
    public void A_run_rebuilt_at_another_size_within_its_granule_keeps_its_arrays()
    {
        var run = new TranslucentRun();
        var (small, large) = (Fan(6), Fan(9));
        var first = Build(run, (small, Vector3.Zero));
        // Taken before the rebuild, so the checks compare with the first build's arrays and
        // version even if both builds hand back one mesh.
        var (vertices, normals, colors, version) = (first.Vertices, first.Normals, first.Colors, first.Version);

        var second = Build(run, (large, Vector3.Zero));

        Assert.True(second.Version > version, "the rebuilt run must be uploaded again");
        Assert.Same(vertices, second.Vertices);
        Assert.Same(normals, second.Normals);
        Assert.Same(colors, second.Colors);
        Assert.Equal(large.Vertices, second.Vertices[..large.VertexCount]);
    }

    [Fact]
    public void A_run_of_planes_shown_from_their_lists_is_rebuilt_at_new_sizes_without_garbage()
    {
        var run = new TranslucentRun();
        // Room for 64 corners, which make 62 triangles. The largest fan shown, 42 corners with 120
        // indices, never makes the lists grow.
        var (vertices, indices) = (new List<Vector3>(64), new List<int>(3 * 62));
        var plane = new Mesh();
        var other = Fan(5);
        void Show(int corners)
        {
            var fan = Fan(corners);
            plane.Clear();
            vertices.Clear();
            vertices.AddRange(fan.VertexSpan);
            indices.Clear();
            indices.AddRange(fan.IndexSpan);
            plane.SetVertexView(vertices);
            plane.SetIndexView(indices, MeshTopology.Triangles);
        }
        // Warm-up: sizes 40 and 42 let one-time costs and array growth happen before the measured
        // build, whose 41 corners lie between them.
        foreach (int corners in new[] { 40, 42 })
        {
            Show(corners);
            Build(run, (plane, Vector3.Zero), (other, Vector3.UnitX));
        }
        Show(41);

        (Mesh, Vector3)[] parts = [(plane, Vector3.Zero), (other, Vector3.UnitX)];
        // Nothing but the build may stand between the two readings: Show allocates a fan and a
        // params call would allocate its array, so both are done beforehand.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var mesh = Build(run, parts);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal([.. vertices, .. other.Vertices.Select(static v => v + Vector3.UnitX)], mesh.Vertices[..(41 + 5)]);
        Assert.Equal([.. indices, .. other.Indices.Select(static i => i + 41)], mesh.Indices[..(3 * 39 + 3 * 3)]);
    }
}
