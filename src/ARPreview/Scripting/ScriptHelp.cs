/*
 * Holds the script commands' help as data and lays it out as text for the console. Text prints the
 * table's Usage and Effect columns in table order, then notes on failed checks and reports, then
 * the example script; the Example of an entry is not printed there. Nothing here parses or runs a
 * command, so the wording has to be kept in step by hand with the parsers and command records.
 */
using System.Text;

namespace ARPreview.App.Scripting;

/// <summary>The host-script commands as <c>arpreview run --help</c> lists them, each with a line that uses it, and an example script.</summary>
internal static class ScriptHelp
{
    /// <summary>One command: its form, what it does, and a line of a script that uses it.</summary>
    public sealed record Entry(string Usage, string Effect, string Example);

    /// <summary>
    /// The order of the entries is the order of the printed list. Each Example should be a line the
    /// script parser accepts: for expect lines that means ExpectParser's rules, such as a TOLERANCE
    /// after ~ and quotes around text that holds #. In the ~ 480 1 example the check holds for
    /// values from 479 to 481.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Commands =
    [
        new("frames N", "run N frames", "frames 30"),
        new("seconds S", "run frames until S seconds of engine time have passed", "seconds 0.5"),
        new("send OBJECT OPERATION [ARGUMENT]", "a host call; the argument is the rest of the line after one space", "send Toast ShowToast Hello: spaces and colons are fine"),
        new("tap X Y", "one touch down in one frame and up in the next", "tap 270 480"),
        new("drag X0 Y0 X1 Y1 N [X2 Y2 N2 ...]", "one touch moved in N frames of even steps to each point, then up", "drag 270 480 270 300 20"),
        new("pinch X Y D0 D1 N", "two touches around (X, Y), D0 apart, spread or closed to D1 in N frames", "pinch 270 480 100 300 15"),
        new("touch down ID X Y", "finger ID (0 to 9) goes down and stays down across commands", "touch down 0 270 480"),
        new("touch move ID X Y [N]", "the finger moves there in N frames of even steps (default 1)", "touch move 0 270 130 20"),
        new("touch up ID", "the finger lifts", "touch up 0"),
        new("touch cancel ID", "the finger's touch is cancelled", "touch cancel 0"),
        new("display portrait|landscape|WxH", "the display turns, or takes that size, as a phone's would", "display landscape"),
        new("device move DX DY DZ [N]", "the phone moves by metres in its own frame (x right, y up, z forward) over N frames", "device move 0 0 -0.5 30"),
        new("device turn YAW PITCH [N]", "the phone turns by those degrees over N frames", "device turn 0 30 30"),
        new("tracking lost|found", "the phone loses or regains tracking", "tracking lost"),
        new("anchor stop INDEX", "the platform stops the anchor of the placed model with that index", "anchor stop 0"),
        new("permission grant|deny", "answer a pending camera-permission request", "permission grant"),
        new("pause", "the app goes to the background", "pause"),
        new("resume", "the app comes back", "resume"),
        new("quit", "the app-quit event; the run ends", "quit"),
        new("screenshot FILE", "save the next rendered frame of the window as PNG (a warning headless)", "screenshot /tmp/window.png"),
        new("dump FILE", "write the inspector snapshot as JSON", "dump /tmp/state.json"),
        new("expect notice METHOD [ARG...]", "such a notice since the previous expect notice (ARGs as in the notices file)", "expect notice putModle"),
        new("expect no notice METHOD", "no such notice since the previous expect notice", "expect no notice hideAsset"),
        new("expect state PATH OP VALUE", "the dump's value at PATH compares so (OP: == != < <= > >=, or ~ VALUE TOLERANCE)", "expect state controller.assets[0].screen[1] ~ 480 1"),
        new("expect log TEXT", "a log line containing TEXT since the previous expect log (quote TEXT to hold #)", "expect log \"chair anchor\""),
    ];

    /// <summary>A script a host team could start from: a chair placed, dragged onto the bin and deleted, checked on the way.</summary>
    public const string ExampleScript = """
        # place a chair and delete it by dragging it onto the bin
        frames 10
        device turn 0 30 30                  # look down at the floor
        frames 30
        send WorldARController SetSelectedAsset chair
        frames 10
        expect notice putModle
        expect state controller.addedCount == 1
        touch down 0 270 480                 # hold the chair ...
        touch move 0 270 130 20              # ... over the bin
        expect state controller.isDelete == true
        touch up 0
        frames 1
        expect notice destroyAsset chair
        expect state controller.assets == []
        """;

    /// <summary>The text after the options of <c>run --help</c>.</summary>
    public static string Text()
    {
        var text = new StringBuilder();
        text.AppendLine("Host script (--script FILE): one command a line, # starts a comment; positions are display pixels, origin bottom-left.");
        // The longest usage sets the column: the drag entry has 33 characters, so width is 35, and
        // with the indent of two each effect starts after 37 characters. A longer usage moves the
        // whole column to the right.
        int width = Commands.Max(c => c.Usage.Length) + 2;
        foreach (var command in Commands) text.Append("  ").Append(command.Usage.PadRight(width)).AppendLine(command.Effect);
        text.AppendLine();
        // Describes what ScriptChecks.Record does: it writes the line number, the command, and the
        // expected and actual values, and does not stop the script. The exit code is plain text
        // here, so a change to it must be repeated in this sentence.
        text.AppendLine("A failed expect prints its line, the expected and the actual value; the run goes on and exits with 3.");
        text.AppendLine("--report FILE writes a JUnit XML report (one test case per expect), --report - a summary.");
        text.AppendLine();
        text.AppendLine("Example (arpreview --headless --script delete.txt --report report.xml):");
        // A raw string literal takes its line breaks from the source file, so with CRLF endings
        // each piece would keep a \r; trimming it lets AppendLine put the same line break after
        // each line as in the rest of the text. The literal's common indentation is already gone,
        // so the two spaces are the whole indent.
        foreach (string line in ExampleScript.Split('\n')) text.Append("  ").AppendLine(line.TrimEnd('\r'));
        // The result already ends with a line break, so printing it with WriteLine adds an empty
        // line.
        return text.ToString();
    }
}
