using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The shadow of a point or spot main light falls from where the light is, not along the direction the light
/// estimate gives from the phone: a square 0.4 m across lies flat 0.5 m over a floor (a room's picture), lit by the
/// room's main light 1.5 m up, and the floor is measured against the floor drawn without the square. From a light
/// 1 m over the square the rays through its rim meet the floor 1.5 times as far out as the rim (a directional light
/// from above would throw a shadow of the square's own size); from a light off to one side the shadow falls on the
/// far side, grown the same.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class MainLightShadowPictureTests
{
    private const int Size = 240;

    private static readonly Vector3 Eye = new(0, 3, -2.5f);
    private static readonly Vector3 SquareCentre = new(0, 0.5f, 0);

    private const string Above = """{"type": "point", "position": [0, 1.5, 0], "intensity": 5}""";

    /// <summary>A name, the room's main light, a point of the floor and whether the square hides the light from it.</summary>
    private static readonly (string Name, string Light, Vector3 At, bool Shadowed)[] Cases =
    [
        ("a point light above: under the square's middle", Above, Vector3.Zero, true),
        ("a point light above: 0.25 m out, past the square's rim but inside its grown shadow", Above, new(0.25f, 0, 0), true),
        ("a point light above: 0.36 m out, past the grown shadow", Above, new(0.36f, 0, 0), false),
        ("a spot light above aimed down: 0.25 m out", """{"type": "spot", "position": [0, 1.5, 0], "direction": [0, -1, 0], "intensity": 5}""", new(0.25f, 0, 0), true),
        ("a spot light above aimed down: 0.36 m out", """{"type": "spot", "position": [0, 1.5, 0], "direction": [0, -1, 0], "intensity": 5}""", new(0, 0, 0.36f), false),
        // From (1, 1.5, 0) the rays through the rim at x = 0.2 and −0.2 meet the floor at x = −0.2 and −0.8.
        ("a point light to the right: the shadow's middle, on the left", """{"type": "point", "position": [1, 1.5, 0], "intensity": 5}""", new(-0.5f, 0, 0), true),
        ("a point light to the right: the shadow's far end", """{"type": "point", "position": [1, 1.5, 0], "intensity": 5}""", new(-0.72f, 0, 0), true),
        ("a point light to the right: under the square's middle, lit past its right rim", """{"type": "point", "position": [1, 1.5, 0], "intensity": 5}""", new(-0.1f, 0, 0), false),
    ];

    [RenderFact]
    public void A_point_or_spot_main_light_casts_its_shadow_from_where_it_is()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(Eye, Vector3.Zero);
            var square = TestMeshes.Quad(0.4f, 0.4f);
            var material = new Material(ShaderKind.Lit) { Color = new Color(0.5f, 0.5f, 0.5f), DoubleSided = true };
            foreach (var (name, light, at, shadowed) in Cases)
            {
                var room = Floor(light);
                harness.Camera.Background = new RoomBackground(room);
                harness.LightAsThePlatformDoes(room, Eye);
                harness.Clear();
                float open = harness.LinearAt(harness.Draw(), at);
                Assert.True(open > 0.05f, $"{name}: the open floor is dark ({open:F3})");
                var caster = harness.Add(square, material, SquareCentre, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                caster.GetComponent<MeshRenderer>()!.CastsShadows = true;
                float left = harness.LinearAt(harness.Draw(), at) / open;
                Assert.True(shadowed ? left < 0.5f : left > 0.9f, $"{name}: {left:F2} of the light left");
            }
        });
    }

    /// <summary>A grey floor 4 m square, lit by <paramref name="light"/> (JSON) and a little ambient light.</summary>
    private static Room Floor(string light) => Room.Parse($$"""
        {"name": "floor", "device": {"position": [0, 3, -2.5], "yaw": 0, "pitch": 0},
         "lights": [{{light}}],
         "ambient": {"color": [1, 1, 1], "intensity": 0.1},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 0], "size": [4, 4], "normal": [0, 1, 0], "material": "plain", "color": [0.7, 0.7, 0.7]}]}
        """);
}
