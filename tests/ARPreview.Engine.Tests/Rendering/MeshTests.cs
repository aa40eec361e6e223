/*
 * Checks how a Mesh stores, shares and refuses vertices and indices, and that rebuilding it every
 * frame need not allocate. SetVertices and SetIndices give the mesh its own content, while
 * SetVertexView and SetIndexView let it show lists that the caller keeps and refills. Vertices go
 * in before indices, because indices are checked against the current vertex count. The allocation
 * tests first run a rebuild unmeasured, then compare the thread's allocated bytes around the
 * measured one and leave the assertions until after it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Point i is (i + offset, offset, -i), so bounds can be worked out by hand: from (offset,
    /// offset, -(count - 1)) to (count - 1 + offset, offset, 0). Another offset changes the content
    /// but not the count.
    /// </summary>
    private static List<Vector3> Points(int count, float offset) => [.. Enumerable.Range(0, count).Select(i => new Vector3(i + offset, offset, -i))];

    /// <summary>
    /// Gives count - 2 triangles around vertex 0, so 3 * (count - 2) indices: 5 points give 0 1 2,
    /// 0 2 3, 0 3 4.
    /// </summary>
    private static List<int> Fan(int count) => [.. Enumerable.Range(1, count - 2).SelectMany(static i => new[] { 0, i, i + 1 })];

    [Theory]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(2500)]
    public void A_mesh_rebuilt_after_clear_with_the_same_counts_makes_no_garbage_and_holds_the_new_content(int count)
    {
        var mesh = new Mesh();
        var first = Points(count, 0f);
        var second = Points(count, 0.5f);
        var indices = Fan(count);
        mesh.SetVertices(first);
        mesh.SetIndices(indices, MeshTopology.Triangles);

        void Rebuild(List<Vector3> vertices)
        {
            mesh.Clear();
            mesh.SetVertices(vertices);
            mesh.SetIndices(indices, MeshTopology.Triangles);
        }

        // This rebuild stays outside the measurement, so storage set up by the first Clear and
        // refill is not counted. The measured pair ends on the second list, which the content
        // checks below expect.
        Rebuild(second);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rebuild(first);
        Rebuild(second);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(second, mesh.Vertices);
        Assert.Equal(indices, mesh.Indices);
        // For 3 points at offset 0.5 this is (0.5, 0.5, -2) to (2.5, 0.5, 0); bounds left over
        // from the first list would start at 0.
        Assert.Equal((new Vector3(0.5f, 0.5f, -(count - 1)), new Vector3(count - 0.5f, 0.5f, 0f)), mesh.Bounds);
    }

    [Fact]
    public void An_array_handed_to_the_mesh_is_never_written_by_a_later_rebuild()
    {
        var mesh = new Mesh();
        Vector3[] given = [.. Points(4, 0f)];
        // Needed because comparing the array with itself would pass even if the mesh had written
        // into it.
        var copyOfGiven = given.ToArray();
        mesh.SetVertices(given);

        mesh.Clear();
        // The count is the same as before, the case in which a mesh that reuses its storage could
        // write into the caller's array.
        mesh.SetVertices(Points(4, 7f));

        Assert.Equal(copyOfGiven, given);
        Assert.NotSame(given, mesh.Vertices);
        Assert.Equal(Points(4, 7f), mesh.Vertices);
    }

    [Fact]
    public void A_vertex_view_shows_its_list_without_copying_it_until_the_vertices_are_read()
    {
        var mesh = new Mesh();
        var first = Points(2500, 0f);
        var second = Points(2500, 0.5f);
        var indices = Enumerable.Range(0, 2000).ToList();
        void Show(List<Vector3> points)
        {
            mesh.Clear();
            mesh.SetVertexView(points);
            mesh.SetIndices(indices, MeshTopology.Points);
        }
        Show(first);
        Show(second);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Show(first);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int version = mesh.Version;

        Assert.Equal(0, allocated);
        Assert.Equal(2500, mesh.VertexCount);
        // The span is read before Vertices, so this looks at the view itself and not at a list
        // made by reading Vertices.
        Assert.True(mesh.VertexSpan.SequenceEqual(CollectionsMarshal.AsSpan(first)));
        Assert.Equal((new Vector3(0f, 0f, -2499f), new Vector3(2499f, 0f, 0f)), mesh.Bounds);
        Assert.Equal(first, mesh.Vertices);
        Assert.Same(mesh.Vertices, mesh.Vertices);
        // Reading Vertices may build a list but does not change the content, so the version must
        // not move; otherwise a reader watching it would see a change that never happened.
        Assert.Equal(version, mesh.Version);
        // The last of 2500 vertices is 2499, so 2500 is the first index out of range: a view's
        // count is checked like that of set vertices.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([2500], MeshTopology.Points));

        Show(second);
        Assert.Equal(second, mesh.Vertices);
        Assert.Equal(second, mesh.Copy().Vertices);
    }

    /// <summary>
    /// The sizes grow by one, grow to the lists' full capacity, and shrink.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(16, 64)]
    [InlineData(64, 17)]
    public void A_mesh_shown_from_its_owner_lists_is_rebuilt_at_a_new_size_without_garbage_and_reads_their_content(int before, int after)
    {
        var mesh = new Mesh();
        // Room for the largest case, 64 points and the 62 triangles of their fan, so refilling the
        // lists never makes them grow and count as garbage.
        var (vertices, indices) = (new List<Vector3>(64), new List<int>(3 * 62));
        void Show(int count, float offset)
        {
            mesh.Clear();
            vertices.Clear();
            vertices.AddRange(Points(count, offset));
            indices.Clear();
            indices.AddRange(Fan(count));
            mesh.SetVertexView(vertices);
            mesh.SetIndexView(indices, MeshTopology.Triangles);
        }
        Show(before, 0f);
        var expectedVertices = Points(after, 1f);
        var expectedIndices = Fan(after);
        // The process's first use of the span comparers and of the bounds' code (type loading, a comparer made by
        // reflection) is paid here: it is not the rebuild's, and which test pays it depends on the order tests run in.
        _ = mesh.Bounds;
        _ = mesh.VertexSpan.SequenceEqual(mesh.VertexSpan) && mesh.IndexSpan.SequenceEqual(mesh.IndexSpan);

        // The steps of Show are written out here because Show itself allocates when it calls
        // Points and Fan.
        long start = GC.GetAllocatedBytesForCurrentThread();
        mesh.Clear();
        vertices.Clear();
        vertices.AddRange(CollectionsMarshal.AsSpan(expectedVertices));
        indices.Clear();
        indices.AddRange(CollectionsMarshal.AsSpan(expectedIndices));
        mesh.SetVertexView(vertices);
        mesh.SetIndexView(indices, MeshTopology.Triangles);
        int readCount = mesh.VertexCount + mesh.IndexCount;
        bool spansMatch = mesh.VertexSpan.SequenceEqual(CollectionsMarshal.AsSpan(expectedVertices)) && mesh.IndexSpan.SequenceEqual(CollectionsMarshal.AsSpan(expectedIndices));
        var bounds = mesh.Bounds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.True(spansMatch);
        // For 17 points this is 17 + 3 * 15 = 62, so counts left from the earlier size would show.
        Assert.Equal(after + 3 * (after - 2), readCount);
        Assert.Equal((new Vector3(1f, 1f, -(after - 1)), new Vector3(after, 1f, 0f)), bounds);
        Assert.Equal(expectedIndices, mesh.Indices);
        Assert.Same(mesh.Indices, mesh.Indices);
        Assert.Equal(expectedVertices, mesh.Vertices);
        var copy = mesh.Copy();
        // Refills the very lists the mesh shows: the copy must keep the old indices, while the
        // mesh must follow the new ones, even though its Indices were already read.
        Show(before, 2f);
        Assert.Equal(expectedIndices, copy.Indices);
        Assert.Equal(Fan(before), mesh.Indices);
    }

    [Fact]
    public void An_index_view_naming_a_missing_vertex_is_refused_and_the_indices_stay_as_they_were()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Points(4, 0f));
        mesh.SetIndexView([0, 1, 2], MeshTopology.Triangles);
        int version = mesh.Version;

        // Index 4 is one past the last of the 4 vertices. The call also asks for another topology,
        // so a refusal that came after part of the update would show below.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndexView([0, 2, 4], MeshTopology.Points));

        Assert.Equal([0, 1, 2], mesh.Indices);
        Assert.Equal(MeshTopology.Triangles, mesh.Topology);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void Refused_indices_leave_the_indices_and_topology_as_they_were()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Points(4, 0f));
        mesh.SetIndices([0, 1, 2, 0, 2, 3], MeshTopology.Triangles);
        mesh.Clear();
        mesh.SetVertices(Points(4, 1f));
        mesh.SetIndices([3, 2, 1, 0], MeshTopology.Points);
        int version = mesh.Version;

        // Four valid indices come before the bad one, and six is also the length set before Clear,
        // so writing into storage before the check ends would spoil the current four.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([0, 1, 2, 3, 4, 0], MeshTopology.Triangles));

        Assert.Equal([3, 2, 1, 0], mesh.Indices);
        Assert.Equal(MeshTopology.Points, mesh.Topology);
        Assert.Equal(version, mesh.Version);
    }
}
