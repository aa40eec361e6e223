using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Highlight;
using ARPreview.Engine.Rendering;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// While the phone is still, the display's picture of the room is kept from frame to frame and only the regions that
/// take the models' shadows are drawn on it again. Whatever changes, the frame must be the one drawn afresh, to the last
/// bit, in the frame of the change and in the still frames after it; and a still frame must really be drawn from the
/// kept picture (fewer triangles than a fresh one). The model is selected, so that its outline shows that a frame on the
/// kept picture starts without the marks of the frame before.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class KeptPictureTests
{
    private const int Width = 270, Height = 480;

    private static readonly Vector3 From = new(0f, 1.4f, 0f), At = new(0.3f, 0.3f, 1.9f), BallAt = new(0.4f, 0.2f, 1.1f);

    private sealed record Scene(RenderHarness Harness, RoomBackground Background, SceneObject Ball);

    /// <summary>Each change, made to the scene of the one before: the still phone first.</summary>
    private static readonly (string Change, Action<Scene> Make)[] Changes =
    [
        ("nothing: the phone still", _ => { }),
        ("the phone moved a millimetre", s => s.Harness.LookAt(From + new Vector3(0.001f, 0f, 0f), At)),
        ("the phone turned a little", s => s.Harness.LookAt(From + new Vector3(0.001f, 0f, 0f), At + new Vector3(0.02f, 0f, 0f))),
        ("the room's main light turned", s => s.Harness.World.Lighting.MainLightDirection = Vector3.Normalize(s.Harness.World.Lighting.MainLightDirection + new Vector3(0.3f, 0f, 0f))),
        ("the room's main light dimmed", s => s.Harness.World.Lighting.MainLightColor = Color.Lerp(Color.Black, s.Harness.World.Lighting.MainLightColor, 0.5f)),
        ("the room's ambient light brightened", s => s.Harness.World.Lighting.AmbientIntensity *= 1.5f),
        ("the model moved, its shadow with it", s => s.Ball.Transform.Position = BallAt + new Vector3(-0.25f, 0f, 0.1f)),
        ("the selected model moved a centimetre: its outline's marks with it", s => s.Ball.Transform.Position += new Vector3(0.01f, 0f, 0f)),
        ("the model lifted, its shadow off its foot", s => s.Ball.Transform.Position = BallAt + new Vector3(-0.25f, 0.4f, 0.1f)),
        ("the main light a lamp over the room", s => s.Harness.World.Lighting.MainLightSource = LocalLight.Point(new Vector3(0.2f, 2.4f, 1.4f), Color.White)),
        ("the lamp moved", s => s.Harness.World.Lighting.MainLightSource = LocalLight.Point(new Vector3(-0.4f, 2.4f, 1.0f), Color.White)),
        ("the main light the sun again", s => s.Harness.World.Lighting.MainLightSource = null),
        ("the model hidden: no shadow left", s => s.Ball.SetActive(false)),
        ("the room's picture changed: the rug taken away", s => s.Background.LeftOut = RoomMaterialKind.Rug),
    ];

    [RenderFact]
    public void Every_frame_drawn_on_the_kept_picture_is_the_one_drawn_afresh()
    {
        RenderHarness.Run(Width, Height, harness =>
        {
            var room = Room.Load(Path.Combine(RepositoryFolders.Assets, "rooms", "living-room.json"));
            var background = new RoomBackground(room);
            harness.Camera.Background = background;
            harness.LookAt(From, At);
            harness.LightAsThePlatformDoes(room, From);
            var ball = harness.Add(TestMeshes.Sphere(0.2f), new Material(ShaderKind.Lit) { Color = new Color(0.8f, 0.3f, 0.2f) }, BallAt);
            ball.GetComponent<MeshRenderer>()!.CastsShadows = true;
            // Selected: its outline comes from the marks the frame leaves in the stencil, which a kept frame must start without.
            ball.AddComponent<OutlineHighlight>().ConstantOnImmediate(new Color(1f, 0.75f, 0.1f));
            var scene = new Scene(harness, background, ball);

            harness.Device.KeepsPicture = false;
            var before = harness.Draw();
            long freshTriangles = harness.Device.Stats.Triangles;
            foreach (var (change, make) in Changes)
            {
                make(scene);
                harness.Device.KeepsPicture = true;
                // The frame of the change, the one that keeps the picture, and one drawn on the kept picture.
                var kept = new[] { harness.Draw(), harness.Draw(), harness.Draw() };
                long keptTriangles = harness.Device.Stats.Triangles;
                harness.Device.KeepsPicture = false;
                var fresh = harness.Draw();
                for (int frame = 0; frame < kept.Length; frame++)
                {
                    var (largest, mean) = kept[frame].DifferenceFrom(fresh);
                    Assert.True(largest == 0, $"{change}, still frame {frame}: the largest difference from the picture drawn afresh {largest} display levels, the mean {mean:F4}");
                }
                if (change.StartsWith("nothing", StringComparison.Ordinal))
                {
                    Assert.True(keptTriangles < freshTriangles, $"a still frame drew {keptTriangles} triangles, a fresh one {freshTriangles}: the room was drawn again");
                }
                else
                {
                    Assert.True(fresh.DifferenceFrom(before).Largest > 0, $"{change}: the picture did not change");
                }
                before = fresh;
            }
        });
    }
}
