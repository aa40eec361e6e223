/*
 * Tests the whole way of an animated model from glTF bytes to the vertices that are drawn. Small
 * models are built in memory, packed into an asset bundle, loaded as a template and, where a pose
 * is checked, instantiated in a world. The animation player then sets joints or morph weights for
 * a time, and the mesh deformer turns them into vertices, so Deform has to follow Pose; a world
 * frame does both. Expected positions have X negated against the glTF data, because the loader
 * mirrors that axis. Broken models are made by editing the JSON of a good one.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Tests.Shared;

namespace ARPreview.Engine.Tests.Animation;

/// <summary>Animated glTF models through the loader: skins, morph targets, playing in a loop, the bounds of a clip.</summary>
public class AnimatedModelTests
{
    /// <summary>
    /// √½ is both the sine and the cosine of 45°, so (0, 0, Half, Half) is the quaternion of a
    /// quarter turn about Z.
    /// </summary>
    private static readonly float Half = MathF.Sqrt(0.5f);

    /// <summary>
    /// Goes through a real bundle, so the tests cover the loader as well. A null animation leaves
    /// the choice to the loader, while an empty string asks for no clip; if nothing loads, the
    /// loader's own explanation becomes the exception's message.
    /// </summary>
    private static SceneObject Load(byte[] glb, string? animation = null)
    {
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("model", BundleAssetKind.Prefab, "model.glb", glb, animation)], new Dictionary<string, byte[]>());
        var bundle = AssetBundle.LoadFromMemory(new World(8, 8), bytes, "model", out string? problem);
        return bundle?.LoadAsset<SceneObject>("model") ?? throw new InvalidOperationException(problem);
    }

    /// <summary>
    /// The frame of zero seconds deforms the mesh once without moving the clip on, so tests start
    /// from clip time 0.
    /// </summary>
    private static (World World, SceneObject Clone) Place(byte[] glb, string? animation = null)
    {
        var template = Load(glb, animation);
        var world = template.World;
        var clone = world.Instantiate(template);
        world.Frame(0);
        return (world, clone);
    }

    /// <summary>
    /// A strip of three vertices on two bones: bone0 at the origin, bone1 one up, turning a quarter about Z in one
    /// second. Vertex 0 (0, 0, 0) hangs on bone0, vertex 1 (0, 2, 0) on bone1, vertex 2 (1, 1, 0) on both with weights
    /// 2 and 2 (to be normalised). The mesh's own node is moved away, which a skinned mesh ignores.
    /// </summary>
    internal static byte[] TwoBones(string interpolation = "LINEAR")
    {
        var b = new GltfBuilder();
        int positions = b.Floats("VEC3", 0, 0, 0, 0, 2, 0, 1, 1, 0);
        // These numbers index the skin's joint list, not the nodes: joint 0 is node 1 and joint 1
        // is node 2. Four bytes belong to each vertex.
        int joints = b.Add<byte>("VEC4", 5121, [0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0], 4);
        int weights = b.Floats("VEC4", 1, 0, 0, 0, 1, 0, 0, 0, 2, 2, 0, 0);
        // Matrices are stored column by column, so the second one ends in the translation (0, −1,
        // 0), which undoes bone1's rest position. Vertex 1 goes from (0, 2, 0) to (0, 1, 0) in the
        // bone's space, a quarter turn makes that (−1, 0, 0), and the bone's own place lifts it to
        // (−1, 1, 0).
        int inverseBind = b.Floats("MAT4", 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1);
        int times = b.Floats("SCALAR", 0, 1);
        int turns = b.Floats("VEC4", 0, 0, 0, 1, 0, 0, Half, Half);
        b.Json["scenes"] = JsonNode.Parse("""[{"nodes": [0, 1]}]""");
        // The order matters: the skin's joints and the animation's target refer to these nodes by
        // position.
        b.Json["nodes"] = JsonNode.Parse("""
            [{"name": "strip", "mesh": 0, "skin": 0, "translation": [5, 0, 0]},
             {"name": "bone0", "children": [2]},
             {"name": "bone1", "translation": [0, 1, 0]}]
            """);
        // With three dollar signs just triple braces are filled in, so the JSON's own braces can
        // stand as they are.
        b.Json["meshes"] = JsonNode.Parse($$$"""[{"primitives": [{"attributes": {"POSITION": {{{positions}}}, "JOINTS_0": {{{joints}}}, "WEIGHTS_0": {{{weights}}}}}]}]""");
        b.Json["skins"] = JsonNode.Parse($$$"""[{"joints": [1, 2], "inverseBindMatrices": {{{inverseBind}}}}]""");
        b.Json["animations"] = JsonNode.Parse($$$"""
            [{"name": "bend", "channels": [{"sampler": 0, "target": {"node": 2, "path": "rotation"}}],
              "samplers": [{"input": {{{times}}}, "output": {{{turns}}}, "interpolation": "{{{interpolation}}}"}]}]
            """);
        return b.Glb();
    }

    /// <summary>
    /// Compares in world space, so the result doesn't depend on which node carries the mesh. It
    /// first checks that the filter draws the very mesh the deformer writes, as otherwise correct
    /// vertices might not be the ones on screen.
    /// </summary>
    private static Vector3[] WorldVertices(SceneObject clone)
    {
        var deformer = Assert.Single(clone.GetComponentsInChildren<MeshDeformer>(includeInactive: true));
        var filter = deformer.GetComponent<MeshFilter>()!;
        Assert.Same(deformer.Output, filter.SharedMesh);
        return [.. filter.SharedMesh!.Vertices.Select(v => deformer.Transform.TransformPoint(v))];
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: {actual} instead of {expected}");

    [Fact]
    public void A_skinned_vertex_follows_its_joints_at_a_known_pose()
    {
        var (_, clone) = Place(TwoBones());
        // At rest the strip is where its vertices say (mirrored in X), not moved with its node.
        var rest = WorldVertices(clone);
        Near(new Vector3(0, 2, 0), rest[1], "vertex 1 at rest");
        Near(new Vector3(-1, 1, 0), rest[2], "vertex 2 at rest");

        // Posing turns the bones but the vertices follow when Deform runs. Time 1 is the clip's
        // end and has to give the last key, not wrap round to the start.
        clone.GetComponent<AnimationPlayer>()!.Pose(1);
        clone.GetComponentInChildren<MeshDeformer>()!.Deform();
        var bent = WorldVertices(clone);
        // glTF: bone1 turned a quarter about Z takes (0, 2, 0) to (−1, 1, 0); the half-and-half vertex to the mean of
        // (1, 1, 0) and (0, 2, 0). Mirrored in X for the engine.
        Near(Vector3.Zero, bent[0], "vertex 0 on the still bone");
        Near(new Vector3(1, 1, 0), bent[1], "vertex 1 on the turned bone");
        Near(new Vector3(-0.5f, 1.5f, 0), bent[2], "vertex 2 on both");
    }

    [Fact]
    public void A_placed_model_plays_its_first_animation_in_a_loop()
    {
        var (world, clone) = Place(TwoBones());
        var player = clone.GetComponent<AnimationPlayer>()!;
        Assert.Equal("bend", player.Clip!.Name);

        // No call to Deform is needed here, since the frame poses and deforms. Vertex 1 sits one
        // unit above bone1, so at 45° it is at (0.707, 1.707, 0).
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        // Half a second in: a quarter turn's half, an eighth turn of bone1 about Z.
        Near(new Vector3(MathF.Sin(MathF.PI / 4), 1 + MathF.Cos(MathF.PI / 4), 0), WorldVertices(clone)[1], "vertex 1 half a second in");

        for (int i = 0; i < 10; i++) world.Frame(0.1f);
        // 1.5 s into a clip of 1 s is half a second into its second round.
        Assert.Equal(0.5f, player.ClipTime, 4);
        Near(new Vector3(MathF.Sin(MathF.PI / 4), 1 + MathF.Cos(MathF.PI / 4), 0), WorldVertices(clone)[1], "vertex 1 in the second round");
    }

    [Fact]
    public void Playing_reuses_the_drawn_mesh_and_allocates_nothing()
    {
        var (world, clone) = Place(TwoBones());
        var mesh = clone.GetComponentInChildren<MeshFilter>()!.SharedMesh!;
        var vertices = mesh.Vertices;
        int version = mesh.Version;
        // Lets one-time work, such as first calls and buffers, happen before the allocation count
        // starts.
        for (int i = 0; i < 10; i++) world.Frame(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The two lookups fall inside the measured stretch, so they may not allocate either.
        var player = clone.GetComponent<AnimationPlayer>()!;
        var deformer = clone.GetComponentInChildren<MeshDeformer>()!;
        for (int i = 0; i < 100; i++)
        {
            player.Pose(i / 100f);
            deformer.Deform();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The same array means vertices are rewritten in place; a higher version is then the sign
        // that the contents changed.
        Assert.Same(vertices, clone.GetComponentInChildren<MeshFilter>()!.SharedMesh!.Vertices);
        Assert.True(mesh.Version > version, "the drawn mesh was not marked changed");
    }

    [Fact]
    public void The_bounds_of_an_animated_model_cover_every_pose_of_its_clip()
    {
        var template = Load(TwoBones());
        var player = template.GetComponent<AnimationPlayer>()!;
        // Vertex 1 sweeps from (0, 2, 0) to (1, 1, 0) (engine X): the box must reach x = 1 and keep y = 2.
        Assert.True(player.BoundsMax.X >= 1 - 1e-4f && player.BoundsMax.Y >= 2 - 1e-4f, $"bounds {player.BoundsMin} to {player.BoundsMax}");
        // The lowest X comes from vertex 2, at (−1, 1, 0) at rest and at −0.5 when fully bent, so
        // bounds taken from the last pose alone would fail.
        Assert.True(player.BoundsMin.X <= -1 + 1e-4f, $"bounds {player.BoundsMin} to {player.BoundsMax} miss the rest pose");
        // The template's own pose is left at rest.
        Assert.Equal(Quaternion.Identity, template.Transform.Find("bone0")!.Find("bone1")!.LocalRotation);
    }

    /// <summary>
    /// Null falls back to the first animation. An empty name still gives the model a player, but
    /// one with no clip.
    /// </summary>
    [Theory]
    [InlineData(null, "bend")]
    [InlineData("", null)]
    public void The_bundle_names_which_animation_plays(string? choice, string? expected)
    {
        var template = Load(TwoBones(), choice);
        Assert.Equal(expected, template.GetComponent<AnimationPlayer>()!.Clip?.Name);
    }

    /// <summary>The test quad with two morph targets: target 0 lifts every vertex by 1 in Z, target 1 moves it by 1 in X.</summary>
    private static byte[] MorphedQuad(string weightsAnimation)
    {
        var b = new GltfBuilder();
        int positions = b.Floats("VEC3", 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0);
        int normals = b.Floats("VEC3", 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1);
        int lift = b.Floats("VEC3", 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1);
        int shift = b.Floats("VEC3", 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0);
        int tilt = b.Floats("VEC3", 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0);
        int indices = b.Add<ushort>("SCALAR", 5123, [0, 1, 2, 0, 2, 3], 1);
        int times = b.Floats("SCALAR", 0, 1);
        // Two weights belong to each key, one per target: (0, 0) at 0 s, then (1, ½) for STEP or
        // (1, 1) otherwise.
        int values = weightsAnimation == "STEP" ? b.Floats("SCALAR", 0, 0, 1, 0.5f) : b.Floats("SCALAR", 0, 0, 1, 1);
        b.Json["nodes"] = JsonNode.Parse("""[{"name": "quad", "mesh": 0}]""");
        b.Json["meshes"] = JsonNode.Parse($$$"""
            [{"weights": [0.5, 0], "primitives": [{"attributes": {"POSITION": {{{positions}}}, "NORMAL": {{{normals}}}}, "indices": {{{indices}}},
              "targets": [{"POSITION": {{{lift}}}, "NORMAL": {{{tilt}}}}, {"POSITION": {{{shift}}}}]}]}]
            """);
        b.Json["animations"] = JsonNode.Parse($$$"""
            [{"channels": [{"sampler": 0, "target": {"node": 0, "path": "weights"}}],
              "samplers": [{"input": {{{times}}}, "output": {{{values}}}, "interpolation": "{{{weightsAnimation}}}"}]}]
            """);
        return b.Glb();
    }

    [Fact]
    public void Morph_targets_blend_positions_and_normals_by_their_weights()
    {
        // The empty name keeps any clip from playing, as the first key would replace the default
        // weights with (0, 0).
        var template = Load(MorphedQuad("STEP"), "");
        var clone = template.World.Instantiate(template);
        template.World.Frame(0);
        var mesh = clone.GetComponentInChildren<MeshFilter>()!.SharedMesh!;
        // The mesh's default weights (½, 0): half of the lift, and half of the tilt added to the normal.
        Near(new Vector3(-1, 0, 0.5f), mesh.Vertices[1], "vertex 1 at the default weights");
        // The blended normal is not brought back to unit length. Target 1 has no normals, so it
        // leaves them alone.
        Near(new Vector3(0, 0.5f, 1), mesh.Normals![1], "normal 1 at the default weights");

        var player = clone.GetComponent<AnimationPlayer>()!;
        player.Clip = player.Clips[0];
        // Half a second past the last key the last weights still hold; wrapping to 0.5 s would
        // give (0, 0).
        player.Pose(1.5f);
        clone.GetComponentInChildren<MeshDeformer>()!.Deform();
        // Weights (1, ½): the whole lift and half of the shift, mirrored in X.
        Near(new Vector3(-1.5f, 0, 1), mesh.Vertices[1], "vertex 1 at (1, ½)");
        Near(new Vector3(-0.5f, 1, 1), mesh.Vertices[3], "vertex 3 at (1, ½)");
    }

    /// <summary>
    /// Each row breaks one thing in the TwoBones model, which has nodes 0 to 2, one sampler and two
    /// inverse bind matrices. With a single joint left, vertices 1 and 2 still ask for joint 1.
    /// Accessor 5 holds the VEC4 turns, so it can't serve as key times. A cubic spline needs three
    /// values a key, six for two keys, and there are two.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Malformed() => new()
    {
        { "a joint past the skin's joints", j => j["skins"]![0]!["joints"] = new JsonArray(1) },
        { "a skin joint that is no node", j => j["skins"]![0]!["joints"] = new JsonArray(1, 9) },
        { "fewer inverse bind matrices than joints", j => j["skins"]![0]!["joints"] = new JsonArray(1, 2, 0) },
        { "a channel of a node that does not exist", j => j["animations"]![0]!["channels"]![0]!["target"]!["node"] = 7 },
        { "a sampler that does not exist", j => j["animations"]![0]!["channels"]![0]!["sampler"] = 3 },
        { "an unknown interpolation", j => j["animations"]![0]!["samplers"]![0]!["interpolation"] = "BOUNCY" },
        { "key times of the wrong type", j => j["animations"]![0]!["samplers"]![0]!["input"] = 5 },
        { "a cubic spline without its tangents", j => j["animations"]![0]!["samplers"]![0]!["interpolation"] = "CUBICSPLINE" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_animation_or_skin_gives_no_asset(string why, Action<JsonObject> edit)
    {
        // The unedited model loads in the other tests, so a missing asset here is down to the
        // edit.
        var glb = TwoBones();
        var (json, bin) = Split(glb);
        edit(json);
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("model", BundleAssetKind.Prefab, "model.glb", Assets.TestGlb.Pack(json, bin))], new Dictionary<string, byte[]>());
        Assert.True(AssetBundle.LoadFromMemory(new World(8, 8), bytes, "model", out _) is null, why);
    }

    /// <summary>
    /// A GLB starts with a 12-byte header, followed by chunks of length, type and data, the first
    /// two taking 4 bytes each. The JSON length is therefore at 12 and its text at 20; the binary
    /// chunk follows directly, with its data 8 bytes further on.
    /// </summary>
    private static (JsonObject Json, byte[] Bin) Split(byte[] glb)
    {
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        int binAt = 20 + jsonLength;
        int binLength = BitConverter.ToInt32(glb, binAt);
        return (json, glb.AsSpan(binAt + 8, binLength).ToArray());
    }
}
