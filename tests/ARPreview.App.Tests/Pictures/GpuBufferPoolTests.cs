using System.Numerics;
using System.Runtime.InteropServices;
using ARPreview.App.Window;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The window's pool of freed mesh buffers, on a real GL context: a mesh uploaded after another was freed fills the
/// freed buffers of fitting size with its own data (read back from the GL), a buffer too small or more than twice
/// too big is not taken, and the pool keeps no more than its limit.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed partial class GpuBufferPoolTests
{
    private const uint CopyReadBuffer = 0x8F36;

    /// <summary>A strip of quads: 4 vertices and 6 indices each, moved by <paramref name="shift"/>.</summary>
    private static Mesh Strip(int quads, float shift)
    {
        var mesh = new Mesh();
        mesh.SetVertices([.. Enumerable.Range(0, quads * 4).Select(i => new Vector3(i + shift, i % 4, shift))]);
        mesh.SetNormals([.. Enumerable.Repeat(-Vector3.UnitZ, quads * 4)]);
        mesh.SetTriangles([.. Enumerable.Range(0, quads).SelectMany(q => new[] { 0, 2, 1, 0, 3, 2 }.Select(i => (q * 4) + ((i + (int)shift) % 4)))]);
        return mesh;
    }

    // Quads of the mesh freed first, of the mesh uploaded next, and whether the second takes the first's buffers.
    public static TheoryData<int, int, bool> Sizes() => new()
    {
        { 8, 8, true }, // the same size
        { 8, 5, true }, // smaller, at least half
        { 8, 3, false }, // less than half: the buffers would lie mostly idle
        { 8, 9, false }, // bigger: they cannot hold it
    };

    [RenderTheory]
    [MemberData(nameof(Sizes))]
    public void A_new_mesh_fills_freed_buffers_of_fitting_size_with_its_own_data(int freedQuads, int newQuads, bool reused)
    {
        RenderHarness.Run(16, 16, _ =>
        {
            using var pool = new GpuBufferPool();
            var freed = Strip(freedQuads, 0f);
            using (var cache = new GpuMeshCache { Buffers = pool }) Assert.NotNull(cache.Get(freed));
            // Positions, normals and indices of the freed mesh are kept.
            Assert.Equal((freedQuads * 4 * 24) + (freedQuads * 6 * 4), pool.Bytes);

            var next = Strip(newQuads, 1f);
            using var nextCache = new GpuMeshCache { Buffers = pool };
            var gpu = nextCache.Get(next)!;

            Assert.Equal(reused ? 0 : (freedQuads * 4 * 24) + (freedQuads * 6 * 4), pool.Bytes);
            Assert.Equal(MemoryMarshal.AsBytes(next.VertexSpan).ToArray(), Read(gpu.Buffers[0], next.VertexCount * 12));
            Assert.Equal(MemoryMarshal.AsBytes(next.IndexSpan).ToArray(), Read(gpu.Ebo, next.IndexCount * 4));
        });
    }

    [RenderFact]
    public void The_pool_frees_the_oldest_buffers_beyond_its_limit_and_the_rest_when_disposed()
    {
        RenderHarness.Run(16, 16, _ =>
        {
            // Strips of 8, 17 and 35 quads leave 960, 2040 and 4200 B (each too big for the buffers of the one before):
            // the third pushes out the first.
            var pool = new GpuBufferPool(maxBytes: 6300);
            var strips = new[] { 8, 17, 35 }.Select(static q => Strip(q, 0f)).ToList();
            var buffers = new List<uint>();
            foreach (var strip in strips)
            {
                using var cache = new GpuMeshCache { Buffers = pool };
                var gpu = cache.Get(strip)!;
                buffers.AddRange([gpu.Buffers[0], gpu.Buffers[1], gpu.Ebo]);
            }

            Assert.Equal(2040 + 4200, pool.Bytes);
            Assert.Equal([false, false, false], buffers.Take(3).Select(static b => IsBuffer(b)));
            Assert.All(buffers.Skip(3), static b => Assert.True(IsBuffer(b)));
            pool.Dispose();
            Assert.Equal(0, pool.Bytes);
            Assert.All(buffers, static b => Assert.False(IsBuffer(b)));
        });
    }

    private static unsafe byte[] Read(uint buffer, int bytes)
    {
        var data = new byte[bytes];
        BindBuffer(CopyReadBuffer, buffer);
        fixed (byte* at = data) GetBufferSubData(CopyReadBuffer, 0, bytes, at);
        BindBuffer(CopyReadBuffer, 0);
        return data;
    }

    private static bool IsBuffer(uint buffer) => IsBufferGl(buffer) != 0;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static partial void BindBuffer(uint target, uint buffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetBufferSubData")]
    private static unsafe partial void GetBufferSubData(uint target, nint offset, nint size, void* data);

    [LibraryImport("libGL.so.1", EntryPoint = "glIsBuffer")]
    private static partial byte IsBufferGl(uint buffer);
}
