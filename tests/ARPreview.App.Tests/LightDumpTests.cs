/*
 * Compares the light in a dump with values worked out from the room file. The theory writes a copy
 * of the living room, optionally with its lamp first, moves the phone by script and computes the
 * expected light from the same JSON; a second test covers a device without an AR session. The two
 * Vector overloads read three-number arrays from the dump and from the room's nodes, and
 * AssertNear compares them.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using ARPreview.App.Cli;

namespace ARPreview.App.Tests;

/// <summary>The dump's light: the platform's estimate of the room's main light and ambient light, as the room file gives them.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class LightDumpTests
{
    public static TheoryData<bool> MainLights() => [false, true];

    [Theory]
    [MemberData(nameof(MainLights))]
    public void The_light_is_the_rooms_main_light_seen_from_the_phone_and_its_ambient_light(bool lampFirst)
    {
        using var folder = new TempFolder();
        // The living room as shipped (daylight through the window first), or with its ceiling lamp as the main light.
        var room = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedAssets.Rooms, "living-room.json")))!.AsObject();
        var lights = room["lights"]!.AsArray();
        if (lampFirst)
        {
            // A JsonNode can have only one parent, so the lamp must leave the array before it is
            // inserted again. The array belongs to room, so the new order reaches both the written
            // file and the expected values.
            var lamp = lights[1]!;
            lights.RemoveAt(1);
            lights.Insert(0, lamp);
        }
        string roomFile = folder.Write("room.json", room.ToJsonString());
        using var run = new InProcessApp("frames 5\ndevice move 1 0 0.5 10\nframes 5\n", new RunArguments { Room = roomFile });
        run.RunToEnd();

        using var dump = run.Dump();
        var light = dump.RootElement.GetProperty("light");
        var main = lights[0]!;
        var phone = Vector(dump.RootElement.GetProperty("device").GetProperty("position"));
        // The expected vector points toward the light. For a point light it runs from the phone's
        // dumped position to the lamp; for other types the file gives the direction the light
        // travels, so it is negated.
        var toward = main["type"]!.GetValue<string>() == "point" ? Vector3.Normalize(Vector(main["position"]!) - phone) : -Vector3.Normalize(Vector(main["direction"]!));
        AssertNear(toward, Vector(light.GetProperty("mainLightDirection")));
        // The main light's intensity is multiplied into its colour, whereas the ambient colour and
        // intensity are reported apart.
        AssertNear(Vector(main["color"]!) * main["intensity"]!.GetValue<float>(), Vector(light.GetProperty("mainLightColor")));
        AssertNear(Vector(room["ambient"]!["color"]!), Vector(light.GetProperty("ambientColor")));
        Assert.Equal(room["ambient"]!["intensity"]!.GetValue<double>(), light.GetProperty("ambientIntensity").GetDouble(), 4);
    }

    [Fact]
    public void Without_a_session_there_is_no_light_estimate()
    {
        using var run = new InProcessApp("frames 30\n", new RunArguments { Device = "no-ar-service" });
        run.RunToEnd();

        using var dump = run.Dump();
        Assert.Equal(JsonValueKind.Null, dump.RootElement.GetProperty("light").ValueKind);
    }

    private static Vector3 Vector(JsonElement array) => new((float)array[0].GetDouble(), (float)array[1].GetDouble(), (float)array[2].GetDouble());

    private static Vector3 Vector(JsonNode array) => new(array[0]!.GetValue<float>(), array[1]!.GetValue<float>(), array[2]!.GetValue<float>());

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, actual {actual}");
}
