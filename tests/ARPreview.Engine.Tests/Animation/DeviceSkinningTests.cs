/*
 * Checks skinning on the drawing device against skinning on the CPU. A stub device states how many
 * joints it can bend, and the deformer consults that number whenever it runs: within the limit it
 * leaves the vertices at rest and attaches a skin, above it the bent vertices are written into the
 * mesh and the skin is null. As the stub draws nothing, a helper works out what a device would
 * draw from the skin's matrices and weights. The models come from the animated model tests.
 */
using System.Numerics;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Tests.Animation;

/// <summary>
/// Skinning left to a drawing device that bends meshes as it draws them: the drawn mesh keeps its rest vertices and
/// carries the pose (<see cref="MeshSkin"/>), which bends them where the CPU's skinning puts them, inside the pose's
/// bounds, without an upload or an allocation a frame; a skin of more joints than the device takes stays on the CPU.
/// </summary>
public class DeviceSkinningTests
{
    /// <summary>Draws nothing; bends skins of up to <see cref="GpuSkinJoints"/> joints as it would draw them.</summary>
    private sealed class SkinningDevice : IDrawingDevice
    {
        /// <summary>
        /// Settable so that a test can switch one deformer between both ways; 64 is ample for the
        /// two-joint test model, while 0 forces the CPU.
        /// </summary>
        public int GpuSkinJoints { get; set; } = 64;
        public void BeginFrame(World world) { }
        public void RenderCamera(World world, Camera camera) { }
        public void DrawCanvas(World world, Canvas canvas) { }
        public void DrawOverlay(World world, OverlayPainter overlay) { }
        public void EndFrame(World world) { }
        public int CreateRenderTarget(RenderTexture texture) => 1;
        public void ReleaseRenderTarget(RenderTexture texture) { }
        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) => rgba.Clear();
    }

    /// <summary>
    /// The world must have the device from the start, and the frame of zero seconds attaches the
    /// skin while the clip stays at its beginning.
    /// </summary>
    private static (World World, SceneObject Clone, SkinningDevice Device) Place(byte[] glb)
    {
        var device = new SkinningDevice();
        var world = new World(8, 8, device);
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("model", BundleAssetKind.Prefab, "model.glb", glb)], new Dictionary<string, byte[]>());
        var bundle = AssetBundle.LoadFromMemory(world, bytes, "model", out string? problem) ?? throw new InvalidOperationException(problem);
        var clone = world.Instantiate(bundle.LoadAsset<SceneObject>("model")!);
        world.Frame(0);
        return (world, clone, device);
    }

    /// <summary>The mesh's vertices as the device draws them: Σ weight · (vertex · matrix of its joint).</summary>
    private static Vector3[] AsDrawn(Mesh mesh)
    {
        var skin = mesh.Skin!;
        var drawn = new Vector3[mesh.VertexCount];
        for (int i = 0; i < drawn.Length; i++)
        {
            for (int k = 0; k < MeshSkin.Influences; k++)
            {
                // Joints and weights are flat lists with a fixed number of entries a vertex, so
                // the second influence of vertex 2 is at 2 · Influences + 1.
                int at = (i * MeshSkin.Influences) + k;
                // Nothing is divided by the sum of the weights here, so the model's weights of 2
                // and 2 must already be ½ and ½ in the skin.
                drawn[i] += Vector3.Transform(mesh.Vertices[i], skin.JointMatrices[skin.Joints[at]]) * skin.Weights[at];
            }
        }
        return drawn;
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: {actual} instead of {expected}");

    [Fact]
    public void The_device_bends_the_rest_vertices_where_the_cpu_puts_them_inside_the_poses_bounds()
    {
        var (_, clone, device) = Place(AnimatedModelTests.TwoBones());
        var player = clone.GetComponent<AnimationPlayer>()!;
        var deformer = clone.GetComponentInChildren<MeshDeformer>()!;
        var mesh = deformer.Output;
        Assert.True(deformer.SkinsOnDevice);
        // A copy, because the CPU pass below puts bent vertices into this same mesh.
        var rest = (Vector3[])mesh.Vertices.Clone();

        foreach (float time in new[] { 0.25f, 0.5f, 1f })
        {
            player.Pose(time);
            deformer.Deform();
            // Has to be worked out before the switch to the CPU, which takes the skin away. The
            // bounds are read before it too, so that they are the ones the device's way gives.
            var drawn = AsDrawn(mesh);
            Assert.Equal(rest, mesh.Vertices);
            var (min, max) = mesh.Bounds;

            device.GpuSkinJoints = 0;
            deformer.Deform();
            Assert.False(deformer.SkinsOnDevice);
            Assert.Null(mesh.Skin);
            for (int i = 0; i < drawn.Length; i++)
            {
                Near(mesh.Vertices[i], drawn[i], $"vertex {i} at {time} s");
                var v = mesh.Vertices[i];
                // The smaller of v and min equals min exactly when v is not below it on any axis;
                // likewise for max. There is no tolerance, so the bounds must enclose the CPU's
                // vertices fully.
                Assert.True(Vector3.Min(v, min) == min && Vector3.Max(v, max) == max, $"vertex {i} at {time} s, {v}, is outside the pose's bounds {min} to {max}");
            }
            // Going back must restore the rest vertices; bent ones left in the mesh would be bent
            // a second time by the device.
            device.GpuSkinJoints = 64;
            deformer.Deform();
            Assert.True(deformer.SkinsOnDevice);
            Assert.Equal(rest, mesh.Vertices);
        }
    }

    [Fact]
    public void A_new_pose_uploads_nothing_and_allocates_nothing()
    {
        var (world, clone, _) = Place(AnimatedModelTests.TwoBones());
        var mesh = clone.GetComponentInChildren<MeshDeformer>()!.Output;
        for (int i = 0; i < 10; i++) world.Frame(1 / 60f);
        // Read after the warm-up frames. The mesh version has to stand still, since a change would
        // mean new vertices to upload, while the pose version rises by one a frame, 30 in all.
        int version = mesh.Version, pose = mesh.Skin!.PoseVersion;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(pose + 30, mesh.Skin.PoseVersion);
    }

    [Fact]
    public void A_skin_of_more_joints_than_the_device_takes_is_bent_on_the_cpu()
    {
        // One joint fewer than the model's two, and in force from the first frame, unlike the
        // switch in the first test.
        var device = new SkinningDevice { GpuSkinJoints = 1 };
        var world = new World(8, 8, device);
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("model", BundleAssetKind.Prefab, "model.glb", AnimatedModelTests.TwoBones())], new Dictionary<string, byte[]>());
        var clone = world.Instantiate(AssetBundle.LoadFromMemory(world, bytes, "model", out _)!.LoadAsset<SceneObject>("model")!);
        world.Frame(0);
        var deformer = clone.GetComponentInChildren<MeshDeformer>()!;
        clone.GetComponent<AnimationPlayer>()!.Pose(1);
        deformer.Deform();

        Assert.False(deformer.SkinsOnDevice);
        // Vertex 1 hangs on the bone turned a quarter round Z: (0, 2, 0) to (1, 1, 0) in the engine's X.
        Near(new Vector3(1, 1, 0), deformer.Transform.TransformPoint(deformer.Output.Vertices[1]), "vertex 1");
    }
}
