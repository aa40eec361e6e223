using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The room's lights light the room's own picture, each as the kind of light it is: a white wall 3 m x 2 m facing a
/// camera 4.5 m away, without ambient light, lit by one light at a time, as the room's main light (drawn as the
/// frame's light, from where the room puts a point or spot light) or as a light after a main light of none (baked
/// into the picture's vertices). The light at a point of the wall is the linear light before the tone map, recovered
/// from the picture, over what a directional light of irradiance 0.5 straight on gives in the same role (the wall's
/// colour, its Fresnel weight and the tone map's scale drop out); it must be the light's irradiance there over 0.5,
/// worked out here by hand from the inverse square law, the cosine and the cone.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class RoomLightPictureTests
{
    private const int Size = 200;

    private static readonly Vector3 Foot = new(0, 1, 0);

    /// <summary>A name, the room's second light, a point of the wall and the irradiance the light gives it.</summary>
    private static readonly (string Name, string Light, Vector3 At, float Irradiance)[] Cases =
    [
        ("a point light 0.5 m from the wall, at its foot", """{"type": "point", "position": [0, 1, -0.5], "intensity": 0.25}""", Foot, 1f),
        // d² = 0.25 + 1, cosine 0.5 / √1.25.
        ("the same point light, 1 m along the wall", """{"type": "point", "position": [0, 1, -0.5], "intensity": 0.25}""", new(1, 1, 0), 0.25f * 0.4472f / 1.25f),
        ("a point light twice as far and four times as strong, at its foot", """{"type": "point", "position": [0, 1, -1], "intensity": 1}""", Foot, 1f),
        ("a spot light aimed at the wall, on its axis", """{"type": "spot", "position": [0, 1, -0.5], "direction": [0, 0, 1], "intensity": 0.25}""", Foot, 1f),
        // 17° off the axis, inside the 45° cone: cosine 0.9578 on the wall, d² 0.2725, the cone's ((0.9578 − 0.7071) / 0.2929)².
        ("the spot light 0.15 m along the wall, fading toward its cone's edge", """{"type": "spot", "position": [0, 1, -0.5], "direction": [0, 0, 1], "intensity": 0.25}""", new(0.15f, 1, 0), 0.25f * 0.9578f / 0.2725f * 0.7327f),
        ("the spot light 0.65 m along the wall, past its cone's edge", """{"type": "spot", "position": [0, 1, -0.5], "direction": [0, 0, 1], "intensity": 0.25}""", new(0.65f, 1, 0), 0f),
        // The point light in the spot's place lights that point: cosine 0.5 / 0.82, d² 0.6725.
        ("a point light in the spot's place, 0.65 m along the wall", """{"type": "point", "position": [0, 1, -0.5], "intensity": 0.25}""", new(0.65f, 1, 0), 0.25f * 0.6097f / 0.6725f),
        ("a spot light aimed away from the wall", """{"type": "spot", "position": [0, 1, -0.5], "direction": [0, 0, -1], "intensity": 0.25}""", Foot, 0f),
        ("a second window's light at 45°", """{"type": "directional", "direction": [1, 0, 1], "intensity": 0.5}""", new(-0.5f, 1.3f, 0), 0.5f * 0.7071f),
        ("a point light behind the wall", """{"type": "point", "position": [0, 1, 0.5], "intensity": 0.25}""", Foot, 0f),
    ];

    private static readonly Vector3 Eye = new(0, 1, -4.5f);

    [RenderFact]
    public void The_rooms_lights_light_its_picture_by_distance_cosine_and_cone_as_the_main_light_and_as_others()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(Eye, Foot);
            foreach (bool main in (ReadOnlySpan<bool>)[true, false])
            {
                Picture Draw(string light)
                {
                    var room = Wall(main ? [light] : [DarkMain, light]);
                    harness.Camera.Background = new RoomBackground(room);
                    harness.LightAsThePlatformDoes(room, Eye);
                    return harness.Draw();
                }
                string role = main ? "as the main light" : "as another light";
                // Straight on, irradiance 0.5 over the whole wall.
                float unit = harness.LinearAt(Draw("""{"type": "directional", "direction": [0, 0, 1], "intensity": 0.5}"""), Foot);
                Assert.True(unit > 0.1f, $"{role}: a light straight on the wall leaves it dark ({unit:F3})");

                foreach (var (name, light, at, irradiance) in Cases)
                {
                    float measured = harness.LinearAt(Draw(light), at) / unit * 0.5f;
                    string seen = $"{name}, {role}: irradiance {measured:F3} on the picture, {irradiance:F3} by hand";
                    if (irradiance == 0f) Assert.True(measured < 0.003f, seen);
                    else Assert.True(MathF.Abs(measured - irradiance) < 0.08f * irradiance, seen);
                }
            }

            // A room without other lights is drawn as before: a light of none adds nothing to it anywhere.
            Picture DrawLitBy(params string[] lights)
            {
                var room = Wall(lights);
                harness.Camera.Background = new RoomBackground(room);
                harness.LightAsThePlatformDoes(room, Eye);
                return harness.Draw();
            }
            var alone = DrawLitBy(DarkMain);
            var none = DrawLitBy(DarkMain, """{"type": "point", "position": [0, 1, -0.5], "intensity": 0}""");
            int differing = Enumerable.Range(0, Size * Size).Count(i => alone.At(i % Size, i / Size) != none.At(i % Size, i / Size));
            Assert.True(differing == 0, $"a light of intensity 0 changes {differing} pixels of the wall");
        });
    }

    private const string DarkMain = """{"type": "directional", "direction": [0, -1, 0], "intensity": 0}""";

    /// <summary>The wall without ambient light, lit by <paramref name="lights"/> (JSON), the first its main light.</summary>
    private static Room Wall(string[] lights) => Room.Parse($$"""
        {"name": "wall", "device": {"position": [0, 1, -4.5], "yaw": 0, "pitch": 0},
         "lights": [{{string.Join(", ", lights)}}],
         "ambient": {"color": [1, 1, 1], "intensity": 0},
         "surfaces": [{"name": "wall", "type": "vertical", "label": "wall", "center": [0, 1, 0], "size": [3, 2], "normal": [0, 0, -1], "material": "plain", "color": [1, 1, 1]}]}
        """);
}
