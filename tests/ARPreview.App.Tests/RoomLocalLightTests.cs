/*
 * Parses rooms from inline JSON with Room.Parse and checks what RoomLights.Others makes of their
 * light lists. One room has four lights of three types, which tells whether the main light is left
 * out and the rest are converted. A second room with no light list checks the empty case.
 */
using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests;

/// <summary>The room's lights after its main one become the renderer's local lights, each of its own kind.</summary>
public sealed class RoomLocalLightTests
{
    [Fact]
    public void Every_light_but_the_main_one_is_a_local_light_of_its_kind_colour_times_intensity()
    {
        var room = Room.Parse("""
            {"name": "lights", "device": {"position": [0, 1.4, 0], "yaw": 0, "pitch": 0},
             "lights": [{"name": "window", "type": "directional", "direction": [0, -1, 1], "color": [1, 1, 1], "intensity": 2},
                        {"name": "bulb", "type": "point", "position": [1, 2.4, 2], "color": [1, 0.8, 0.5], "intensity": 1.5},
                        {"name": "reading lamp", "type": "spot", "position": [-1, 1.6, 1], "direction": [0, -1, 0], "color": [0.5, 0.5, 1], "intensity": 2},
                        {"name": "second window", "type": "directional", "direction": [1, -1, 0], "color": [0.9, 0.9, 1], "intensity": 0.5}],
             "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 1], "size": [4, 4], "normal": [0, 1, 0]}]}
            """);

        // The "window" light is the main one here, so three lights come back, in the order the
        // room lists them. The assertions below index into that order.
        var lights = RoomLights.Others(room);

        Assert.Equal([LocalLightKind.Point, LocalLightKind.Spot, LocalLightKind.Directional], lights.Select(static l => l.Kind));
        Assert.Equal(new Vector3(1, 2.4f, 2), lights[0].Position);
        // Intensity is folded into the colour: (1, 0.8, 0.5) times 1.5 gives (1.5, 1.2, 0.75).
        Assert.Equal(new Color(1.5f, 1.2f, 0.75f), lights[0].Color);
        Assert.Equal(new Vector3(-1, 1.6f, 1), lights[1].Position);
        Assert.Equal(-Vector3.UnitY, lights[1].Direction);
        // The lamp's JSON gives no cone angle, so the default applies, held as a cosine rather
        // than in degrees.
        Assert.Equal(MathF.Cos(LocalLight.DefaultOuterConeDegrees * MathF.PI / 180f), lights[1].OuterConeCos, 1e-5f);
        // The JSON direction (1, -1, 0) is not of unit length; the light must hold it normalised,
        // about (0.707, -0.707, 0).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, -1, 0)), lights[2].Direction) < 1e-5f, $"the second window shines along {lights[2].Direction}");
        // A room that names no light has the default main light alone.
        Assert.Empty(RoomLights.Others(Room.Parse("""
            {"name": "no lights", "device": {"position": [0, 1.4, 0], "yaw": 0, "pitch": 0},
             "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 1], "size": [4, 4], "normal": [0, 1, 0]}]}
            """)));
    }
}
