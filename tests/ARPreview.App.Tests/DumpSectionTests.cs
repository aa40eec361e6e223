/*
 * Runs scripts through the app inside the test process and checks the JSON state it dumps against
 * geometry and arithmetic worked out here. Tests that follow a change write two dumps in one run,
 * one on each side of the step under test, and compare them once `RunToEnd` has returned, because
 * the files are written while the script runs. What must hold before the first dump is an `expect`
 * line in the script, read back through `run.Checks`. The private helpers turn JSON arrays into
 * vectors and boxes, and keep a section usable after its document is disposed.
 */
using System.Numerics;
using System.Text.Json;
using ARPreview.App.Cli;
using ARPreview.Engine.Assets;

namespace ARPreview.App.Tests;

/// <summary>What the dump shows of plane meshes and labels, placed models, the overlay, the photo preview and the Components scene.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class DumpSectionTests
{
    /// <summary>
    /// One touch stays down across both dumps, so the model is still held when tracking goes. The
    /// second dump therefore shows the effect of the lost tracking, not of letting the model go.
    /// </summary>
    [Fact]
    public void A_plane_shows_its_world_mesh_and_its_label_and_hides_them_while_tracking_is_lost()
    {
        // Declared before the app, so disposed after it: the folder outlives the run that writes
        // into it.
        using var folder = new TempFolder();
        string tracked = folder.File("tracked.json"), lost = folder.File("lost.json");
        // The plane visuals are brought up to date while they show: while a model is held.
        using var run = new InProcessApp(TestScripts.PlacedChair + $"""
            send PlaneLabels SetLabelsVisible true
            touch down 0 270 480
            touch move 0 270 470 2
            dump {tracked}
            tracking lost
            frames 5
            dump {lost}
            touch up 0
            """);
        run.RunToEnd();

        using var before = JsonDocument.Parse(File.ReadAllText(tracked));
        var planes = before.RootElement.GetProperty("planes").EnumerateArray().ToList();
        // The loop and the `Assert.All` calls below pass on an empty list, so a run that found no
        // planes has to fail here.
        Assert.NotEmpty(planes);
        foreach (var plane in planes)
        {
            var positions = plane.GetProperty("mesh").GetProperty("positions").EnumerateArray().Select(Vector).ToList();
            var indices = plane.GetProperty("mesh").GetProperty("indices").EnumerateArray().Select(i => i.GetInt32()).ToList();
            // The dump gives the counts and the full lists separately, and both must agree: a
            // plane of 2 triangles needs 6 indices, each pointing at an existing vertex.
            Assert.Equal(plane.GetProperty("vertices").GetInt32(), positions.Count);
            Assert.Equal(plane.GetProperty("triangles").GetInt32() * 3, indices.Count);
            Assert.All(indices, i => Assert.InRange(i, 0, positions.Count - 1));
            Assert.True(plane.GetProperty("rendererEnabled").GetBoolean());
            Assert.True(plane.GetProperty("visible").GetBoolean());

            // The planes the phone sees here are horizontal: the mesh is flat in world space, and the label lies
            // at the plane's centre, inside the polygon's box at the same height.
            var label = plane.GetProperty("label");
            var at = Vector(label.GetProperty("position"));
            // Compared to three decimals, since the vertices have gone through floating-point
            // transforms to reach world space.
            Assert.All(positions, p => Assert.Equal(at.Y, p.Y, 3));
            Assert.InRange(at.X, positions.Min(p => p.X), positions.Max(p => p.X));
            Assert.InRange(at.Z, positions.Min(p => p.Z), positions.Max(p => p.Z));
            Assert.True(label.GetProperty("shown").GetBoolean());
            string text = label.GetProperty("text").GetString()!;
            // The height picks the expected text: a plane less than 0.01 above world zero must be
            // labelled as floor, a higher one as table. A scene with a floor at another height
            // would need another limit.
            Assert.Equal(at.Y < 0.01f ? "PLANE_FLOOR" : "PLANE_TABLE", text);
        }

        using var after = JsonDocument.Parse(File.ReadAllText(lost));
        var paused = after.RootElement.GetProperty("planes").EnumerateArray().ToList();
        // Losing tracking must not drop planes from the dump. They stay listed with renderer and
        // visibility off and an empty label text, so the same count is expected as before.
        Assert.Equal(planes.Count, paused.Count);
        Assert.All(paused, p => Assert.False(p.GetProperty("rendererEnabled").GetBoolean(), "a paused plane's renderer is off"));
        Assert.All(paused, p => Assert.False(p.GetProperty("visible").GetBoolean()));
        Assert.All(paused, p => Assert.Equal("", p.GetProperty("label").GetProperty("text").GetString()));
    }

    /// <summary>
    /// The pinch goes from 100 to 200, a ratio of 2, and the model's scale must grow by that same
    /// ratio. The triangle count must stay that of the bundle, which is read independently with
    /// `ModelInspector`.
    /// </summary>
    [Fact]
    public void A_placed_model_has_its_triangles_and_bounds_that_follow_its_scale()
    {
        using var folder = new TempFolder();
        string placed = folder.File("placed.json"), pinched = folder.File("pinched.json");
        using var run = new InProcessApp(TestScripts.PlacedChair + $"""
            dump {placed}
            tap 270 480
            frames 2
            pinch 270 480 100 200 10
            dump {pinched}
            """);
        run.RunToEnd();

        var chair = ModelInspector.Inspect(Path.Combine(ShippedAssets.Bundles, "chair.bundle"));
        using var first = JsonDocument.Parse(File.ReadAllText(placed));
        using var second = JsonDocument.Parse(File.ReadAllText(pinched));
        var small = first.RootElement.GetProperty("controller").GetProperty("assets")[0];
        var large = second.RootElement.GetProperty("controller").GetProperty("assets")[0];
        Assert.Equal(chair.Triangles, small.GetProperty("triangles").GetInt32());
        Assert.Equal(chair.Triangles, large.GetProperty("triangles").GetInt32());

        var (min, max) = Bounds(small);
        var (min2, max2) = Bounds(large);
        Assert.True(min.X < max.X && min.Y < max.Y && min.Z < max.Z, $"bounds {min} {max}");
        // However the chair is turned, its world box holds the two vertices that are its height apart, and no more
        // than the model's own box turned.
        float diagonal = Vector3.Distance(min, max);
        // Each side of the turned box is at most the model box's own diagonal, so three such sides
        // give a diagonal of at most √3 times that length. The factor 0.999 leaves room for
        // rounding at the lower end. Both limits take the freshly placed model to be at scale 1.
        Assert.InRange(diagonal, chair.Size.Y * 0.999f, chair.Size.Length() * MathF.Sqrt(3f));
        float scale = (float)large.GetProperty("localScale")[0].GetDouble() / (float)small.GetProperty("localScale")[0].GetDouble();
        Assert.Equal(2f, scale, 2);
        var position = Vector(small.GetProperty("position"));
        var position2 = Vector(large.GetProperty("position"));
        // Doubling the scale must double the box's size and also the offset of its corner from the
        // model's position. Each offset is taken from the position in its own dump, so the check
        // still holds if the pinch shifts the model a little.
        AssertNear((max - min) * scale, max2 - min2);
        AssertNear((min - position) * scale, min2 - position2);
    }

    /// <summary>
    /// Device name and expected message. A null stands for a JSON null in the dump, which
    /// `GetString` returns as null, so a session without trouble must have no message at all, not
    /// an empty one.
    /// </summary>
    public static TheoryData<string, string?> Messages() => new()
    {
        { "ok", null },
        { "no-ar-service", "This device does not support the AR service. Exit." },
        { "create-too-old", "This AR service is too old, please update" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_overlay_shows_the_frame_rate_and_the_sessions_message(string device, string? message)
    {
        using var run = new InProcessApp("frames 60\n", new RunArguments { Device = device });
        run.RunToEnd();

        using var dump = run.Dump();
        var overlay = dump.RootElement.GetProperty("overlay");
        // Either decimal separator is accepted, so the result does not depend on the culture the
        // tests run under.
        Assert.Matches(@"^fps:\d+[.,]\d\d$", overlay.GetProperty("fpsText").GetString());
        Assert.Equal(message, overlay.GetProperty("messageText").GetString());
    }

    /// <summary>
    /// The state before the photo is checked by the script's `expect`, the states after it by the
    /// two dumps. `Single()` also fails the test if the script yields more or fewer than one
    /// result, so a further `expect` here means changing that line.
    /// </summary>
    [Fact]
    public void The_photo_preview_is_shown_from_its_picture_until_return()
    {
        using var folder = new TempFolder();
        string taken = folder.File("taken.json"), returned = folder.File("returned.json");
        using var run = new InProcessApp(TestScripts.PlacedChair + $"""
            expect state capture.previewShown == false
            send PhotoPreview TakePhoto
            frames 2
            dump {taken}
            send PhotoPreview Return
            frames 1
            dump {returned}
            """);
        run.RunToEnd();

        Assert.True(run.Checks.Results.Single().Passed, "no preview before the first photo");
        Assert.True(Capture(taken).GetProperty("previewShown").GetBoolean());
        Assert.False(Capture(returned).GetProperty("previewShown").GetBoolean());
    }

    [Fact]
    public void The_components_scene_shows_its_slider_spinners_and_occluder_and_other_scenes_none()
    {
        using var folder = new TempFolder();
        string first = folder.File("first.json"), second = folder.File("second.json");
        using var run = new InProcessApp($"""
            frames 2
            expect state components == null
            send ScenceManager LoadScence Components
            frames 2
            dump {first}
            tap 421 790
            frames 30
            dump {second}
            """);
        run.RunToEnd();

        Assert.True(run.Checks.Results.Single().Passed, "no components section in the AR scene");
        using var before = JsonDocument.Parse(File.ReadAllText(first));
        using var after = JsonDocument.Parse(File.ReadAllText(second));
        var components = before.RootElement.GetProperty("components");
        var later = after.RootElement.GetProperty("components");
        // The overlay section is still present in this scene, but its frame rate text is null.
        Assert.Equal(JsonValueKind.Null, before.RootElement.GetProperty("overlay").GetProperty("fpsText").ValueKind);

        // The slider spans 70 % of the 540-pixel display about its middle; a tap at 421 is at 90 % of its length.
        Assert.Equal(0.4, components.GetProperty("slider").GetProperty("value").GetDouble(), 3);
        // The tap gives (421 - 81) / 378 = 0.8995, which equals 0.9 to two decimals but not to
        // three.
        Assert.Equal(0.9, later.GetProperty("slider").GetProperty("value").GetDouble(), 2);
        // The handle stands where the value is along the slider: from its left end at 81 over 378 pixels.
        Assert.Equal(81 + 0.4 * 378, components.GetProperty("slider").GetProperty("handleX").GetDouble(), 1);
        // Compared to whole pixels: 81 + 0.9 * 378 is 421.2, while the finger was at 421.
        Assert.Equal(81 + 0.9 * 378, later.GetProperty("slider").GetProperty("handleX").GetDouble(), 0);

        // The second spinner turns about its own y axis only, at 90 degrees a second.
        float seconds = (after.RootElement.GetProperty("frame").GetInt32() - before.RootElement.GetProperty("frame").GetInt32()) / 60f;
        // Time is taken from the frame numbers at 60 frames a second, so the frames used by the
        // tap are counted as well. The 30 scripted frames alone make 0.5 s, or 45 degrees. The
        // plain subtraction works only while the angle does not wrap round between the dumps.
        var spinners = components.GetProperty("spinners").EnumerateArray().Select(Vector).ToList();
        var turned = later.GetProperty("spinners").EnumerateArray().Select(Vector).ToList();
        Assert.Equal(2, spinners.Count);
        Assert.Equal(90f * seconds, turned[1].Y - spinners[1].Y, 1);
        Assert.NotEqual(spinners[0], turned[0]);
        Assert.Equal(["Occluder"], components.GetProperty("occluders").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// Reads one dump and returns its `capture` section. The `Clone` is needed because the document
    /// is disposed on return, and an element that still belonged to it would throw when read.
    /// </summary>
    private static JsonElement Capture(string dumpFile)
    {
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpFile));
        return dump.RootElement.GetProperty("capture").Clone();
    }

    /// <summary>
    /// The corners are in world space, as the dump gives them, so they change with the model's
    /// turn, scale and position.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(JsonElement asset)
    {
        var bounds = asset.GetProperty("bounds");
        return (Vector(bounds.GetProperty("min")), Vector(bounds.GetProperty("max")));
    }

    /// <summary>
    /// Takes the first three numbers of a JSON array as x, y and z, narrowed to float; a shorter
    /// array throws.
    /// </summary>
    private static Vector3 Vector(JsonElement array) =>
        new((float)array[0].GetDouble(), (float)array[1].GetDouble(), (float)array[2].GetDouble());

    /// <summary>
    /// Limits the length of the difference, not each coordinate, and prints both vectors on
    /// failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, actual {actual}");
    }
}
