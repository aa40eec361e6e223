/*
 * Runs the command line with input it must refuse and checks both the exit code and the text on
 * standard error. Most cases call CommandLineInterface.Run inside the test process with string
 * writers in place of the console, through the Run helper at the end. Bad arguments and bad file
 * contents each have a table of rows feeding a theory. The unreachable display goes through
 * AppProcess instead, since it needs its own environment variables and could crash. Asking for
 * help is the counterpart that must succeed.
 */
using ARPreview.App.Cli;

namespace ARPreview.App.Tests;

/// <summary>Unusable arguments end the run with exit code 2 and one clear line on standard error, before anything runs.</summary>
public sealed class CommandLineErrorTests
{
    /// <summary>
    /// Each row pairs the arguments with a fragment the message must contain. Most fragments quote
    /// the refused value as well as the option, so a message that names only the option fails. The
    /// rows cover zero sizes and steps, a zero denominator, negative counts, unknown names, and
    /// options that are missing or do not go together.
    /// </summary>
    public static TheoryData<string[], string> Cases() => new()
    {
        { ["--size", "10"], "--size '10'" },
        { ["--size", "0x960"], "--size '0x960'" },
        { ["--size", "540x960x2"], "--size" },
        { ["--step", "0"], "--step '0'" },
        { ["--step", "1/0"], "--step '1/0'" },
        { ["--step", "fast"], "--step 'fast'" },
        { ["--frames", "-1"], "--frames '-1'" },
        { ["--frames", "many"], "--frames 'many'" },
        { ["--seed", "x"], "--seed" },
        { ["--bogus"], "--bogus" },
        { ["run", "--headless", "extra"], "extra" },
        { ["--room", "no-such-room"], "--room 'no-such-room'" },
        { ["--device", "no-such-profile"], "--device 'no-such-profile'" },
        { ["--language", "Klingon"], "--language 'Klingon'" },
        { ["--script", "/no/such/script.txt"], "--script '/no/such/script.txt' cannot be read" },
        { ["--headless", "--record-script", "/tmp/session.script"], "--record-script records what the user does in the window" },
        { ["pack", "model.glb"], "--output" },
        { ["pack", "-o", "/tmp", "--name", "x", "a.glb", "b.glb"], "--name needs exactly one model" },
        { ["pack", "-o", "/tmp", "/no/such/model.glb"], "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_arguments_give_exit_code_2_and_one_line(string[] args, string expected)
    {
        var (code, error) = Run(args);

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        // Empty entries are dropped so that the line break ending the message does not count as a
        // second line.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The prefix and the fragment are checked on the same line, so the one line must say both
        // which program speaks and what is wrong.
        Assert.StartsWith("arpreview: ", lines[0]);
        Assert.Contains(expected, lines[0]);
    }

    /// <summary>
    /// Each row gives the option, the file's content, its name, and the part of the message that
    /// locates the problem. The path must point at the exact element: where the first light is
    /// valid and the second is not, room.lights[1] is expected, not room.lights[0]. The value 1e39
    /// is valid JSON but beyond the range of a float (about 3.4e38), so it must be refused just as
    /// a negative intensity is.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles() => new()
    {
        { "--room", "{ \"surfaces\": 3 }", "room.json", "room.surfaces" },
        { "--room", "not json at all", "room.json", "not valid JSON" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"vertical\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 0, 1], \"material\": \"glass\" }] }", "room.json", "room.surfaces[0].material" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"props\": [{ \"center\": [0, 0.5, 0], \"size\": [1, 1, 1], \"material\": \"velvet\" }] }", "room.json", "room.props[0].material" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"point\", \"position\": [0, 2, 0], \"intensity\": -1 }] }", "room.json", "room.lights[0].intensity" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"point\", \"position\": [0, 2, 0], \"intensity\": 1e39 }] }", "room.json", "room.lights[0].intensity" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"directional\", \"direction\": [0, -1e39, 0] }] }", "room.json", "room.lights[0].direction" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"point\", \"position\": [0, 2, 0], \"color\": [1, -0.5, 1] }] }", "room.json", "room.lights[0].color" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"ambient\": { \"color\": [1, 1, 1], \"intensity\": -0.2 } }", "room.json", "room.ambient.intensity" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"spot\", \"position\": [0, 1e39, 0], \"direction\": [0, -1, 0] }] }", "room.json", "room.lights[0].position" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"spot\", \"position\": [0, 2, 0] }] }", "room.json", "room.lights[0].direction" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"directional\", \"direction\": [0, -1, 0] }, { \"type\": \"spot\", \"position\": [0, 2, 0], \"direction\": [0, 0, 0] }] }", "room.json", "room.lights[1].direction" },
        { "--room", "{ \"surfaces\": [{ \"type\": \"horizontal-up\", \"center\": [0, 0, 0], \"size\": [1, 1], \"normal\": [0, 1, 0] }], \"lights\": [{ \"type\": \"directional\", \"direction\": [0, -1, 0] }, { \"type\": \"point\", \"position\": [0, 2, 0], \"intensity\": -0.5 }] }", "room.json", "room.lights[1].intensity" },
        { "--device", "{ \"availability\": \"many\" }", "device.json", "availability" },
        { "--device", "[1, 2", "device.json", "not valid JSON" },
    };

    /// <summary>
    /// The content is written to a real file first, because these options take a path. The message
    /// must then name the file as well as the element in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_room_and_profile_files_give_exit_code_2_naming_the_file_and_the_problem(string option, string content, string fileName, string problem)
    {
        using var folder = new TempFolder();
        string path = folder.Write(fileName, content);

        // Headless with one frame keeps the run short and free of a window, should a bad file be
        // accepted after all.
        var (code, error) = Run([option, path, "--headless", "--frames", "1"]);

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(fileName, line);
        Assert.Contains(problem, line);
        // Stack trace lines in .NET begin with this text, so an exception dumped to standard error
        // fails the test.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_gives_exit_code_2_and_one_line_not_a_crash()
    {
        // A display number with no server: the window library would crash in its GL set-up after failing to reach it.
        int number = Enumerable.Range(900, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // DISPLAY names a number with neither a socket nor a lock file. WAYLAND_DISPLAY is given
        // as null so that a Wayland session on the machine running the tests is not offered
        // instead.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = null };

        // Without --headless, so that the run has to open the display.
        var result = AppProcess.Run(["--frames", "1"], environment: environment);

        Assert.Equal(CommandLineInterface.ExitUsage, result.ExitCode);
        var line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The whole line is compared, so rewording the message, including its advice on how to run
        // without a display, means changing this test.
        Assert.Equal($"arpreview: the display ':{number}' cannot be opened: run with --headless, or under xvfb-run", line);
    }

    [Fact]
    public void Help_is_not_an_error()
    {
        var output = new StringWriter();
        // The error writer is not kept: only the exit code and the help text on standard output
        // are checked.
        int code = CommandLineInterface.Run(["--help"], output, new StringWriter());

        Assert.Equal(CommandLineInterface.ExitOk, code);
        // The list is written out by hand, so an option added to the program is checked here only
        // once its name is added too.
        foreach (string option in new[] { "--bundles", "--room", "--device", "--data", "--language", "--size", "--script", "--headless", "--frames", "--step", "--seed", "--notices", "--log", "--photos" })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    /// <summary>
    /// Returns what was written to standard error with the exit code. Standard output is discarded,
    /// so a test that needs it, as the help test does, calls CommandLineInterface.Run itself.
    /// </summary>
    private static (int Code, string Error) Run(string[] args)
    {
        var error = new StringWriter();
        int code = CommandLineInterface.Run(args, new StringWriter(), error);
        return (code, error.ToString());
    }
}
