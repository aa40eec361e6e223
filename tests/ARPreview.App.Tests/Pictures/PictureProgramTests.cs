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

                    var (largest, mean) = Differences(perPixel, perVertex);
                    string seen = $"{name}: the largest difference {largest} display levels, the mean {mean:F3}";
                    Assert.True(largest <= 2, seen);
                    Assert.True(mean < (lit == Lit.All ? 0.5 : 0.05), seen);

                    background.InRegions = false;
                    var whole = harness.Draw();
                    Assert.Equal((0, 0.0), Differences(whole, perVertex));
                    Assert.True(perPixel.Mean((_, _) => true, name).Length() > 0.1f, $"{name}: the picture is dark");
                }
            }
        });
    }

    /// <summary>The largest difference of a channel between the pictures and the mean one, in display levels.</summary>
    private static (int Largest, double Mean) Differences(Picture a, Picture b)
    {
        int largest = 0;
        long sum = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var (r0, g0, b0) = a.At(x, y);
                var (r1, g1, b1) = b.At(x, y);
                int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                sum += Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1);
                largest = Math.Max(largest, d);
            }
        }
        return (largest, sum / (3.0 * a.Width * a.Height));
    }

}
