/*
 * Builds small two-part models and checks how MeshBatcher merges their meshes. Each gathering is a
 * Begin, one Add or AddPart per part and an End, after which Touched holds the batches. Gather
 * uses Add, which takes a colour per part and writes it into the vertices; GatherParts uses
 * AddPart, which takes the material and may leave the parts to be drawn alone. Keeping one batcher
 * over several gatherings lets the tests see when a batch is rebuilt, reused or given up, mostly
 * through the mesh's Version.
 */
using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests;

public sealed class MeshBatcherTests
{
    /// <summary>
    /// Lies in the XY plane with its corners counter-clockwise seen from +Z, so its normal is
    /// (1,0,0) x (0,1,0) = +Z, the value the normal checks expect.
    /// </summary>
    private static readonly Vector3[] Triangle = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

    private static (World World, SceneObject Root, MeshRenderer[] Parts) Model() =>
        Model(static i => new Material(ShaderKind.Lit) { Color = i == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1) });

    /// <summary>An object at (5, 0, 0) with two triangle parts 1 and 2 m along its +Z, each in its material and shaped as <paramref name="shape"/> says.</summary>
    private static (World World, SceneObject Root, MeshRenderer[] Parts) Model(Func<int, Material> material, Action<int, Transform, Mesh>? shape = null)
    {
        var world = new World(540, 960);
        var root = world.CreateObject("model");
        // The object stands away from the origin so that a batch built in world space by mistake
        // would show an extra 5 in x.
        root.Transform.Position = new Vector3(5, 0, 0);
        var parts = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var part = world.CreateObject("part" + i, root.Transform);
            part.Transform.LocalPosition = new Vector3(0, 0, i + 1);
            var mesh = new Mesh();
            mesh.SetVertices(Triangle);
            // The shape callback runs when the vertices are set but before the indices, and may
            // also turn the part. Both parts get the same triangle, so any difference comes from
            // here or from the material.
            shape?.Invoke(i, part.Transform, mesh);
            mesh.SetIndices([0, 1, 2], MeshTopology.Triangles);
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            parts[i] = part.AddComponent<MeshRenderer>();
            // The factory is called once per part: a new material each time keeps the colours
            // apart, while returning one instance makes the parts share it.
            parts[i].SharedMaterial = material(i);
        }
        return (world, root, parts);
    }

    private static MeshBatcher.Batch Gather(MeshBatcher batcher, MeshRenderer[] parts)
    {
        batcher.Begin();
        // The batch is keyed to the root of the part's transform, so both parts of a model land
        // together and Assert.Single below holds.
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
        // Only the parts' own offsets of 1 and 2 along Z appear, not the object's position. The
        // second triangle's indices 0, 1, 2 become 3, 4, 5, after the three vertices of the first.
        Assert.Equal([.. Triangle.Select(static v => v + Vector3.UnitZ), .. Triangle.Select(static v => v + 2 * Vector3.UnitZ)], batch.Mesh.Vertices);
        Assert.Equal([0, 1, 2, 3, 4, 5], batch.Mesh.Indices);
        Assert.Equal([.. Enumerable.Repeat(new Color(1, 0, 0), 3), .. Enumerable.Repeat(new Color(0, 0, 1), 3)], batch.Mesh.Colors!);
        Assert.All(batch.Mesh.Normals!, static n => Assert.Equal(Vector3.UnitZ, n));
    }

    /// <summary>
    /// The flag tells whether the change must lead to a rebuild. Vertices are kept in the object's
    /// space, so moving, turning or scaling the object leaves them valid, while a change to a part,
    /// its mesh or its colour does not.
    /// </summary>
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
        // The version is copied as a number, because a later gathering may change the same mesh
        // object.
        int version = Gather(batcher, parts).Mesh.Version;
        var gathered = parts;
        switch (change)
        {
            case "the object moves": root.Transform.Position += new Vector3(0, 3, 0); break;
            case "the object turns and grows": root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0f); root.Transform.LocalScale = new Vector3(2f); break;
            case "a part moves inside the object": parts[1].Transform.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "a mesh is edited": parts[0].Filter!.Mesh.SetVertices([.. Triangle.Select(static v => v * 2f)]); break;
            case "a colour changes": parts[1].SharedMaterial!.Color = new Color(0, 1, 0); break;
            // Leaving out a part is done by not adding it to the next gathering; the batch must
            // then shrink from 6 vertices to 3.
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
        // Two builds with different colours come first, so that buffers are already in place. The
        // third colour, set before measuring, forces one more build of the same size, which must
        // reuse them.
        foreach (var colour in colours)
        {
            parts[1].SharedMaterial!.Color = colour;
            Gather(batcher, parts);
        }
        parts[1].SharedMaterial!.Color = new Color(1, 1, 0);
        int version = batcher.Touched[0].Mesh.Version;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Gather's steps are repeated here without its Assert.Single, so that only the batcher's
        // own work is measured.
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

    /// <summary>Two parts of one textured material: the first turned a quarter round +Y inside the object, with tangents and colours; the second with neither.</summary>
    private static (World World, MeshRenderer[] Parts) TexturedModel()
    {
        // One material instance serves both parts, which lets them join. Its grey colour would
        // show in the vertex colours if it were multiplied in, and the joining test expects that
        // it is not.
        var material = new Material(ShaderKind.Lit) { MainTexture = new Texture2D(1, 1), Color = new Color(0.5f, 0.5f, 0.5f) };
        var (world, _, parts) = Model(_ => material, static (i, part, mesh) =>
        {
            mesh.SetUvs([new(0, 0), new(1, 0), new(0, 1)]);
            // Both parts have texture coordinates, but only the first goes on to get a rotation,
            // tangents and colours, so the join has to fill in the missing values of the second.
            if (i != 0) return;
            part.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            mesh.SetTangents([.. Enumerable.Repeat(new Vector4(1, 0, 0, -1), 3)]);
            mesh.SetColors([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)]);
        });
        return (world, parts);
    }

    /// <summary>
    /// Like Gather, but passes the whole material, so the batch also carries Material and tells by
    /// IsJoined whether its mesh is to be drawn.
    /// </summary>
    private static MeshBatcher.Batch GatherParts(MeshBatcher batcher, MeshRenderer[] parts)
    {
        batcher.Begin();
        foreach (var part in parts) batcher.AddPart(part, part.Filter!.SharedMesh!, part.SharedMaterial!, 0, MeshBatcher.RootOf(part.Transform));
        batcher.End();
        return Assert.Single(batcher.Touched);
    }

    [Fact]
    public void Parts_of_one_material_join_with_their_coordinates_moved_tangents_and_colours_but_not_the_material_colour()
    {
        var (_, parts) = TexturedModel();
        var batch = GatherParts(new MeshBatcher(), parts);
        var mesh = batch.Mesh;

        Assert.True(batch.IsJoined);
        Assert.Same(parts[0].SharedMaterial, batch.Material);
        // A quarter turn round +Y takes +X to −Z and +Z to +X.
        var turned = new Vector3[] { new(0, 0, 1), new(0, 0, 0), new(0, 1, 1) };
        // The turn maps (x, y, z) to (z, y, -x), and the part's offset of 1 along Z is added after
        // it: corner (1, 0, 0) becomes (0, 0, -1) and then (0, 0, 0). The second part is only
        // moved, by 2.
        Vector3[] expected = [.. turned, .. Triangle.Select(static v => v + (2 * Vector3.UnitZ))];
        // Rotation by sine and cosine leaves small rounding errors, so turned values are compared
        // within 1e-5 instead of exactly.
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], mesh.Vertices[i]) < 1e-5f, $"vertex {i}: {mesh.Vertices[i]}, not {expected[i]}");
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(0, 0), new(1, 0), new(0, 1)], mesh.Uvs!);
        for (int i = 0; i < 3; i++)
        {
            // Directions turn with the part but are not moved: the normal goes from +Z to +X and
            // the tangent from +X to -Z, while the tangent's W of -1 must pass through unchanged.
            Assert.True(Vector3.Distance(new Vector3(1, 0, 0), mesh.Normals![i]) < 1e-5f, $"turned normal {i}: {mesh.Normals[i]}");
            var t = mesh.Tangents![i];
            Assert.True(Vector3.Distance(new Vector3(0, 0, -1), new Vector3(t.X, t.Y, t.Z)) < 1e-5f && t.W == -1, $"turned tangent {i}: {t}");
        }
        // The part without tangents or colours reads what a mesh without them reads: no tangent, white.
        Assert.All(mesh.Tangents![3..], static t => Assert.Equal(Vector4.Zero, t));
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), Color.White, Color.White, Color.White], mesh.Colors!);
        Assert.All(mesh.Normals![3..], static n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Null(mesh.Uvs1);
    }

    [Fact]
    public void A_lone_part_of_its_material_is_drawn_alone_and_its_batch_never_built()
    {
        var (_, parts) = TexturedModel();
        var batch = GatherParts(new MeshBatcher(), [parts[1]]);

        Assert.False(batch.IsJoined);
        Assert.Same(parts[1], Assert.Single(batch.Parts).Renderer);
        // An empty mesh shows that no vertices were copied for a part that gains nothing from
        // joining; its renderer is found in Parts instead.
        Assert.Equal(0, batch.Mesh.VertexCount);
    }

    [Fact]
    public void Parts_that_move_in_frame_after_frame_are_drawn_alone_until_they_have_rested()
    {
        var (_, parts) = TexturedModel();
        var batcher = new MeshBatcher();
        GatherParts(batcher, parts);
        // A second gathering without any change keeps the batch joined, before the movement
        // starts.
        var batch = GatherParts(batcher, parts);
        Assert.True(batch.IsJoined);

        // An animated part: it moves in every frame. The first moves are built; then the parts are drawn alone.
        var joined = new List<bool>();
        for (int frame = 0; frame < MeshBatcher.RestlessBuilds + 2; frame++)
        {
            parts[1].Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            joined.Add(GatherParts(batcher, parts).IsJoined);
        }
        // The loop has RestlessBuilds + 2 frames: RestlessBuilds - 1 joined and three alone. With
        // the build before the loop, that makes RestlessBuilds builds before the batcher stops
        // rebuilding.
        Assert.Equal([.. Enumerable.Repeat(true, MeshBatcher.RestlessBuilds - 1), false, false, false], joined);

        // Still again, the parts are joined once the rest is over, in their last places.
        for (int frame = joined.Count(static j => !j); frame < MeshBatcher.RestFrames; frame++) Assert.False(GatherParts(batcher, parts).IsJoined, $"joined in frame {frame} of the rest");
        // The three lone frames of the moving part already count toward the rest, which is why the
        // loop above starts at 3; after RestFrames lone gatherings in all, the next one joins.
        batch = GatherParts(batcher, parts);
        Assert.True(batch.IsJoined);
        var moved = parts[1].Transform.LocalPosition;
        // Vertex 3 is the first corner of the second part. Triangle[0] is the origin, so it must
        // lie at the part's last local position; the check on X confirms that the 0.01 steps added
        // up, and that the mesh is not a leftover from the first builds.
        Assert.True(Vector3.Distance(Triangle[0] + moved, batch.Mesh.Vertices[3]) < 1e-6f && moved.X > 0.04f, $"the moved part's first vertex at {batch.Mesh.Vertices[3]}, not {Triangle[0] + moved}");
    }
}
