/*
 * The test quad loses its NORMAL attribute, goes through GltfPrefabLoader, and the mesh that comes
 * out is checked for the normals the loader made up. Flat shading needs separate corners, so the
 * four shared vertices must become six, indexed simply from 0 to 5.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Assets;

/// <summary>A triangle mesh without normals gets flat ones: each triangle its own vertices, facing its front.</summary>
public class FlatNormalTests
{
    /// <summary>
    /// The normals are removed before the edit runs, so a case changes a primitive that already
    /// lacks them. The file callback throws because the packed model should need no outside file.
    /// </summary>
    private static Mesh Load(Action<JsonObject> edit)
    {
        var (json, bin) = TestGlb.Quad();
        json["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("NORMAL");
        edit(json);
        var template = GltfPrefabLoader.Load(new World(1, 1), TestGlb.Pack(json, bin), "quad", static f => throw new FileNotFoundException(f), new LoadBudget());
        return template.GetComponentsInChildren<MeshFilter>(includeInactive: true).Single().SharedMesh!;
    }

    /// <summary>
    /// Mode 6 is glTF's triangle fan. Without indices the four vertices give the triangles 0, 1, 2
    /// and 0, 2, 3, again six corners.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Quads() => new()
    {
        { "a triangle list", static _ => { } },
        { "a triangle fan", static j => { j["meshes"]![0]!["primitives"]![0]!["mode"] = 6; j["meshes"]![0]!["primitives"]![0]!.AsObject().Remove("indices"); } },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void The_quad_gets_flat_normals_toward_its_front(string why, Action<JsonObject> edit)
    {
        var mesh = Load(edit);
        Assert.True(mesh.Normals is { Length: 6 }, why);
        Assert.All(mesh.Normals!, static n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(Enumerable.Range(0, 6), mesh.Indices);
        Assert.NotNull(mesh.Uvs);
        // Every corner keeps its own texture coordinate: the quad's four corners, each with one.
        var pairs = mesh.Vertices.Zip(mesh.Uvs!).Distinct().ToList();
        Assert.Equal(4, pairs.Count);
        Assert.Equal(4, pairs.Select(static p => p.First).Distinct().Count());
    }
}
