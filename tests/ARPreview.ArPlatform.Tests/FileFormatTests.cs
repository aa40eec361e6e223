/*
 * Checks how JSON text becomes a Room or a DeviceProfile, and how bad input is refused. Tables of
 * broken documents are paired with a fragment the error message must contain, and both parsers
 * must report failures as SimulationFileFormatException. Other tests read valid documents to pin
 * defaults, materials and lights, following the lights through to the frame's light estimate. The
 * shipped rooms are loaded from the assets folder and checked for names, materials and surfaces
 * that face inward.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class FileFormatTests
{
    /// <summary>
    /// A valid surface used as filler, so that in rows testing props, lights, device or ambient the
    /// surfaces cannot be the cause of the refusal.
    /// </summary>
    private const string Floor = """{"type": "horizontal-up", "center": [0, 0, 0], "size": [4, 4], "normal": [0, 1, 0]}""";

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only double braces insert a value.
    /// </summary>
    private static string WithSurface(string surface) => $$"""{"surfaces": [{{surface}}]}""";

    /// <summary>
    /// Each row holds one fault and the start of the message it must cause, usually the JSON path
    /// with a zero-based index, such as room.surfaces[0].center[1]. The number 1e999 is legal JSON
    /// but beyond the range of a float, and the 5000 nested arrays are balanced yet must still be
    /// refused as invalid. Rows whose JSON would end in two closing braces put a space between them
    /// or use three dollar signs, because the pair would otherwise be read as the end of an
    /// inserted value.
    /// </summary>
    public static TheoryData<string, string> BadRooms => new()
    {
        { "", "empty" },
        { "   ", "empty" },
        { "{ \"surfaces\": [", "not valid JSON" },
        { "[]", "room must be a JSON object" },
        { "{}", "room.surfaces must list at least one surface" },
        { """{"surfaces": {}}""", "room.surfaces must be an array" },
        { """{"surfaces": [3]}""", "room.surfaces[0] must be a JSON object" },
        { WithSurface("""{"type": "horizontal-up", "size": [1, 1], "normal": [0, 1, 0]}"""), "room.surfaces[0].center is missing" },
        { WithSurface("""{"type": "horizontal-up", "center": [0, 0], "size": [1, 1], "normal": [0, 1, 0]}"""), "room.surfaces[0].center must hold 3 numbers" },
        { WithSurface("""{"type": "horizontal-up", "center": [0, "a", 0], "size": [1, 1], "normal": [0, 1, 0]}"""), "room.surfaces[0].center[1] must be a number" },
        { WithSurface("""{"type": "horizontal-up", "center": [0, 1e999, 0], "size": [1, 1], "normal": [0, 1, 0]}"""), "room.surfaces[0].center[1]" },
        { WithSurface("""{"type": "horizontal-up", "center": [0, 0, 0], "size": [1, -1], "normal": [0, 1, 0]}"""), "room.surfaces[0].size must be positive" },
        { WithSurface("""{"type": "horizontal-up", "center": [0, 0, 0], "size": [1, 1], "normal": [0, 0, 0]}"""), "room.surfaces[0].normal must not be zero" },
        { WithSurface("""{"center": [0, 0, 0], "size": [1, 1], "normal": [0, 1, 0]}"""), "room.surfaces[0].type is missing" },
        { WithSurface("""{"type": "sideways", "center": [0, 0, 0], "size": [1, 1], "normal": [0, 1, 0]}"""), "room.surfaces[0].type must be horizontal-up" },
        { WithSurface("""{"type": "vertical", "label": "sofa", "center": [0, 0, 0], "size": [1, 1], "normal": [0, 0, 1]}"""), "room.surfaces[0].label must be other" },
        { WithSurface("""{"type": "vertical", "color": [2, 0, 0], "center": [0, 0, 0], "size": [1, 1], "normal": [0, 0, 1]}"""), "room.surfaces[0].color channels" },
        { $$"""{"surfaces": [{{Floor}}], "props": [{"center": [0, 0, 0], "size": [1, 0, 1]}]}""", "room.props[0].size must be positive" },
        { $$"""{"surfaces": [{{Floor}}], "props": [{"center": [0, 0, 0], "size": [1, 1, 1], "solid": "no"}]}""", "room.props[0].solid must be true or false" },
        { $$"""{"surfaces": [{{Floor}}], "device": {"yaw": 3} }""", "room.device.position is missing" },
        { WithSurface("""{"type": "vertical", "material": "marble", "center": [0, 0, 0], "size": [1, 1], "normal": [0, 0, 1]}"""), "room.surfaces[0].material must be plain, plaster" },
        { WithSurface("""{"type": "vertical", "material": 3, "center": [0, 0, 0], "size": [1, 1], "normal": [0, 0, 1]}"""), "room.surfaces[0].material" },
        { $$"""{"surfaces": [{{Floor}}], "props": [{"center": [0, 0, 0], "size": [1, 1, 1], "material": "Wood"}]}""", "room.props[0].material must be plain" },
        { new string('[', 5000) + new string(']', 5000), "not valid JSON" },
        { $$"""{"surfaces": [{{Floor}}], "lights": [{"type": "laser"}]}""", "room.lights[0].type must be directional, point or spot" },
        { $$"""{"surfaces": [{{Floor}}], "lights": [{"type": "directional", "direction": [0, 0, 0]}]}""", "room.lights[0].direction must not be zero" },
        { $$"""{"surfaces": [{{Floor}}], "lights": [{"type": "point"}]}""", "room.lights[0].position is missing" },
        { $$"""{"surfaces": [{{Floor}}], "lights": [{"type": "point", "position": [0, 2, 0], "intensity": -1}]}""", "room.lights[0].intensity must be between 0 and 1000" },
        { $$$"""{"surfaces": [{{{Floor}}}], "ambient": {"color": [0, 0, 9]}}""", "room.ambient.color channels" },
    };

    [Fact]
    public void A_room_names_its_lights_and_ambient_light_and_the_frame_estimates_them()
    {
        var room = Room.Parse($$$"""
            {"surfaces": [{{{Floor}}}],
             "device": {"position": [0, 1, 0]},
             "lights": [{"type": "point", "position": [0, 3, 0], "color": [1, 0.5, 0.25], "intensity": 2},
                        {"type": "directional", "direction": [0, -2, 0]}],
             "ambient": {"color": [0.5, 0.5, 1], "intensity": 0.6}}
            """);
        // The lights keep the order in which the JSON lists them.
        Assert.Equal([RoomLightType.Point, RoomLightType.Directional], room.Lights.Select(l => l.Type));
        // The direction was given with length 2 and must come back as a unit vector.
        Assert.Equal(-Vector3.UnitY, room.Lights[1].Direction);
        Assert.Equal(new RoomAmbient(new Vector3(0.5f, 0.5f, 1f), 0.6f), room.Ambient);

        // The default fixture has already updated once, so this frame carries an estimate.
        var frame = Fixtures.Running(room: room).Frame;
        // The ambient intensity is reported apart from the ambient colour, which stays unscaled in
        // the next check.
        Assert.Equal(0.6f, frame.LightIntensity);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), frame.AmbientColor);
        // The main light here is the point light, with its colour multiplied by its intensity: (1,
        // 0.5, 0.25) times 2.
        Assert.Equal(new Vector3(2f, 1f, 0.5f), frame.MainLightColor);
        // From the phone at 1 m up toward the bulb straight above it.
        Assert.True(Vector3.Distance(Vector3.UnitY, frame.MainLightDirection) < 1e-5f, $"{frame.MainLightDirection}");

        // Without lights or ambient in the JSON, the room gets one default light and the default
        // ambient, not an empty list.
        var unlit = Room.Parse(WithSurface(Floor));
        Assert.Equal([RoomLight.Default], unlit.Lights);
        Assert.Equal(RoomAmbient.Default, unlit.Ambient);
    }

    [Theory]
    [MemberData(nameof(BadRooms))]
    public void A_bad_room_is_refused_with_a_message_naming_what_is_wrong(string json, string expected)
    {
        // Assert.Throws accepts only this exact type, so an exception leaking from the JSON parser
        // would fail the test.
        SimulationFileFormatException e = Assert.Throws<SimulationFileFormatException>(() => Room.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Too_many_surfaces_are_refused()
    {
        // One more than the limit, made of surfaces that are valid in themselves, so only their
        // number can cause the refusal.
        string json = $$"""{"surfaces": [{{string.Join(",", Enumerable.Repeat(Floor, Room.MaxSurfaces + 1))}}]}""";
        SimulationFileFormatException e = Assert.Throws<SimulationFileFormatException>(() => Room.Parse(json));
        Assert.Contains($"at most {Room.MaxSurfaces}", e.Message);
    }

    /// <summary>
    /// Paths used by both the room and the profile test. They include a file that does not exist,
    /// its name made unique by a new GUID, and a directory in place of a file.
    /// </summary>
    public static TheoryData<string> UnreadablePaths => new()
    {
        Path.Combine(Path.GetTempPath(), "no-such-file-" + Guid.NewGuid() + ".json"),
        Path.GetTempPath(),
        "",
    };

    [Theory]
    [MemberData(nameof(UnreadablePaths))]
    public void A_room_file_that_cannot_be_read_is_a_room_format_failure_naming_the_file(string path)
    {
        SimulationFileFormatException e = Assert.Throws<SimulationFileFormatException>(() => Room.Load(path));
        // The quotes are part of the check: the message must show the path between single quotes.
        Assert.Contains($"'{path}'", e.Message);
    }

    [Fact]
    public void Every_shipped_room_loads_names_what_its_parts_are_made_of_and_faces_into_itself()
    {
        string[] files = [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "rooms"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!];
        // Compared in sorted order, so a room file missing from the list fails as surely as a
        // listed name without a file.
        Assert.Equal(Room.ShippedNames.Order(), files);
        foreach (string name in Room.ShippedNames)
        {
            Room room = Room.Load(Fixtures.AssetPath("rooms", name + ".json"));
            Assert.Equal(name, room.Name);
            Vector3 start = room.DeviceStart.Position;
            foreach (RoomSurface surface in room.Surfaces.Where(s => s.Label is ArSemanticLabel.Wall or ArSemanticLabel.Floor or ArSemanticLabel.Ceiling))
            {
                // A positive dot product means the phone's start lies on the side the normal
                // points to; a floor at height 0 with an upward normal and a start 1.4 m up gives
                // 1.4. Only walls, floors and ceilings are held to this.
                Assert.True(Vector3.Dot(surface.Normal, start - surface.Center) > 0f, $"{name}: {surface.Name} faces away from the phone's start");
            }

            // Surfaces and props are counted together, so a room with few surface materials can
            // reach four through its props.
            Assert.True(room.Surfaces.Select(s => s.Material).Concat(room.Props.Select(p => p.Material)).Distinct().Count() >= 4, $"{name} uses a few material kinds");
            // Single also requires exactly one surface labelled as floor in each room and throws
            // otherwise.
            Assert.NotEqual(RoomMaterialKind.Plain, room.Surfaces.Single(s => s.Label == ArSemanticLabel.Floor).Material);
        }
    }

    [Fact]
    public void The_material_kind_is_read_for_surfaces_and_props_and_is_plain_when_not_named()
    {
        Room room = Room.Parse($$"""
            {"surfaces": [{{Floor}}, {"type": "horizontal-up", "material": "wood-planks", "center": [0, 0, 0], "size": [1, 1], "normal": [0, 1, 0]}],
             "props": [{"center": [0, 0, 0], "size": [1, 1, 1], "material": "fabric"}]}
            """);
        // The first surface is the shared floor, which names no material; the second shows that
        // the hyphenated JSON name maps to WoodPlanks.
        Assert.Equal([RoomMaterialKind.Plain, RoomMaterialKind.WoodPlanks], room.Surfaces.Select(s => s.Material));
        Assert.Equal(RoomMaterialKind.Fabric, Assert.Single(room.Props).Material);
    }

    [Fact]
    public void The_shipped_living_room_has_its_surfaces_facing_into_the_room()
    {
        Room room = Fixtures.LivingRoom();
        // A point above the table and the seat and below the ceiling, so the surfaces can all be
        // tested against it, the furniture included.
        var inside = new Vector3(0f, 1.3f, 1f);
        Assert.Equal(8, room.Surfaces.Count);
        Assert.Equal(new Vector3(0f, 1.4f, 0f), room.DeviceStart.Position);
        // The phone looks along its local +Z axis, so rotating that axis gives its starting view
        // direction.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, room.DeviceStart.Rotation);
        // For a unit vector these limits mean within about 26 degrees of +Z and at least about 6
        // degrees below the horizon.
        Assert.True(forward.Z > 0.9f && forward.Y < -0.1f, $"the phone starts looking forward and slightly down, not {forward}");
        foreach (RoomSurface surface in room.Surfaces)
        {
            Assert.True(Vector3.Dot(surface.Normal, inside - surface.Center) > 0f, $"{surface.Name} faces away from the room");
        }

        // Heights are compared within 1 cm rather than exactly, and Contains leaves the order of
        // the surfaces free.
        Assert.Contains(room.Surfaces, s => s.Label == ArSemanticLabel.Table && MathF.Abs(s.Center.Y - 0.75f) < 0.01f);
        Assert.Contains(room.Surfaces, s => s.Label == ArSemanticLabel.Seat && MathF.Abs(s.Center.Y - 0.45f) < 0.01f);
        Assert.Contains(room.Surfaces, s => s.PlaneType == ArPlaneType.HorizontalDown && MathF.Abs(s.Center.Y - 2.6f) < 0.01f);
        Assert.Equal(4, room.Surfaces.Count(s => s.PlaneType == ArPlaneType.Vertical));
        Assert.Contains(room.Props, p => p.Name == "shelf");
    }

    [Fact]
    public void Unknown_fields_are_ignored_and_defaults_fill_optional_ones()
    {
        // Unknown fields are placed both at the top level and inside a surface, since each level
        // has to ignore them.
        Room room = Room.Parse($$"""{"extra": 1, "surfaces": [{"type": "horizontal-up", "center": [0, 0, 0], "size": [2, 3], "normal": [0, 1, 0], "more": true}]}""");
        RoomSurface surface = Assert.Single(room.Surfaces);
        Assert.Equal(ArSemanticLabel.Other, surface.Label);
        Assert.Equal(new Vector2(2f, 3f), surface.Size);
        // A missing props list is read as an empty collection, so callers can loop over it without
        // a null check.
        Assert.Empty(room.Props);
    }

    /// <summary>
    /// All profile fields are optional, so each object needs only the one bad value. In the install
    /// row the first entry is valid, which shows that the message gives the index of the failing
    /// entry, 1, and not just the name of the list.
    /// </summary>
    public static TheoryData<string, string> BadProfiles => new()
    {
        { "", "empty" },
        { "nope", "not valid JSON" },
        { "3", "device must be a JSON object" },
        { """{"availability": -1}""", "device.availability must be between 0" },
        { """{"availability": 1.5}""", "device.availability must be a whole number" },
        { """{"install": "installed"}""", "device.install must be an array" },
        { """{"install": ["installed", "maybe"]}""", "device.install[1] must be one of" },
        { """{"cameraPermission": "sometimes"}""", "device.cameraPermission must be granted or ask" },
        { """{"revokePermissionAfterResumes": -2}""", "device.revokePermissionAfterResumes must be between" },
        { """{"createFailure": "broken"}""", "device.createFailure must be none" },
        { """{"configurationSupported": "yes"}""", "device.configurationSupported must be true or false" },
        { """{"fatalOperations": ["explode"]}""", "device.fatalOperations[0] must be one of" },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void A_bad_device_profile_is_refused_with_a_message_naming_what_is_wrong(string json, string expected)
    {
        SimulationFileFormatException e = Assert.Throws<SimulationFileFormatException>(() => DeviceProfile.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_empty_profile_is_a_device_on_which_everything_works()
    {
        DeviceProfile profile = DeviceProfile.Parse("{}");
        Assert.Equal(1, profile.Availability);
        // One outcome is enough for any number of install requests, because the last one repeats.
        Assert.Equal([ArInstallOutcome.Installed], profile.InstallOutcomes);
        Assert.True(profile.CameraPermissionGranted);
        Assert.Equal(ArCreateFailure.None, profile.CreateFailure);
        Assert.True(profile.ConfigurationSupported);
        // Lists that are left out are empty, not null, so no operation is marked as fatal by
        // default.
        Assert.Empty(profile.FatalOperations);
    }

    [Theory]
    [MemberData(nameof(UnreadablePaths))]
    public void A_profile_file_that_cannot_be_read_names_the_file(string path)
    {
        // Loading must turn the file system's own exceptions into the format exception, as it does
        // for rooms, so a host has one type to catch.
        SimulationFileFormatException e = Assert.Throws<SimulationFileFormatException>(() => DeviceProfile.Load(path));
        Assert.Contains(path, e.Message);
    }
}
