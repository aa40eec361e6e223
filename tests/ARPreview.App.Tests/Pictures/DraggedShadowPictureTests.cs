using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.App.Window;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// While a model is dragged, turned and pinched, the shadow map keeps the depth of the models that stand still and
/// draws only the moved one into it. Frame by frame: the moved model's shadow is where the light throws it now; the
/// shadows of the still models stay as they were to the bit while the light's box is kept (and it is kept through
/// most of the drag); a hidden model's shadow goes with it; and every frame is the one that drawing every caster
/// into the map again gives, to the last bit.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class DraggedShadowPictureTests
{
    private const int Width = 320, Height = 240;

    private static readonly Vector3 Eye = new(0f, 2.4f, -2.2f), LookedAt = new(0f, 0f, 0.4f);

    /// <summary>The way the room's light travels (toward +x and down).</summary>
    private static readonly Vector3 LightTravels = Vector3.Normalize(new Vector3(0.5f, -1f, 0.2f));

    /// <summary>Two balls on the floor, well apart from where the tile and its shadow go.</summary>
    private static readonly Vector3[] BallsAt = [new(-1.0f, 0.15f, 0.5f), new(1.05f, 0.15f, 0.9f)];

    private static readonly Vector3 TileStart = new(-0.35f, 0.3f, 0.3f);

    private static readonly Quaternion Flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private const int Tile = 0;

    /// <summary>Each move, made to where the one before left things: the object moved (the tile, or a ball), a frame each.</summary>
    private static readonly (string Move, int Mover, Action<Transform> Make)[] Moves =
    [
        ("the tile dragged 6 cm", Tile, t => t.Position += new Vector3(0.06f, 0f, 0f)),
        ("the tile dragged 6 cm more", Tile, t => t.Position += new Vector3(0.06f, 0f, 0f)),
        ("the tile dragged 3 cm toward the phone", Tile, t => t.Position -= new Vector3(0f, 0f, 0.03f)),
        ("the tile dragged 3 cm more toward the phone", Tile, t => t.Position -= new Vector3(0f, 0f, 0.03f)),
        ("the tile dragged 3 cm more toward the phone again", Tile, t => t.Position -= new Vector3(0f, 0f, 0.03f)),
        ("the tile dragged 6 cm toward the far side", Tile, t => t.Position += new Vector3(0f, 0f, 0.06f)),
        ("the tile dragged 6 cm to the right again", Tile, t => t.Position += new Vector3(0.06f, 0f, 0f)),
        ("the tile turned 40 degrees", Tile, t => t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f) * t.Rotation),
        ("the tile pinched to 1.3 times its size", Tile, t => t.LocalScale *= 1.3f),
        ("the tile dragged back 6 cm", Tile, t => t.Position -= new Vector3(0.06f, 0f, 0f)),
        ("the left ball dragged 4 cm, the tile standing still now", 1, t => t.Position += new Vector3(0f, 0f, 0.04f)),
        ("the left ball dragged 4 cm more", 1, t => t.Position += new Vector3(0f, 0f, 0.04f)),
        ("the tile hidden", Tile, t => t.SceneObject.SetActive(false)),
        ("nothing moved after the tile was hidden", Tile, _ => { }),
    ];

    [RenderFact]
    public void A_dragged_models_shadow_follows_it_frame_by_frame_and_the_still_models_keep_theirs()
    {
        RenderHarness.Run(Width, Height, harness =>
        {
            var room = Floor();
            harness.Camera.Background = new RoomBackground(room);
            harness.LookAt(Eye, LookedAt);
            harness.LightAsThePlatformDoes(room, Eye);
            var open = harness.Draw();
            var grey = new Material(ShaderKind.Lit) { Color = new Color(0.6f, 0.6f, 0.6f), DoubleSided = true };
            var tile = harness.Add(TestMeshes.Quad(0.4f, 0.16f), grey, TileStart, Flat);
            var ball = TestMeshes.Sphere(0.15f, 24, 32);
            SceneObject[] models = [tile, .. BallsAt.Select(at => harness.Add(ball, grey, at))];
            foreach (var model in models) model.GetComponent<MeshRenderer>()!.CastsShadows = true;

            void Start()
            {
                models[Tile].SetActive(true);
                models[Tile].Transform.SetPositionAndRotation(TileStart, Flat);
                models[Tile].Transform.LocalScale = Vector3.One;
                for (int i = 0; i < BallsAt.Length; i++) models[i + 1].Transform.Position = BallsAt[i];
            }
            var kept = Drag(harness, models, Start, Moves, keepsStill: true);
            var again = Drag(harness, models, Start, Moves, keepsStill: false);

            int boxChanges = 0;
            bool steady = false;
            for (int frame = 0; frame < kept.Count; frame++)
            {
                var (move, mover, picture, box, casters, places) = kept[frame];
                var (largest, mean) = picture.DifferenceFrom(again[frame].Picture);
                Assert.True(largest == 0, $"{move}: {largest} display levels (mean {mean:F4}) from the frame with every caster drawn again");
                bool hidden = frame >= Array.FindIndex(Moves, m => m.Move == "the tile hidden");
                int all = hidden ? 2 : 3;
                Assert.True(again[frame].Casters is 0 || again[frame].Casters == all, $"{move}: {again[frame].Casters} casters drawn with every one drawn again");
                if (mover == Tile)
                {
                    var tileShadow = ShadowOnFloor(places[Tile]);
                    float left = harness.LinearAt(picture, tileShadow) / harness.LinearAt(open, tileShadow);
                    Assert.True(hidden ? left > 0.95f : left < 0.5f, $"{move}: {left:F2} of the light left where the light throws the tile's shadow");
                }
                if (frame == 0 || hidden) continue;
                var (_, _, before, boxBefore, _, _) = kept[frame - 1];
                if (box != boxBefore)
                {
                    boxChanges++;
                    steady = false;
                    continue;
                }
                // The kept depth is drawn in the first frames of a move under a box, and again without a model that starts to move.
                bool sameMove = mover == kept[frame - 1].Mover;
                if (sameMove && steady) Assert.True(casters is 0 or 1, $"{move}: {casters} casters drawn into the map, not the moved one alone");
                steady = sameMove;
                for (int still = 0; still < models.Length; still++)
                {
                    if (still == mover || still == kept[frame - 1].Mover) continue;
                    foreach (var place in new[] { places[still], ShadowOnFloor(places[still]) })
                    {
                        var (x, y) = Pixel(harness, place);
                        Assert.True(SameAround(picture, before, x, y, 14), $"{move}: the still model {still} or its shadow changed");
                    }
                }
            }
            Assert.True(boxChanges <= 2, $"the light's box changed in {boxChanges} frames of the drags");
        });
    }

    [RenderFact]
    public void A_model_dragged_in_among_the_nearest_takes_a_still_models_contact_shadow_away_in_the_same_frame()
    {
        // Eight balls in a row on the left, the nearest eight contact shadows to the phone; a ninth, far on the right,
        // dragged toward the phone passes the last of them, whose contact shadow then gives way to its own, though
        // that ball stands still and far from the dragged one.
        RenderHarness.Run(Width, Height, harness =>
        {
            var room = Floor();
            harness.Camera.Background = new RoomBackground(room);
            harness.LookAt(Eye, LookedAt);
            harness.LightAsThePlatformDoes(room, Eye);
            var grey = new Material(ShaderKind.Lit) { Color = new Color(0.6f, 0.6f, 0.6f) };
            var ball = TestMeshes.Sphere(0.08f, 16, 24);
            Vector3[] starts = [.. Enumerable.Range(0, 8).Select(i => new Vector3(-0.8f, 0.08f, 0.25f * i)), new(0.8f, 0.08f, 2.2f)];
            SceneObject[] models = [.. starts.Select(at => harness.Add(ball, grey, at))];
            foreach (var model in models) model.GetComponent<MeshRenderer>()!.CastsShadows = true;
            Assert.True(FrameShadows.MaxContacts == 8, "the case is laid out for the eight nearest contact shadows");
            var moves = Enumerable.Range(1, 7).Select(i => ($"the ninth ball dragged {15 * i} cm nearer", 8, (Action<Transform>)(t => t.Position -= new Vector3(0f, 0f, 0.15f)))).ToArray();
            void Start()
            {
                for (int i = 0; i < starts.Length; i++) models[i].Transform.Position = starts[i];
            }
            var kept = Drag(harness, models, Start, moves, keepsStill: true);
            var again = Drag(harness, models, Start, moves, keepsStill: false);
            for (int frame = 0; frame < kept.Count; frame++)
            {
                var (largest, mean) = kept[frame].Picture.DifferenceFrom(again[frame].Picture);
                Assert.True(largest == 0, $"{kept[frame].Move}: {largest} display levels (mean {mean:F4}) from the frame with every caster drawn again");
            }
            var (x, y) = Pixel(harness, starts[7] + new Vector3(0.1f, -0.08f, 0f));
            Assert.False(SameAround(again[0].Picture, again[^1].Picture, x, y, 3), "the last ball of the row kept its contact shadow: the case shows nothing");
        });
    }

    /// <summary>
    /// The models put back where they started (<paramref name="start"/>) and drawn until they stand still, then moved by
    /// each of <paramref name="moves"/>: each frame's picture, the light's box, the casters drawn into the map, and where
    /// each model is.
    /// </summary>
    private static List<(string Move, int Mover, Picture Picture, ShadowFrustum? Box, int Casters, Vector3[] Places)> Drag(
        RenderHarness harness, SceneObject[] models, Action start, (string Move, int Mover, Action<Transform> Make)[] moves, bool keepsStill)
    {
        var shadows = harness.Device.Shadows;
        shadows.KeepsStillCasters = keepsStill;
        start();
        harness.Draw();
        harness.Draw();
        var frames = new List<(string, int, Picture, ShadowFrustum?, int, Vector3[])>();
        foreach (var (move, mover, make) in moves)
        {
            make(models[mover].Transform);
            int before = shadows.CastersDrawn;
            var picture = harness.Draw();
            frames.Add((move, mover, picture, shadows.Frustum, shadows.CastersDrawn - before, [.. models.Select(m => m.Transform.Position)]));
        }
        shadows.KeepsStillCasters = true;
        return frames;
    }

    /// <summary>Where the light throws <paramref name="point"/> onto the floor.</summary>
    private static Vector3 ShadowOnFloor(Vector3 point) => point + (LightTravels * (point.Y / -LightTravels.Y));

    private static (int X, int Y) Pixel(RenderHarness harness, Vector3 world)
    {
        var screen = harness.Camera.WorldToScreenPoint(world);
        return ((int)screen.X, harness.Height - 1 - (int)screen.Y);
    }

    /// <summary>Whether the two pictures are the same to the bit in the square of <paramref name="reach"/> pixels round (x, y).</summary>
    private static bool SameAround(Picture picture, Picture other, int x, int y, int reach)
    {
        for (int v = Math.Max(y - reach, 0); v <= Math.Min(y + reach, picture.Height - 1); v++)
        {
            for (int u = Math.Max(x - reach, 0); u <= Math.Min(x + reach, picture.Width - 1); u++)
            {
                if (picture.At(u, v) != other.At(u, v)) return false;
            }
        }
        return true;
    }

    /// <summary>A grey floor 5 m square, lit by a directional light and a little ambient light.</summary>
    private static Room Floor() => Room.Parse("""
        {"name": "floor", "device": {"position": [0, 2.4, -2.2], "yaw": 0, "pitch": 0},
         "lights": [{"name": "sun", "type": "directional", "direction": [0.5, -1, 0.2], "intensity": 3}],
         "ambient": {"color": [1, 1, 1], "intensity": 0.3},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 0.5], "size": [5, 5], "normal": [0, 1, 0], "material": "plain", "color": [0.7, 0.7, 0.7]}]}
        """);
}
