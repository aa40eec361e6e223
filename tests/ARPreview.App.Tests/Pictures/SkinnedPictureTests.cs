using System.Numerics;
using System.Text.Json.Nodes;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// Skinning in the window's vertex program against the CPU's: a bar 0.2 m wide and 2 m high on two bones, its upper
/// half turned a quarter round the middle joint, drawn once bent by the device as it draws and once bent on the CPU
/// before the upload. The two pictures agree within a pixel, and the bar's tip is drawn where the CPU puts its
/// vertices. The camera looks at the bar's middle from 7 m away (about 43 pixels a metre).
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class SkinnedPictureTests
{
    private const int Size = 160;
    private const float Distance = 7f;

    /// <summary>The bar as it is skinned, and as it is first morphed (its top raised by 0.5 m) and then skinned.</summary>
    private static readonly (string Name, bool Morphed)[] Cases =
    [
        ("a skinned bar", false),
        ("a morphed and skinned bar", true),
    ];

    [RenderFact]
    public void A_skinned_vertex_is_drawn_where_the_cpu_puts_it_and_the_gpu_and_cpu_pictures_agree_within_a_pixel()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 1, -Distance), new Vector3(0, 1, 0));
            harness.World.Lighting.MainLightDirection = -Vector3.UnitZ;
            harness.World.Lighting.MainLightColor = new Color(2f, 2f, 2f);
            harness.UseEnvironment(_ => new Vector3(0.1f));
            foreach (var (name, morphed) in Cases)
            {
                harness.Clear();
                try
                {
                    Check(harness, morphed);
                }
                catch (Exception e) when (e is Xunit.Sdk.XunitException)
                {
                    throw new Xunit.Sdk.XunitException($"{name}: {e.Message}");
                }
            }
        });
    }

    private static void Check(RenderHarness harness, bool morphed)
    {
        string name = morphed ? "morphed bar" : "bar";
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry(name, BundleAssetKind.Prefab, "bar.glb", Bar(morphed))], new Dictionary<string, byte[]>());
        var bundle = AssetBundle.LoadFromMemory(harness.World, bytes, name, out string? problem) ?? throw new InvalidOperationException(problem);
        var bar = harness.Add(bundle.LoadAsset<SceneObject>(name)!, Vector3.Zero);
        harness.World.Frame(0);
        var player = bar.GetComponent<AnimationPlayer>()!;
        var deformer = Assert.Single(bar.GetComponentsInChildren<MeshDeformer>(includeInactive: false));

        harness.Device.SkinsOnGpu = true;
        player.Pose(1);
        deformer.Deform();
        Assert.True(deformer.SkinsOnDevice, "the device did not take the skin");
        var gpu = harness.Draw();

        harness.Device.SkinsOnGpu = false;
        deformer.Deform();
        Assert.False(deformer.SkinsOnDevice, "the skin stayed with the device");
        var cpu = harness.Draw();

        // Where the CPU puts the bar: its vertices in the world, on the screen (row 0 at the top).
        var filter = deformer.GetComponent<MeshFilter>()!;
        var onScreen = filter.SharedMesh!.Vertices.Select(v => harness.Camera.WorldToScreenPoint(deformer.Transform.TransformPoint(v))).Select(p => new Vector2(p.X, Size - p.Y)).ToArray();
        float tipX = onScreen.Max(static p => p.X), topY = onScreen.Min(static p => p.Y);
        // The turned half reaches a metre to the right of the middle (glTF's −X is the engine's +X); raised by the
        // morph before the turn, a metre and a half.
        float pixelsPerMetre = Size / 2f / (Distance * MathF.Tan(MathF.PI / 12));
        float reach = morphed ? 1.5f : 1f;
        Assert.True(Math.Abs(tipX - (Size / 2f) - (reach * pixelsPerMetre)) < 0.5f, $"the CPU puts the tip at {tipX:F1}, not {reach} m right of the middle");

        var gpuMask = Mask(gpu);
        var cpuMask = Mask(cpu);
        AssertWithinAPixel(gpuMask, cpuMask, "the GPU's picture", "the CPU's");
        AssertWithinAPixel(cpuMask, gpuMask, "the CPU's picture", "the GPU's");
        var (right, top) = Extent(gpuMask);
        Assert.True(Math.Abs(right + 0.5f - tipX) <= 1.5f, $"the bar's right edge is drawn at {right}, the CPU puts its tip at {tipX:F1}");
        Assert.True(Math.Abs(top + 0.5f - topY) <= 1.5f, $"the bar's top is drawn at {top}, the CPU puts it at {topY:F1}");

        // Lit alike: the normals are carried as the CPU carries them.
        var both = (Func<int, int, bool>)((x, y) => gpuMask[x, y] && cpuMask[x, y]);
        var difference = gpu.Mean(both, "the bar") - cpu.Mean(both, "the bar");
        Assert.True(difference.Length() < 2f / 255, $"the bar's mean colour differs by {difference}");
    }

    private static bool[,] Mask(Picture picture)
    {
        var mask = new bool[picture.Width, picture.Height];
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture.At(x, y);
                mask[x, y] = Math.Max(r, Math.Max(g, b)) > 20;
            }
        }
        return mask;
    }

    private static (int Right, int Top) Extent(bool[,] mask)
    {
        int right = -1, top = Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (!mask[x, y]) continue;
                right = Math.Max(right, x);
                top = Math.Min(top, y);
            }
        }
        Assert.True(right >= 0, "nothing was drawn");
        return (right, top);
    }

    /// <summary>Every pixel <paramref name="a"/> covers has one that <paramref name="b"/> covers at most a pixel away.</summary>
    private static void AssertWithinAPixel(bool[,] a, bool[,] b, string what, string other)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (!a[x, y]) continue;
                bool near = false;
                for (int dy = -1; dy <= 1 && !near; dy++)
                {
                    for (int dx = -1; dx <= 1 && !near; dx++)
                    {
                        int u = x + dx, v = y + dy;
                        near = u >= 0 && v >= 0 && u < Size && v < Size && b[u, v];
                    }
                }
                Assert.True(near, $"{what} covers pixel ({x}, {y}), {other} nothing within a pixel of it");
            }
        }
    }

    /// <summary>
    /// The bar: three pairs of vertices at heights 0, 1 and 2 (glTF units), the lowest on bone0, the middle on both
    /// bones half and half, the top on bone1, which sits 1 up and turns a quarter round Z in the clip's second. With
    /// <paramref name="morphed"/>, a target raises the top pair by 0.5, at the mesh's weight of 1.
    /// </summary>
    private static byte[] Bar(bool morphed)
    {
        var b = new GltfBuilder();
        int positions = b.Floats("VEC3", -0.1f, 0, 0, 0.1f, 0, 0, -0.1f, 1, 0, 0.1f, 1, 0, -0.1f, 2, 0, 0.1f, 2, 0);
        int normals = b.Floats("VEC3", 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1);
        int joints = b.Add<byte>("VEC4", 5121, [0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], 4);
        int weights = b.Floats("VEC4", 1, 0, 0, 0, 1, 0, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0);
        int indices = b.Add<ushort>("SCALAR", 5123, [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5], 1);
        int inverseBind = b.Floats("MAT4", 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1);
        int times = b.Floats("SCALAR", 0, 1);
        float half = MathF.Sqrt(0.5f);
        int turns = b.Floats("VEC4", 0, 0, 0, 1, 0, 0, half, half);
        var primitive = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = positions, ["NORMAL"] = normals, ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights },
            ["indices"] = indices,
            ["material"] = 0,
        };
        var mesh = new JsonObject { ["primitives"] = new JsonArray(primitive) };
        if (morphed)
        {
            int raise = b.Floats("VEC3", 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0.5f, 0, 0, 0.5f, 0);
            primitive["targets"] = new JsonArray(new JsonObject { ["POSITION"] = raise });
            mesh["weights"] = new JsonArray(1);
        }
        b.Json["scenes"] = JsonNode.Parse("""[{"nodes": [0, 1]}]""");
        b.Json["nodes"] = JsonNode.Parse("""
            [{"name": "bar", "mesh": 0, "skin": 0},
             {"name": "bone0", "children": [2]},
             {"name": "bone1", "translation": [0, 1, 0]}]
            """);
        b.Json["meshes"] = new JsonArray(mesh);
        b.Json["materials"] = JsonNode.Parse("""[{"doubleSided": true, "pbrMetallicRoughness": {"baseColorFactor": [0.8, 0.8, 0.8, 1], "metallicFactor": 0}}]""");
        b.Json["skins"] = JsonNode.Parse($$$"""[{"joints": [1, 2], "inverseBindMatrices": {{{inverseBind}}}}]""");
        b.Json["animations"] = JsonNode.Parse($$$"""
            [{"name": "bend", "channels": [{"sampler": 0, "target": {"node": 2, "path": "rotation"}}],
              "samplers": [{"input": {{{times}}}, "output": {{{turns}}}}]}]
            """);
        return b.Glb();
    }
}
