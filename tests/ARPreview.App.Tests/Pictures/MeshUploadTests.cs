using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// What the window uploads again of an edited mesh: only the parts that changed, in the buffers it has, and everything
/// in new buffers when the counts change; the picture shows the edit. A white-textured quad (drawn alone, not joined
/// into a batch) 1 m across faces the camera 2.5 m away.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class MeshUploadTests
{
    private const int Size = 96;
    private const int Vertices = 4;

    /// <summary>An edit of the quad, the bytes it uploads, and whether the quad is then drawn to the right of the middle (moved).</summary>
    private static readonly (string Name, Action<Mesh> Edit, long Bytes, bool Moved)[] Cases =
    [
        ("nothing changed", _ => { }, 0, false),
        ("positions moved right", m => m.SetVertices([.. m.Vertices.Select(static v => v + new Vector3(0.6f, 0, 0))]), Vertices * 12, true),
        ("positions moved back", m => m.SetVertices([.. m.Vertices.Select(static v => v - new Vector3(0.6f, 0, 0))]), Vertices * 12, false),
        ("normals", m => m.SetNormals([.. m.Normals!]), Vertices * 12, false),
        ("texture coordinates", m => m.SetUvs([.. m.Uvs!]), Vertices * 8, false),
        ("triangles", m => m.SetTriangles([0, 3, 2, 0, 2, 1]), 6 * 4, false),
        ("colours added: a new attribute, every buffer again", m => m.SetColors([Color.White, Color.White, Color.White, Color.White]), Vertices * (12 + 12 + 8 + 16) + (6 * 4), false),
    ];

    [RenderFact]
    public void An_edited_mesh_uploads_only_what_changed_and_is_drawn_as_edited()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -2.5f), Vector3.Zero);
            harness.World.Lighting.MainLightDirection = -Vector3.UnitZ;
            harness.UseEnvironment(_ => new Vector3(0.3f));
            var white = new Texture2D(1, 1);
            white.Pixels.AsSpan().Fill(255);
            var quad = TestMeshes.Quad(0.5f, 0.5f);
            harness.Add(quad, new Material(ShaderKind.Lit) { MainTexture = white }, Vector3.Zero);
            harness.Draw();
            foreach (var (name, edit, bytes, moved) in Cases)
            {
                edit(quad);
                var picture = harness.Draw();
                Assert.True(bytes == harness.Device.Stats.UploadBytes, $"{name}: {harness.Device.Stats.UploadBytes} B uploaded, not {bytes}");
                // The quad spans 0.5 m of the picture's 2.5 · tan 15° · 2 ≈ 1.34 m: the middle pixel is on it unless moved.
                bool lit(int x) => picture.At(x, Size / 2).R > 40;
                Assert.True(lit(Size / 2) != moved, $"{name}: the middle of the picture is {(moved ? "still" : "not")} covered");
                Assert.True(lit((Size * 7) / 8) == moved, $"{name}: the right of the picture is {(moved ? "not" : "")} covered");
            }
        });
    }

    [RenderFact]
    public void A_mesh_whose_copy_was_freed_while_unused_comes_back_uploaded_again_without_garbage()
    {
        RenderHarness.OnWindow(Size, Size, () =>
        {
            using var cache = new GpuMeshCache();
            var quad = TestMeshes.Quad(0.5f, 0.5f);
            var other = TestMeshes.Quad(0.25f, 0.25f);
            // Frames that draw only the other mesh until the quad's copy is freed; then the quad again.
            long ComeBack()
            {
                for (int frame = 0; frame <= GpuMeshCache.FramesKeptUnused + 60; frame++)
                {
                    cache.Get(other);
                    cache.EndFrame();
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                var gpu = cache.Get(quad);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(gpu is { Vao: not 0, IndexCount: 6, VertexCount: Vertices }, "the quad is not uploaded again");
                return allocated;
            }
            cache.Get(quad);
            ComeBack();
            long allocated = ComeBack();
            Assert.True(allocated == 0, $"{allocated} B made by the quad's return");
        });
    }
}
