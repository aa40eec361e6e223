/*
 * Starts the app as a separate process without a window and judges it by what it leaves behind:
 * exit code, standard error, log file and JSON dumps. Most tests write a short script to a
 * temporary folder, run it to the end and then read the files it named. Exit code 0 is checked
 * before those files are read, so a run that broke down is reported as such and not as a missing
 * file.
 */
using System.Text.Json;

namespace ARPreview.App.Tests;

/// <summary>Whole headless runs of the app: determinism, the dump's shape, scene switching and the log.</summary>
public sealed class HeadlessRunTests
{
    /// <summary>
    /// Two processes with the same seed and frame count share no memory, so equal logs mean that
    /// the seed and the arguments determine the output.
    /// </summary>
    [Fact]
    public void The_same_run_twice_writes_the_same_log()
    {
        using var folder = new TempFolder();
        string first = folder.File("L1"), second = folder.File("L2");

        var a = AppProcess.Run(["run", "--headless", "--frames", "600", "--seed", "1", "--log", first]);
        var b = AppProcess.Run(["run", "--headless", "--frames", "600", "--seed", "1", "--log", second]);

        Assert.Equal(0, a.ExitCode);
        Assert.Equal(0, b.ExitCode);
        string log = File.ReadAllText(first);
        // Guards the comparison: two empty logs would be equal as well.
        Assert.Contains("I/", log);
        Assert.Equal(log, File.ReadAllText(second));
        // The log file and standard error must carry the same text, so nothing may be printed to
        // standard error that is not also logged.
        Assert.Equal(log, a.StandardError);
    }

    /// <summary>
    /// The first dump is taken in the AR scene after the phone has turned towards the floor, the
    /// second after the switch to Components, where the sections tied to the AR scene must be
    /// empty.
    /// </summary>
    [Fact]
    public void A_dump_has_every_section_and_follows_the_scene()
    {
        using var folder = new TempFolder();
        string ar = folder.File("ar.json"), components = folder.File("components.json");
        string script = folder.Write("script.txt", $"""
            frames 10
            device turn 0 40 40
            frames 60
            dump {ar}
            send ScenceManager LoadScence Components
            frames 3
            dump {components}
            """);

        var result = AppProcess.Run(["--headless", "--script", script]);

        Assert.Equal(0, result.ExitCode);
        using var first = JsonDocument.Parse(File.ReadAllText(ar));
        var root = first.RootElement;
        // 10 frames, 40 for the turn and 60 more make 110; the dump itself takes no frame.
        // Changing any of these script lines changes this number.
        Assert.Equal(110, root.GetProperty("frame").GetInt32());
        Assert.Equal("AR", root.GetProperty("scene").GetString());
        // Here `notices` is a count, not a list.
        Assert.Equal(JsonValueKind.Number, root.GetProperty("notices").ValueKind);
        foreach (string section in new[] { "controller", "planes", "pointCloud", "capture", "language", "toast" })
        {
            Assert.True(root.TryGetProperty(section, out _), $"no '{section}' in the dump");
        }
        var camera = root.GetProperty("camera");
        Assert.Equal(3, camera.GetProperty("position").GetArrayLength());
        Assert.Equal(1.4, camera.GetProperty("position")[1].GetDouble(), 3);
        Assert.InRange(camera.GetProperty("eulerAngles")[0].GetDouble(), 54.5, 55.5);
        var session = root.GetProperty("session");
        Assert.True(session.GetProperty("isSessionCreated").GetBoolean());
        Assert.False(session.GetProperty("isErrorHappendWhenInit").GetBoolean());
        Assert.Equal(JsonValueKind.Null, session.GetProperty("errorMessage").ValueKind);
        Assert.True(root.GetProperty("device").GetProperty("planes").GetInt32() > 0, "planes appear as the phone looks at the floor");
        var planes = root.GetProperty("planes").EnumerateArray().ToList();
        Assert.NotEmpty(planes);
        // The smallest polygon with an area has three vertices and one triangle.
        Assert.All(planes, p => Assert.True(p.GetProperty("vertices").GetInt32() >= 3 && p.GetProperty("triangles").GetInt32() >= 1));
        Assert.All(planes, p => Assert.False(p.GetProperty("visible").GetBoolean(), "plane visuals show only while a model is dragged"));
        Assert.True(root.GetProperty("pointCloud").GetProperty("vertices").GetInt32() > 0);

        using var second = JsonDocument.Parse(File.ReadAllText(components));
        Assert.Equal("Components", second.RootElement.GetProperty("scene").GetString());
        // Sections without a counterpart in this scene stay in the dump as JSON null.
        // `GetProperty` would throw if they were left out, so this checks both their presence and
        // their value.
        Assert.Equal(JsonValueKind.Null, second.RootElement.GetProperty("session").ValueKind);
        Assert.Equal(JsonValueKind.Null, second.RootElement.GetProperty("controller").ValueKind);
        // The scene switcher has to survive the switch it performs, so it is still among the root
        // objects, while the AR scene's controller and session objects are gone.
        Assert.True(second.RootElement.GetProperty("sceneSwitcher").GetProperty("persistent").GetBoolean());
        var rootObjects = second.RootElement.GetProperty("rootObjects").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("ScenceManager", rootObjects);
        Assert.DoesNotContain("WorldARController", rootObjects);
        Assert.DoesNotContain("SessionComponent", rootObjects);
    }

    /// <summary>
    /// The language is set by the command line alone, as the script never changes it. The dump must
    /// show it both as the current setting and in the wording of the visible tip.
    /// </summary>
    [Fact]
    public void The_delete_tip_speaks_the_language_given_on_the_command_line()
    {
        using var folder = new TempFolder();
        string dump = folder.File("dump.json");
        string script = folder.Write("script.txt", $"""
            frames 5
            send WorldARController ShowDeleteTip
            frames 1
            dump {dump}
            """);

        var result = AppProcess.Run(["--headless", "--language", "German", "--script", script]);

        Assert.Equal(0, result.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("German", doc.RootElement.GetProperty("language").GetProperty("Language").GetString());
        var widget = doc.RootElement.GetProperty("controller").GetProperty("deleteWidget");
        Assert.True(widget.GetProperty("tips").GetBoolean());
        Assert.Equal("Zum Löschen das Modell auf den Papierkorb ziehen", widget.GetProperty("tipsText").GetString());
    }

    /// <summary>
    /// The first line names an object that does not exist, the second an existing object with an
    /// unknown operation. Both are accepted by the script, reported in the log and leave the exit
    /// code at 0.
    /// </summary>
    [Fact]
    public void A_send_that_reaches_no_receiver_is_one_warning_line()
    {
        using var folder = new TempFolder();
        string log = folder.File("log.txt");
        string script = folder.Write("script.txt", "send Nobody Anything at all\nsend ScenceManager NoSuchOperation x\nframes 2\n");

        var result = AppProcess.Run(["--headless", "--script", script, "--log", log]);

        Assert.Equal(0, result.ExitCode);
        // Filtered by level and wording, so unrelated warnings do not disturb the count. The
        // file's order is kept, which lets the checks below match each warning to its script line.
        var warnings = File.ReadAllLines(log).Where(l => l.StartsWith("W/", StringComparison.Ordinal) && l.Contains("Host call")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Nobody", warnings[0]);
        Assert.Contains("NoSuchOperation", warnings[1]);
    }

    /// <summary>
    /// The dump comes after the screenshot in the script, so its file proves that the run continued
    /// past the warning.
    /// </summary>
    [Fact]
    public void Without_a_window_a_screenshot_is_a_warning_and_the_run_goes_on()
    {
        using var folder = new TempFolder();
        string shot = folder.File("shot.png"), dump = folder.File("dump.json");
        string script = folder.Write("script.txt", $"frames 1\nscreenshot {shot}\nframes 1\ndump {dump}\n");

        var result = AppProcess.Run(["--headless", "--script", script]);

        Assert.Equal(0, result.ExitCode);
        Assert.False(File.Exists(shot));
        Assert.Contains("W/script line 2: screenshot needs the window", result.StandardError);
        Assert.True(File.Exists(dump));
    }
}
