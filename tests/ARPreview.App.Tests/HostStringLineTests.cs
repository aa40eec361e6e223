/*
 * Sends strings full of control characters, line separators, direction marks and lone surrogates
 * through the log, the notices file and the host panel's text. HostStrings supplies the strings
 * for the file test, which writes both files, closes them and then counts lines and searches for
 * control characters with ControlBytes. The other tests check the escaping for panel lines and for
 * the labels of bundle buttons, where the real file name must stay untouched beside its label.
 */
using System.Text;
using ARPreview.App.Cli;
using ARPreview.App.Running;
using ARPreview.Engine.Host;

namespace ARPreview.App.Tests;

/// <summary>
/// Host strings of every kind of character reach the log and the notices file as they are, except the characters
/// that end a line or steer a terminal: one call is one line, and no control byte is written.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class HostStringLineTests
{
    /// <summary>One string per class of code point, each followed by what a forged line would start with.</summary>
    public static IEnumerable<string> HostStrings()
    {
        // The ranges give 32 + 33 values and the list 14 more; with the three strings at the end
        // that makes 82 strings. Values here must fit one char, so the astral character comes as a
        // literal below.
        var singles = new List<int>();
        for (int c = 0; c < 0x20; c++) singles.Add(c);
        for (int c = 0x7F; c <= 0x9F; c++) singles.Add(c);
        singles.AddRange([0x2028, 0x2029, 0x061C, 0x200E, 0x200F, 0x202A, 0x202E, 0x2066, 0x2069, 0xFEFF, 0xD800, 0xDFFF, 0xFFFD, 0x3042]);
        foreach (int c in singles) yield return $"obj{(char)c}X/forged {c:X4}";
        yield return "obj\r\nX/forged CRLF";
        yield return "obj\u001B[2J\u001B]0;title\u0007X/forged ESC sequences";
        yield return "obj😀X/forged astral";
    }

    [Fact]
    public void Every_host_call_gives_one_log_line_and_one_notice_line_without_control_bytes()
    {
        using var folder = new TempFolder();
        string log = folder.File("run.log"), notices = folder.File("notices.jsonl");
        var strings = HostStrings().ToList();
        using (var app = new InProcessApp("frames 3\n", new RunArguments { Log = log }))
        {
            while (app.Step()) { }
            // Each string is both the object name and the argument of its call, so a break could
            // come from either place in the log line.
            foreach (string s in strings) app.App.World.Host.Send(s, "Op", s);
            app.App.Frame(app.App.Options.Step);
        }
        // The notices are written straight through a NoticeWriter, apart from the app's run, so
        // the line count depends only on these strings.
        using (var writer = new NoticeWriter(notices))
        {
            foreach (string s in strings) writer.Write(new OutboundCall(1, "hideAsset", [s]));
        }

        var logLines = File.ReadAllText(log).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(strings.Count, logLines.Count(static l => l.Contains("forged", StringComparison.Ordinal)));
        Assert.All(logLines, static l => Assert.Matches("^[IWEX]/", l));
        // The prefix pattern above accepts X, so a forged line would pass it; this check is the
        // one that catches a string broken before "X/forged".
        Assert.DoesNotContain(logLines, static l => l.StartsWith("X/forged", StringComparison.Ordinal));
        Assert.Equal(strings.Count, File.ReadAllText(notices).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        foreach (string file in new[] { log, notices })
        {
            Assert.Equal("", ControlBytes(File.ReadAllBytes(file)));
        }
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\u202Eb\u2066c\u200Fd\u061Ce", @"a\u202Eb\u2066c\u200Fd\u061Ce")]
    [InlineData("tab\tline\nend\r", @"tab\tline\nend\r")]
    [InlineData("\u001B[31mred\u0085\u2028", @"\u001B[31mred\u0085\u2028")]
    [InlineData("日本語 العربية 😀", "日本語 العربية 😀")]
    public void A_panel_line_shows_controls_and_bidirectional_marks_as_escapes(string text, string shown)
    {
        Assert.Equal(shown, PrintableText.ForPanel(text));
    }

    [Fact]
    public void Bundle_buttons_show_file_names_as_one_line_and_send_them_as_they_are()
    {
        using var folder = new TempFolder();
        string[] names = ["chair", "line\nbreak", "sofa\u202Eelbat", "tab\tbed"];
        foreach (string name in names) File.WriteAllBytes(folder.File(name + ".bundle"), []);
        File.WriteAllBytes(folder.File("notes.txt"), []);

        var bundles = ARPreview.App.Window.HostPanel.ReadBundles(folder.Path);

        // ReadBundles must return the names in ordinal order itself, since only the expected side
        // is sorted here, and must leave out notes.txt. Name keeps the raw characters while Label
        // holds the escapes.
        Assert.Equal(names.Order(StringComparer.Ordinal), bundles.Select(static b => b.Name));
        Assert.Equal([@"chair", @"line\nbreak", @"sofa\u202Eelbat", @"tab\tbed"], bundles.Select(static b => b.Label).Order(StringComparer.Ordinal));
    }

    /// <summary>Every C0 byte but LF, DEL, and every C1, U+2028 and U+2029 in UTF-8, as hex.</summary>
    private static string ControlBytes(byte[] file)
    {
        // The search runs on decoded text, because bytes from 0x80 to 0x9F also occur inside
        // ordinary characters: U+3042 is E3 81 82 in UTF-8. The result lists the code points
        // found, so a failed comparison with "" names them.
        var found = new StringBuilder();
        string text = Encoding.UTF8.GetString(file);
        foreach (char c in text)
        {
            if ((c < ' ' && c != '\n') || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029') found.Append($"{(int)c:X4} ");
        }
        return found.ToString();
    }
}
