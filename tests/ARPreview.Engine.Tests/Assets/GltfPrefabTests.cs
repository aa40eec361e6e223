/*
 * Checks how a glTF quad becomes a prefab: mesh data, winding, node placement, material, shadow
 * flag, and which damaged files give nothing. The tests start from the model of TestGlb, edit its
 * JSON or its binary buffer, pack it again and send it through an in-memory asset bundle, as Load
 * and LoadEdited do. Expected values are worked out in glTF's own axes and then mirrored in X, so
 * they do not lean on the reader's conversion. The tests share one static World, in which cloned
 * and created objects stay for the rest of the run.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Tests.Fuzz;

namespace ARPreview.Engine.Tests.Assets;

public class GltfPrefabTests
{
    /// <summary>
    /// Shared by the tests below, which look only at the prefab or object they made themselves, so
    /// what others leave in this world does not disturb them.
    /// </summary>
    private static readonly World World = new(64, 64);

    /// <summary>
    /// Wraps the model as the bundle's prefab entry, with the extra files beside it, and loads it
    /// back. A refused bundle and a missing asset both come out as null, and the reason is dropped;
    /// GltfRefusalTests looks at the messages.
    /// </summary>
    private static SceneObject? Load(byte[] model, string file = "quad.glb", params (string Name, byte[] Data)[] extra)
    {
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, file, model)], extra.ToDictionary(e => e.Name, e => e.Data));
        return AssetBundle.LoadFromMemory(World, bytes, "quad", out _)?.LoadAsset<SceneObject>("quad");
    }

    /// <summary>
    /// The edit changes the JSON tree and the buffer in place before they are packed. The buffer is
    /// handed over as a plain array, so an edit can overwrite bytes but not change its length.
    /// </summary>
    private static SceneObject? LoadEdited(Action<JsonObject, byte[]> edit)
    {
        var (json, bin) = TestGlb.Quad();
        edit(json, bin);
        return Load(TestGlb.Pack(json, bin));
    }

    /// <summary>
    /// Fails unless exactly one MeshFilter exists in the whole prefab, so it does not suit a model
    /// with several primitives.
    /// </summary>
    private static Mesh OnlyMesh(SceneObject prefab) => Assert.Single(prefab.GetComponentsInChildren<MeshFilter>(includeInactive: true)).SharedMesh!;

    /// <summary>
    /// Takes a point from glTF's right-handed axes to the engine's left-handed ones; applying it
    /// twice gives the point back.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Each edit breaks one thing in a quad that otherwise loads. Byte 128 is where the indices
    /// start, so 99 there points far past the four vertices; 1e39 is a valid JSON number but beyond
    /// the float range (about 3.4e38), so it turns infinite when narrowed.
    /// </summary>
    public static TheoryData<string, Action<JsonObject, byte[]>> Malformed() => new()
    {
        { "index past the vertices", (_, bin) => bin[128] = 99 },
        { "accessor count past its view", (j, _) => j["accessors"]![0]!["count"] = 100 },
        { "accessor offset past its view", (j, _) => j["accessors"]![2]!["byteOffset"] = 120 },
        { "view past its buffer", (j, _) => j["bufferViews"]![1]!["byteLength"] = 1000 },
        { "triangle list not in threes", (j, _) => j["accessors"]![3]!["count"] = 5 },
        { "fewer normals than positions", (j, _) => j["accessors"]![1]!["count"] = 3 },
        { "positions of the wrong type", (j, _) => j["accessors"]![0]!["type"] = "VEC2" },
        { "float indices", (j, _) => j["accessors"]![3]!["componentType"] = 5126 },
        { "no positions", (j, _) => j["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("POSITION") },
        { "missing mesh", (j, _) => j["nodes"]![0]!["mesh"] = 5 },
        { "missing material", (j, _) => j["meshes"]![0]!["primitives"]![0]!["material"] = 9 },
        { "missing scene node", (j, _) => j["scenes"]![0]!["nodes"] = new JsonArray(7) },
        { "node cycle", (j, _) => j["nodes"] = JsonNode.Parse("""[{"name": "a", "children": [1]}, {"name": "b", "children": [0], "mesh": 0}]""") },
        { "infinite translation", (j, _) => j["nodes"]![0]!["translation"] = JsonNode.Parse("[1e39, 0, 0]") },
        { "infinite base colour", (j, _) => j["materials"]![0]!["pbrMetallicRoughness"]!["baseColorFactor"] = JsonNode.Parse("[1, 0, -1e39, 1]") },
        { "infinite position", (_, bin) => BitConverter.GetBytes(float.PositiveInfinity).CopyTo(bin, 4) },
        { "no nodes", (j, _) => { j["nodes"] = new JsonArray(); j["scenes"]![0]!["nodes"] = new JsonArray(); } },
    };

    /// <summary>What the reader leaves alone: parts it does not use, and values of the wrong kind where it can do without them.</summary>
    public static TheoryData<string, Action<JsonObject, byte[]>> Tolerated() => new()
    {
        { "a matrix makes a damaged translation unused", (j, _) => { j["nodes"]![0]!["matrix"] = JsonNode.Parse("[1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]"); j["nodes"]![0]!["translation"] = "far"; } },
        { "a scene that is not shown may be damaged", (j, _) => j["scenes"]!.AsArray().Add(JsonNode.Parse("""{"nodes": ["x", 99]}""")) },
        { "a name that is no text", (j, _) => j["nodes"]![0]!["name"] = 5 },
        { "unknown extensions and fields, nested", (j, _) => { j["extensions"] = JsonNode.Parse("""{"X_any": {"deep": [[{"a": null}]]}}"""); j["accessors"]![0]!["extras"] = JsonNode.Parse("[true, {}]"); } },
        { "a texture extension of an unknown kind", (j, _) => j["meshes"]![0]!["extensions"] = JsonNode.Parse("""{"KHR_texture_basisu": "not an object"}""") },
    };

    [Theory]
    [MemberData(nameof(Tolerated))]
    public void A_model_with_parts_the_loader_can_do_without_still_loads(string why, Action<JsonObject, byte[]> edit)
    {
        var prefab = LoadEdited(edit);
        Assert.True(prefab is not null, why);
        // Loading alone is not enough: the vertices must be the same as those of the unedited
        // quad, so the odd part was passed over without harming the rest.
        Assert.Equal(TestGlb.QuadPositions.Select(Mirror), OnlyMesh(prefab).Vertices);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_model_gives_no_asset(string why, Action<JsonObject, byte[]> edit)
    {
        // The untouched quad must load first; otherwise a null below could come from the fixture
        // and not from the edit.
        Assert.NotNull(LoadEdited(static (_, _) => { }));
        Assert.True(LoadEdited(edit) is null, why);
    }

    [Fact]
    public void Positions_and_normals_are_mirrored_in_x_and_uvs_flipped_to_a_bottom_left_origin()
    {
        var mesh = OnlyMesh(Load(TestGlb.QuadGlb())!);
        Assert.Equal(TestGlb.QuadPositions.Select(Mirror), mesh.Vertices);
        // The normals point along Z, so mirroring X leaves them as they are.
        Assert.All(mesh.Normals!, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(TestGlb.QuadUvs.Select(static uv => new Vector2(uv.X, 1 - uv.Y)), mesh.Uvs!);
        // The mirror swaps the ends of the X range: a quad from 0 to 1 now spans -1 to 0, and the
        // bounds must be taken from the converted vertices.
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(0, 1, 0)), mesh.Bounds);
    }

    /// <summary>
    /// Modes 4, 5 and 6 are glTF's triangle list, strip and fan. The strip 0, 1, 3, 2 stands for
    /// the triangles 0, 1, 3 and 1, 2, 3: every second one has two corners swapped, or it would
    /// face the other way.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 0, 2, 3 })]
    [InlineData(5, new[] { 0, 1, 3, 2 })]
    [InlineData(6, new[] { 0, 1, 2, 3 })]
    public void Every_triangle_is_clockwise_seen_from_its_front(int mode, int[] indices)
    {
        var (json, bin) = TestGlb.Quad();
        json["meshes"]![0]!["primitives"]![0]!["mode"] = mode;
        // The strip and the fan have four indices instead of six, so the accessor's count has to
        // follow the array or old indices would be read as well.
        json["accessors"]![3]!["count"] = indices.Length;
        for (int i = 0; i < indices.Length; i++) BitConverter.GetBytes((ushort)indices[i]).CopyTo(bin, 128 + 2 * i);
        var mesh = OnlyMesh(Load(TestGlb.Pack(json, bin))!);

        // Whatever the mode, the mesh holds a plain list: two triangles of three indices.
        Assert.Equal(6, mesh.Indices.Length);
        for (int t = 0; t < 6; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            // In left-handed axes the plain cross product of a clockwise triangle points to the side it is seen from.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals![mesh.Indices[t]]) > 0, $"triangle {t / 3} faces away");
        }
    }

    [Fact]
    public void The_node_hierarchy_keeps_each_vertex_at_its_mirrored_place()
    {
        var (json, bin) = TestGlb.Quad();
        // A quaternion holds the sine and cosine of half the angle, so these values for 30 degrees
        // turn by 60.
        float s = MathF.Sin(MathF.PI / 6), c = MathF.Cos(MathF.PI / 6);
        json["nodes"] = JsonNode.Parse($$"""
            [{"name": "base", "children": [1], "translation": [1, 2, 3], "rotation": [0, {{s}}, 0, {{c}}], "scale": [2, 2, 2]},
             {"name": "quad", "mesh": 0, "translation": [0, 0, 1], "rotation": [{{s}}, 0, 0, {{c}}]}]
            """);
        var prefab = Load(TestGlb.Pack(json, bin))!;
        var quad = prefab.Transform.Find("base")!.Find("quad")!;
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
        // rotation, translation, and for the child its own matrix before the parent's.
        var gltfBase = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromQuaternion(new Quaternion(0, s, 0, c)) * Matrix4x4.CreateTranslation(1, 2, 3);
        var gltfQuad = Matrix4x4.CreateFromQuaternion(new Quaternion(s, 0, 0, c)) * Matrix4x4.CreateTranslation(0, 0, 1) * gltfBase;

        var mesh = OnlyMesh(prefab);
        for (int i = 0; i < 4; i++)
        {
            // The expected point is placed wholly in glTF space and mirrored last, while the
            // actual one starts from a mirrored vertex and goes through the engine's transforms.
            // They meet only if the nodes are mirrored too: the base's translation (1, 2, 3) has
            // to act as (-1, 2, 3), and its turn about Y has to run the other way.
            var expected = Mirror(Vector3.Transform(TestGlb.QuadPositions[i], gltfQuad));
            var actual = quad.TransformPoint(mesh.Vertices[i]);
            Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"vertex {i}: {actual} instead of {expected}");
        }
    }

    [Fact]
    public void A_model_read_from_a_file_casts_shadows_and_so_does_its_clone_while_a_renderer_made_in_code_does_not()
    {
        var prefab = Load(TestGlb.QuadGlb())!;
        Assert.True(Assert.Single(prefab.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).CastsShadows);
        var clone = World.Instantiate(prefab);
        Assert.True(Assert.Single(clone.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).CastsShadows);
        // A renderer added in code starts with the flag off, so the true values above come from
        // the model reader and from cloning.
        Assert.False(World.CreateObject("plane").AddComponent<MeshRenderer>().CastsShadows);
    }

    [Fact]
    public void Base_colour_and_base_colour_texture_become_the_material()
    {
        var rgba = new byte[] { 10, 20, 30, 255, 40, 50, 60, 255, 70, 80, 90, 255, 100, 110, 120, 255 };
        var prefab = Load(TestGlb.Pack(TestGlb.Quad(BundleFixtures.Png(2, 2, rgba))))!;
        var material = Assert.Single(prefab.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).SharedMaterial!;
        // The colour factor stays beside the texture and is not multiplied into its pixels, which
        // come back below just as they were given.
        Assert.Equal(new Color(1, 0, 0, 1), material.Color);
        var texture = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal(rgba, texture.Pixels);
    }

    [Fact]
    public void Several_primitives_become_child_objects_sharing_converted_data()
    {
        var (json, bin) = TestGlb.Quad();
        var primitive = json["meshes"]![0]!["primitives"]![0]!;
        // A JsonNode can have only one parent, so the primitive must be cloned before it is added
        // to the same list again.
        json["meshes"]![0]!["primitives"]!.AsArray().Add(primitive.DeepClone());
        var prefab = Load(TestGlb.Pack(json, bin))!;
        var quad = prefab.Transform.Find("quad")!;
        Assert.Equal(2, quad.ChildCount);
        Assert.All(quad.Children, child => Assert.NotNull(child.SceneObject.GetComponent<MeshRenderer>()));
        // With two primitives the node keeps no mesh of its own; each child carries one part.
        Assert.Null(quad.SceneObject.GetComponent<MeshFilter>());
    }

    [Fact]
    public void Text_gltf_reads_embedded_buffers_and_other_entries_of_the_bundle_only()
    {
        var (json, bin) = TestGlb.Quad();
        json["buffers"]![0]!["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin);
        Assert.NotNull(Load(Encoding.UTF8.GetBytes(json.ToJsonString()), "quad.gltf"));

        // The URI is percent-encoded while the bundle entry has a real space in its name, so the
        // reader must decode it before looking it up. Without that entry the same model is
        // refused.
        json["buffers"]![0]!["uri"] = "quad%20data.bin";
        Assert.NotNull(Load(Encoding.UTF8.GetBytes(json.ToJsonString()), "quad.gltf", ("quad data.bin", bin)));
        Assert.Null(Load(Encoding.UTF8.GetBytes(json.ToJsonString()), "quad.gltf"));

        // A path that leads out of the bundle matches no entry, so the model gives no asset.
        json["buffers"]![0]!["uri"] = "../../etc/passwd";
        Assert.Null(Load(Encoding.UTF8.GetBytes(json.ToJsonString()), "quad.gltf"));
    }
}
