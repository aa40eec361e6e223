/*
 * Feeds script text to ScriptParser.Parse and compares the resulting commands, or the
 * ScriptParseException, with what is expected. Commands carry the line they came from, counted
 * from 1 with blank and comment lines included. The parser also follows which fingers are down
 * from line to line, so a touch line can be wrong because of earlier ones. One test goes through
 * CommandLineInterface to see how a parse error reaches the user.
 */
using System.Numerics;
using ARPreview.App.Cli;
using ARPreview.App.Scripting;

namespace ARPreview.App.Tests;

/// <summary>The host script's grammar: what each line means, and that a bad line is named by its number.</summary>
public sealed class ScriptParserTests
{
    public static TheoryData<string, int, string> BadScripts() => new()
    {
        { "jump 3", 1, "unknown command 'jump'" },
        { "frames 10\nframes ten", 2, "'ten'" },
        { "frames -5", 1, "'-5'" },
        { "frames 1 2", 1, "unexpected '2'" },
        { "# comment\n\nseconds -1", 3, "must not be negative" },
        { "seconds soon", 1, "'soon'" },
        { "send Toast", 1, "send needs OBJECT OPERATION" },
        { "tap 10", 1, "Y is missing" },
        { "tap 10 20 30", 1, "unexpected '30'" },
        { "drag 0 0 10 10", 1, "drag needs" },
        { "drag 0 0 10 10 5 20 20", 1, "drag needs" },
        { "drag 0 0 10 10 0", 1, "'0'" },
        { "pinch 100 100 50 200", 1, "N is missing" },
        { "pinch 100 100 -50 200 5", 1, "must not be negative" },
        { "touch press 0 1 1", 1, "'press' is not down or move or up or cancel" },
        { "touch down 10 1 1", 1, "ID '10' is not a whole number from 0 to 9" },
        { "touch down 0 1", 1, "Y is missing" },
        { "touch down 0 1 1 5", 1, "unexpected '5'" },
        { "touch down 0 1 1\ntouch move 0 5 5 -1", 2, "N '-1'" },
        { "touch up 0 now", 1, "unexpected 'now'" },
        { "touch move 1 5 5", 1, "finger 1 is not down" },
        { "touch down 0 1 1\ntouch up 0\ntouch cancel 0", 3, "touch cancel: finger 0 is not down" },
        { "touch down 0 1 1\nframes 3\ntouch down 0 2 2", 3, "finger 0 is down already" },
        { "touch down 0 0 0\ntouch down 1 0 0\ntouch down 2 0 0\ntouch down 3 0 0\ntouch down 4 0 0\ntouch down 5 0 0\ntouch down 6 0 0\ntouch down 7 0 0\ntouch down 8 0 0\npinch 0 0 1 2 1", 10, "too many fingers" },
        { "display", 1, "portrait, landscape or WxH is missing" },
        { "display sideways", 1, "'sideways' is not portrait, landscape or WIDTHxHEIGHT" },
        { "display 0x960", 1, "'0x960'" },
        { "display portrait now", 1, "unexpected 'now'" },
        { "device fly 1 2 3", 1, "'fly' is not move or turn" },
        { "device move 1 2", 1, "device move needs" },
        { "device move 1 2 3 -1", 1, "'-1'" },
        { "device turn 10", 1, "device turn needs" },
        { "device turn 10 NaN", 1, "'NaN' is not a number" },
        { "tracking gone", 1, "'gone' is not lost or found" },
        { "anchor drop 1", 1, "'drop' is not stop" },
        { "anchor stop -1", 1, "'-1'" },
        { "permission maybe", 1, "'maybe' is not grant or deny" },
        { "pause now", 1, "unexpected 'now'" },
        { "quit\nquit please", 2, "unexpected 'please'" },
        { "screenshot", 1, "FILE is missing" },
        { "dump   # nothing", 1, "FILE is missing" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_line_that_does_not_parse_is_named(string script, int line, string message)
    {
        // The error comes from Parse itself, before any command has run.
        var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(script));

        Assert.Equal(line, error.Line);
        // Contains lets the message say more than the row lists, such as the command's name in
        // front.
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_bad_script_stops_the_run_with_exit_code_2_naming_the_file_and_line()
    {
        using var folder = new TempFolder();
        // The bad line is the fourth: "frames 2", a blank line and a comment come before it.
        string script = folder.Write("bad.txt", "frames 2\n\n# fine so far\ndevice turn 0 x\n");
        var error = new StringWriter();

        int code = CommandLineInterface.Run(["--headless", "--script", script], new StringWriter(), error);

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        // The whole output is compared, so the error must be one line with nothing after it, such
        // as a stack trace or the usage text. TrimEnd takes off only the final line break.
        Assert.Equal($"arpreview: script '{script}' line 4: device: PITCH 'x' is not a number", error.ToString().TrimEnd());
    }

    /// <summary>
    /// Send differs from the other commands: its argument is free text, so inner spaces and a # are
    /// kept, whereas "frames 3   # three frames" loses its comment. One space after the operation
    /// is the separator: with two, the argument " leading" keeps the second. A missing argument and
    /// a lone trailing space both give an empty string. Extra spaces before and between the names
    /// are skipped, and a carriage return from a Windows line ending is dropped.
    /// </summary>
    public static TheoryData<string, string, string, string> SendLines() => new()
    {
        { "send WorldARController SetSelectedAsset chair:0.1:1.5", "WorldARController", "SetSelectedAsset", "chair:0.1:1.5" },
        { "send Toast ShowToast Hello, world: two  spaces # kept", "Toast", "ShowToast", "Hello, world: two  spaces # kept" },
        { "send Toast ShowToast  leading", "Toast", "ShowToast", " leading" },
        { "send WorldARController RemoveAsset", "WorldARController", "RemoveAsset", "" },
        { "send WorldARController CancelSelect ", "WorldARController", "CancelSelect", "" },
        { "  send   ScenceManager   LoadScence Components\r", "ScenceManager", "LoadScence", "Components" },
    };

    [Theory]
    [MemberData(nameof(SendLines))]
    public void Send_takes_the_rest_of_the_line_after_one_space(string line, string objectName, string operation, string argument)
    {
        // Single makes sure that the line gives one command, so a # or a colon in the argument
        // does not split it.
        var command = Assert.IsType<SendCommand>(Assert.Single(ScriptParser.Parse(line).Commands));

        Assert.Equal((objectName, operation, argument), (command.ObjectName, command.Operation, command.Argument));
    }

    [Fact]
    public void Commands_keep_their_order_numbers_and_defaults()
    {
        var script = ScriptParser.Parse("""
            # set-up
            frames 3   # three frames
            device move 0 0 1
            device turn 30 -10 15
            drag 10 20 30 40 5 50 60 2
            pinch 270 480 100 300 12
            tracking lost
            anchor stop 2
            permission deny
            resume
            screenshot out/shot one.png
            dump state.json
            touch down 2 10 20
            touch move 2 30 40
            touch move 2 50 60 7
            touch cancel 2
            touch down 2 1 1
            touch up 2
            display landscape
            display 800X600
            """);

        // Collection needs exactly one check per command, in script order, so an extra or missing
        // command fails too. The first number in each expected command is its line. Left-out
        // counts become 1, as in "device move 0 0 1" and "touch move 2 30 40". Opposite words
        // share a command with a flag: "tracking lost" gives true, "permission deny" and "resume"
        // give false, and "touch cancel" is a TouchUpCommand with Cancel set. A screenshot's file
        // name may hold spaces, and the X in 800X600 may be a capital.
        Assert.Collection(script.Commands,
            c => Assert.Equal(new FramesCommand(2, 3), c),
            c => Assert.Equal(new DeviceMoveCommand(3, new Vector3(0, 0, 1), 1), c),
            c => Assert.Equal(new DeviceTurnCommand(4, 30, -10, 15), c),
            c =>
            {
                // The drag is taken apart so that its segments are compared item by item.
                var drag = Assert.IsType<DragCommand>(c);
                Assert.Equal(new Vector2(10, 20), drag.Start);
                // After the start, the numbers are read in threes, X Y N: "30 40 5" and "50 60 2"
                // make two segments.
                Assert.Equal([(new Vector2(30, 40), 5), (new Vector2(50, 60), 2)], drag.Segments);
            },
            c => Assert.Equal(new PinchCommand(6, new Vector2(270, 480), 100, 300, 12), c),
            c => Assert.Equal(new TrackingCommand(7, true), c),
            c => Assert.Equal(new AnchorStopCommand(8, 2), c),
            c => Assert.Equal(new PermissionCommand(9, false), c),
            c => Assert.Equal(new PauseCommand(10, false), c),
            c => Assert.Equal(new ScreenshotCommand(11, "out/shot one.png"), c),
            c => Assert.Equal(new DumpCommand(12, "state.json"), c),
            c => Assert.Equal(new TouchDownCommand(13, 2, new Vector2(10, 20)), c),
            c => Assert.Equal(new TouchMoveCommand(14, 2, new Vector2(30, 40), 1), c),
            c => Assert.Equal(new TouchMoveCommand(15, 2, new Vector2(50, 60), 7), c),
            c => Assert.Equal(new TouchUpCommand(16, 2, Cancel: true), c),
            c => Assert.Equal(new TouchDownCommand(17, 2, new Vector2(1, 1)), c),
            c => Assert.Equal(new TouchUpCommand(18, 2, Cancel: false), c),
            c => Assert.Equal(new DisplayCommand(19, DisplayShape.Landscape), c),
            c => Assert.Equal(new DisplayCommand(20, DisplayShape.Size, new DisplaySize(800, 600)), c));
    }
}
