using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The parts of one model that share a textured material are drawn as one mesh (<see cref="App.Window.MeshBatcher.AddPart"/>),
/// and the picture is the one their draws one by one make. The model: three quads of one material (a checker base
/// colour and a normal texture that tilts the surface toward the texture's right) under a turned top-level object —
/// one turned a quarter round its facing axis, with tangents (the tilt then points up: wrong tangents would light it
/// from the wrong side), one squeezed, with tangents, one with corner colours and no tangents — and a fourth quad of
/// its own material (drawn alone either way).
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class JoinedPartsPictureTests
{
    private const int Size = 128;

    /// <summary>A change to the model between two pictures, and whether the picture shows it.</summary>
    private static readonly (string Name, Action<Model> Change, bool Shows)[] Changes =
    [
        ("as placed", _ => { }, false),
        ("a part moved inside the model", m => m.Turned.LocalPosition += new Vector3(0, -0.15f, 0), true),
        ("a part turned and grown inside the model", m => m.Squeezed.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f), true),
        ("a part's colours edited", m => m.Coloured.SetColors([Color.White, Color.White, Color.White, new Color(0, 0, 1)]), true),
        ("the model turned", m => m.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f), true),
        ("a part hidden", m => m.Hidden.Enabled = false, true),
    ];

    private sealed record Model(Transform Root, Transform Turned, Transform Squeezed, Mesh Coloured, MeshRenderer Hidden);

    [RenderFact]
    public void Parts_of_one_material_drawn_as_one_mesh_look_as_drawn_one_by_one_after_every_change()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -2.5f), Vector3.Zero);
            harness.World.Lighting.MainLightDirection = Vector3.Normalize(new Vector3(0.6f, 0.6f, -1f));
            harness.UseEnvironment(_ => new Vector3(0.2f));
            var model = Build(harness.World);
            var device = harness.Device;
            Picture? before = null;
            foreach (var (name, change, shows) in Changes)
            {
                change(model);
                device.JoinsPartsOfAMaterial = true;
                var joined = harness.Draw();
                int joinedDraws = device.Stats.DrawCalls;
                device.JoinsPartsOfAMaterial = false;
                var alone = harness.Draw();
                int aloneDraws = device.Stats.DrawCalls;
                device.JoinsPartsOfAMaterial = true;

                var (largest, mean) = joined.DifferenceFrom(alone);
                if (largest > 1)
                {
                    joined.Save(Path.Combine(Path.GetTempPath(), "joined-parts.png"));
                    alone.Save(Path.Combine(Path.GetTempPath(), "parts-alone.png"));
                }
                Assert.True(largest <= 1, $"{name}: the joined parts differ from the parts drawn alone by up to {largest} display levels (mean {mean:F4})");
                // The three parts of the shared material (two once one is hidden) are one draw.
                int sharing = model.Hidden.IsVisible ? 3 : 2;
                Assert.True(joinedDraws == aloneDraws - (sharing - 1), $"{name}: {joinedDraws} draws joined, {aloneDraws} alone");
                if (before is not null)
                {
                    Assert.True(joined.DifferenceFrom(before).Largest > 40 == shows, $"{name}: the change does{(shows ? " not" : "")} show");
                }
                before = joined;
            }
        });
    }

    private static Model Build(World world)
    {
        var checker = new Texture2D(4, 4);
        for (int i = 0; i < 16; i++)
        {
            byte level = ((i % 4) + (i / 4)) % 2 == 0 ? (byte)230 : (byte)60;
            checker.Pixels.AsSpan(i * 4, 4).Fill(level);
            checker.Pixels[(i * 4) + 3] = 255;
        }
        // A surface tilted 35° toward the texture's right (+u).
        float s = MathF.Sin(35f * MathF.PI / 180f), c = MathF.Cos(35f * MathF.PI / 180f);
        var tilt = new Texture2D(1, 1);
        tilt.Pixels[0] = Encode(s);
        tilt.Pixels[1] = Encode(0);
        tilt.Pixels[2] = Encode(c);
        tilt.Pixels[3] = 255;
        var shared = new Material(ShaderKind.Lit) { Name = "shared", MainTexture = checker, NormalTexture = tilt, Roughness = 0.6f };
        var own = new Material(ShaderKind.Lit) { Name = "own", MainTexture = checker, Color = new Color(1f, 0.5f, 0.2f) };

        var root = world.CreateObject("model");
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        root.Transform.LocalScale = new Vector3(1.2f);
        var turned = Part(world, root, WithTangents(TestMeshes.Quad(0.3f, 0.3f)), shared, new Vector3(-0.3f, 0.25f, 0));
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var squeezed = Part(world, root, WithTangents(TestMeshes.Quad(0.3f, 0.3f)), shared, new Vector3(0.3f, 0.25f, 0));
        squeezed.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
        var coloured = TestMeshes.Quad(0.3f, 0.3f, [new Color(1, 0, 0), new Color(0, 1, 0), new Color(1, 1, 1), new Color(1, 1, 0)]);
        var hidden = Part(world, root, coloured, shared, new Vector3(-0.3f, -0.25f, 0));
        Part(world, root, TestMeshes.Quad(0.3f, 0.3f), own, new Vector3(0.3f, -0.25f, 0));
        return new Model(root.Transform, turned.Transform, squeezed.Transform, coloured, hidden.GetComponent<MeshRenderer>()!);
    }

    private static SceneObject Part(World world, SceneObject root, Mesh mesh, Material material, Vector3 place)
    {
        var part = world.CreateObject(mesh.Name, root.Transform);
        part.Transform.LocalPosition = place;
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        return part;
    }

    private static Mesh WithTangents(Mesh mesh)
    {
        mesh.SetTangents(MeshTangents.Generate(mesh.Vertices, mesh.Normals!, mesh.Uvs!, mesh.Indices));
        return mesh;
    }

    private static byte Encode(float component) => (byte)MathF.Round(((component * 0.5f) + 0.5f) * 255f);
}
