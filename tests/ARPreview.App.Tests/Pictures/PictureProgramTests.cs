using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The picture behind the scene is drawn by a program of its own, which works out the light per vertex, after a
/// pass of its depth alone; the mesh program works it out per pixel, in one pass. Both draw the shipped rooms, seen from the same places, with and without a
/// ball standing on the floor (its shadow and contact shadow), and the pictures must agree pixel for pixel within
/// two display levels (they differ by one at most, where a value rounds the other way). The picture's regions that
/// no shadow reaches are drawn without the shadow code: the picture must be the one drawn all with it. Each room is
/// drawn in its main light alone; the living room also in its ceiling lamp alone, as its main light (a point light,
/// drawn from its place, its shadow from a perspective map); and with all its lights, the lamp's diffuse light the picture's
/// program bakes into its vertices where the mesh program lights every pixel by it in full: the two then differ by
/// what the bake leaves out (the lamp's faint highlights on the room's rough surfaces, the view's Fresnel weight),
/// under a display level on average. (The office's second window would also leave out its highlights on the metal
/// shelving and legs, up to ten levels: the bake is diffuse light only.)
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class PictureProgramTests
{
    private const int Width = 270, Height = 480;

    /// <summary>The lights a room is drawn in: its main light alone, all its lights, its second light (the living room's ceiling lamp, a point light) alone as its main light.</summary>
    private enum Lit { MainAlone, All, LampAsMain }

    /// <summary>A name, the room, where the camera stands and looks, and the centre of a ball 0.4 m across (or none).</summary>
    private static readonly (string Name, string Room, Vector3 From, Vector3 At, Vector3? Ball)[] Cases =
    [
        ("the living room's rug, table and shelf", "living-room", new(0f, 1.4f, 0f), new(0.3f, 0.3f, 1.9f), null),
        ("a ball on the living room's rug, in the window's light", "living-room", new(0f, 1.4f, 0f), new(0.3f, 0.3f, 1.9f), new(0.4f, 0.2f, 1.1f)),
        ("a ball held over the living room's floor, its shadow away from it", "living-room", new(0f, 1.4f, 0f), new(0.3f, 0.3f, 1.9f), new(0f, 0.9f, 1.2f)),
        ("the living room's sofa and wall, from the side", "living-room", new(0.8f, 1.2f, 0.2f), new(-2f, 0.5f, 1.6f), new(-1.2f, 0.2f, 1.4f)),
        ("the office's desks, monitors and metal legs", "office", new(0f, 1.4f, -0.3f), new(0f, 0.5f, 3.2f), new(0f, 0.2f, 2f)),
        ("the office's metal shelving, near", "office", new(-0.8f, 1.3f, 1f), new(-2.8f, 1f, 1.2f), null),
        ("the office's filing cabinet, looking down", "office", new(1f, 1.6f, 1.5f), new(2.7f, 0.65f, -0.5f), new(2f, 0.2f, 0.5f)),
    ];

    [RenderFact]
    public void The_picture_program_draws_the_shipped_rooms_as_the_mesh_program_does()
    {
        RenderHarness.Run(Width, Height, harness =>
        {
            var ball = TestMeshes.Sphere(0.2f);
            var ballMaterial = new Material(ShaderKind.Lit) { Color = new Color(0.8f, 0.3f, 0.2f) };
            foreach (var (caseName, roomName, from, at, ballAt) in Cases)
            {
                foreach (var lit in roomName == "office" ? [Lit.MainAlone] : (ReadOnlySpan<Lit>)[Lit.MainAlone, Lit.All, Lit.LampAsMain])
                {
                    var shipped = Room.Load(Path.Combine(RepositoryFolders.Assets, "rooms", roomName + ".json"));
                    var room = lit == Lit.All ? shipped : new Room(shipped.Name, shipped.Surfaces, shipped.Props, shipped.DeviceStart, [shipped.Lights[lit == Lit.LampAsMain ? 1 : 0]], shipped.Ambient);
                    string name = $"{caseName}, lit by {lit}";
                    harness.Clear();
                    var background = new RoomBackground(room);
                    harness.Camera.Background = background;
                    harness.LookAt(from, at);
                    harness.LightAsThePlatformDoes(room, from);
                    if (ballAt is { } place) harness.Add(ball, ballMaterial, place).GetComponent<MeshRenderer>()!.CastsShadows = true;

                    harness.Device.DrawsPictureByItsProgram = false;
                    var perPixel = harness.Draw();
                    harness.Device.DrawsPictureByItsProgram = true;
                    var perVertex = harness.Draw();

                    var (largest, mean) = perPixel.DifferenceFrom(perVertex);
                    string seen = $"{name}: the largest difference {largest} display levels, the mean {mean:F3}";
                    Assert.True(largest <= 2, seen);
                    Assert.True(mean < (lit == Lit.All ? 0.5 : 0.05), seen);

                    background.InRegions = false;
                    var whole = harness.Draw();
                    Assert.Equal((0, 0.0), whole.DifferenceFrom(perVertex));
                    Assert.True(perPixel.Mean((_, _) => true, name).Length() > 0.1f, $"{name}: the picture is dark");
                }
            }
        });
    }

    [RenderFact]
    public void A_floor_cut_into_small_regions_takes_every_shadow_to_the_end_of_its_soft_edge()
    {
        // Regions of 2 cm, finer than a shadow's soft edge: those left without the shadow code must still be every one
        // that no tap of a receiver finds a caster in (the casters' reach in the map, widened by the soft edge).
        RenderHarness.Run(Width, Height, harness =>
        {
            var room = Room.Load(Path.Combine(RepositoryFolders.Assets, "rooms", "living-room.json"));
            var floor = new FineFloor(room, 2.4f, 0.02f);
            harness.Camera.Background = floor;
            harness.LookAt(new Vector3(0f, 1.6f, 0.2f), new Vector3(0f, 0f, 1.2f));
            var lighting = harness.World.Lighting;
            // Straight down: a ball's outline touches its bounds' square in the map, and its soft edge reaches past it.
            lighting.MainLightDirection = Vector3.UnitY;
            lighting.MainLightColor = new Color(3f, 3f, 3f);
            var material = new Material(ShaderKind.Lit) { Color = new Color(0.8f, 0.3f, 0.2f) };
            harness.Add(TestMeshes.Sphere(0.15f), material, new Vector3(-0.2f, 0.45f, 1.2f)).GetComponent<MeshRenderer>()!.CastsShadows = true;
            harness.Add(TestMeshes.Sphere(0.1f), material, new Vector3(0.35f, 0.6f, 1.5f)).GetComponent<MeshRenderer>()!.CastsShadows = true;
            harness.Device.KeepsPicture = false;

            var inRegions = harness.Draw();
            floor.InRegions = false;
            var whole = harness.Draw();
            var (largest, mean) = inRegions.DifferenceFrom(whole);
            Assert.True(largest == 0, $"drawn in regions, the floor differs from the floor drawn whole by up to {largest} display levels (mean {mean:F4})");
            harness.Device.DrawsShadows = false;
            Assert.True(harness.Draw().DifferenceFrom(whole).Largest > 20, "the floor shows no shadow");
        });
    }

    /// <summary>A square floor at height 0 round (0, 1.2), each cell of <paramref name="cell"/> metres its own region, lit, in light grey.</summary>
    private sealed class FineFloor : ICameraBackground, IShadowedBackground
    {
        private readonly Mesh _mesh = new() { Name = "fine floor" };
        private readonly Material _material = new(ShaderKind.Lit) { Name = "fine floor", Color = new Color(0.7f, 0.7f, 0.7f), Roughness = 0.8f };
        private readonly PictureRegion[] _regions;

        public FineFloor(Room room, float size, float cell)
        {
            Room = room;
            int n = (int)MathF.Round(size / cell);
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            for (int j = 0; j <= n; j++)
            {
                for (int i = 0; i <= n; i++)
                {
                    vertices.Add(new Vector3((-size / 2f) + (i * cell), 0f, 1.2f - (size / 2f) + (j * cell)));
                    normals.Add(Vector3.UnitY);
                }
            }
            var indices = new List<int>();
            var regions = new List<PictureRegion>();
            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    // Clockwise seen from above in the engine's left-handed frame.
                    int a = (j * (n + 1)) + i, b = a + 1, c = a + n + 1, d = c + 1;
                    regions.Add(new PictureRegion(indices.Count, 6, vertices[a], vertices[d], FacesUp: true));
                    indices.AddRange([a, d, b, a, c, d]);
                }
            }
            _mesh.SetVertices(vertices);
            _mesh.SetNormals([.. normals]);
            _mesh.SetIndices(indices, MeshTopology.Triangles);
            _regions = [.. regions];
        }

        public bool InRegions { get; set; } = true;

        public Room Room { get; }

        public bool IsShowing => true;

        public void DrawBackground(Camera camera, IDrawingDevice device)
        {
            var painter = (IWorldMeshPainter)device;
            if (InRegions) painter.DrawPictureMesh(_mesh, _material, _regions);
            else painter.DrawWorldMesh(_mesh, _material, Matrix4x4.Identity);
        }
    }
}
