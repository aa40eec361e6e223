using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests;

public sealed class MeshBatcherTests
{
    private static readonly Vector3[] Triangle = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

    private static (World World, SceneObject Root, MeshRenderer[] Parts) Model()
    {
        var world = new World(540, 960);
        var root = world.CreateObject("model");
        root.Transform.Position = new Vector3(5, 0, 0);
        var parts = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var part = world.CreateObject("part" + i, root.Transform);
            part.Transform.LocalPosition = new Vector3(0, 0, i + 1);
            var mesh = new Mesh();
            mesh.SetVertices(Triangle);
            mesh.SetIndices([0, 1, 2], MeshTopology.Triangles);
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            parts[i] = part.AddComponent<MeshRenderer>();
            parts[i].SharedMaterial = new Material(ShaderKind.Lit) { Color = i == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1) };
        }
        return (world, root, parts);
    }

    private static MeshBatcher.Batch Gather(MeshBatcher batcher, MeshRenderer[] parts)
    {
        batcher.Begin();
        foreach (var part in parts) batcher.Add(part, part.Filter!.SharedMesh!, part.SharedMaterial!.Color, 0, MeshBatcher.RootOf(part.Transform));
        batcher.End();
        return Assert.Single(batcher.Touched);
    }

    [Fact]
    public void Parts_of_one_object_become_one_mesh_in_its_space_with_their_colours_and_offset_indices()
    {
        var (_, root, parts) = Model();
        var batch = Gather(new MeshBatcher(), parts);

        Assert.Same(root.Transform, batch.Root);
        Assert.Equal([.. Triangle.Select(static v => v + Vector3.UnitZ), .. Triangle.Select(static v => v + 2 * Vector3.UnitZ)], batch.Mesh.Vertices);
        Assert.Equal([0, 1, 2, 3, 4, 5], batch.Mesh.Indices);
        Assert.Equal([.. Enumerable.Repeat(new Color(1, 0, 0), 3), .. Enumerable.Repeat(new Color(0, 0, 1), 3)], batch.Mesh.Colors!);
        Assert.All(batch.Mesh.Normals!, static n => Assert.Equal(Vector3.UnitZ, n));
    }

    public static TheoryData<string, bool> Changes() => new()
    {
        { "the object moves", false },
        { "the object turns and grows", false },
        { "a part moves inside the object", true },
        { "a mesh is edited", true },
        { "a colour changes", true },
        { "a part leaves", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_batch_is_built_again_only_when_its_parts_change_not_when_its_object_moves(string change, bool rebuilt)
    {
        var (_, root, parts) = Model();
        var batcher = new MeshBatcher();
        int version = Gather(batcher, parts).Mesh.Version;
        var gathered = parts;
        switch (change)
        {
            case "the object moves": root.Transform.Position += new Vector3(0, 3, 0); break;
            case "the object turns and grows": root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0f); root.Transform.LocalScale = new Vector3(2f); break;
            case "a part moves inside the object": parts[1].Transform.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "a mesh is edited": parts[0].Filter!.Mesh.SetVertices([.. Triangle.Select(static v => v * 2f)]); break;
            case "a colour changes": parts[1].SharedMaterial!.Color = new Color(0, 1, 0); break;
            case "a part leaves": gathered = [parts[0]]; break;
        }

        var batch = Gather(batcher, gathered);

        Assert.Equal(rebuilt, batch.Mesh.Version != version);
        Assert.Equal(gathered.Length * 3, batch.Mesh.VertexCount);
    }

    [Fact]
    public void A_batch_rebuilt_with_the_same_vertex_count_makes_no_garbage_and_holds_the_new_colours()
    {
        var (_, _, parts) = Model();
        var batcher = new MeshBatcher();
        var colours = new[] { new Color(0, 1, 0), new Color(0, 0, 1) };
        foreach (var colour in colours)
        {
            parts[1].SharedMaterial!.Color = colour;
            Gather(batcher, parts);
        }
        parts[1].SharedMaterial!.Color = new Color(1, 1, 0);
        int version = batcher.Touched[0].Mesh.Version;

        long before = GC.GetAllocatedBytesForCurrentThread();
        batcher.Begin();
        foreach (var part in parts) batcher.Add(part, part.Filter!.SharedMesh!, part.SharedMaterial!.Color, 0, MeshBatcher.RootOf(part.Transform));
        batcher.End();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var mesh = batcher.Touched[0].Mesh;
        Assert.Equal(0, allocated);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal([.. Enumerable.Repeat(new Color(1, 0, 0), 3), .. Enumerable.Repeat(new Color(1, 1, 0), 3)], mesh.Colors!);
        Assert.All(mesh.Normals!, static n => Assert.Equal(Vector3.UnitZ, n));
    }
}
