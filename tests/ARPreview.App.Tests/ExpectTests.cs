using System.Xml;
using System.Xml.Schema;
using ARPreview.App.Cli;
using ARPreview.App.Scripting;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>The script's <c>expect</c> lines: what each form checks, what a failure says, the exit code and the report.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class ExpectTests
{
    /// <summary>
    /// Script lines, whether the last one passes, and a part of its message. Notice arguments match
    /// as text, so 540 does not match 540.0. A matched notice or log line is used up: a second
    /// `expect notice putModle` finds no notices, and `expect no notice putModle` passes after it.
    /// JSON values compare whole, so an object with further members is not equal, but spacing is
    /// ignored. With `~` the last number is the tolerance: 480 is within 1.5 of 481, but not within
    /// 1 of 485. A path that is not in the dump, or a text compared with `&gt;`, fails the check
    /// without stopping the run.
    /// </summary>
    public static TheoryData<string, bool, string> Cases() => new()
    {
        { "expect notice putModle", true, "a notice putModle" },
        { "expect notice initOpenGL 540.0 960.0", true, "initOpenGL(540.0, 960.0)" },
        { "expect notice initOpenGL 540 960", false, "expected a notice initOpenGL(540, 960); actual notices: initOpenGL(540.0, 960.0), putModle" },
        { "expect notice destroyAsset chair", false, "actual notices: initOpenGL(540.0, 960.0), putModle" },
        { "expect notice putModle\nexpect notice putModle", false, "actual no notices" },
        { "expect notice putModle\nsend WorldARController RemoveVisualizer 0\nframes 2\nexpect notice destroyAsset chair", true, "destroyAsset(chair)" },
        { "expect notice putModle\nsend PhotoGraph StartRecord\nframes 20\nexpect notice startVideoRecord", true, "21 notices, the last 8: setCameraRenderTextureID(" },
        { "expect notice putModle\nsend PhotoGraph StartRecord\nframes 20\nexpect notice stopVideoRecord", false, "expected a notice stopVideoRecord; actual 21 notices, the last 8: setCameraRenderTextureID(" },
        { "expect no notice hideAsset", true, "no hideAsset notice" },
        { "expect no notice putModle", false, "expected no putModle notice; actual notices: initOpenGL(540.0, 960.0), putModle" },
        { "expect notice putModle\nexpect no notice putModle", true, "actual no notices" },
        { "expect state controller.addedCount == 1", true, "actual 1" },
        { "expect state controller.addedCount == 2", false, "expected controller.addedCount == 2; actual 1" },
        { "expect state controller.addedCount != 2", true, "actual 1" },
        { "expect state controller.addedCount < 1", false, "actual 1" },
        { "expect state controller.addedCount <= 1", true, "actual 1" },
        { "expect state controller.addedCount > 0", true, "actual 1" },
        { "expect state controller.addedCount >= 2", false, "actual 1" },
        { "expect state controller.assets[0].screen[1] ~ 481 1.5", true, "actual 480" },
        { "expect state controller.assets[0].screen[1] ~ 485 1", false, "expected controller.assets[0].screen[1] ~ 485 within 1; actual 480" },
        { "expect state controller.assets[0].assetId == chair", true, "actual \"chair\"" },
        { "expect state controller.assets[0].assetId == \"lamp\"", false, "expected controller.assets[0].assetId == \"lamp\"; actual \"chair\"" },
        { "expect state controller.assets[0].localScale == [1, 1, 1]", true, "actual [1,1,1]" },
        { "expect state controller.deleteWidget == {\"Delete_w\": true}", false, "actual {\"Delete_w\":true," },
        { "expect state controller.excutingAssets == []", true, "actual []" },
        { "expect state controller.selectedIndex == null", true, "actual null" },
        { "expect state session.isSessionCreated == true", true, "actual true" },
        { "expect state controller.assets[0].assetId > 3", false, "actual \"chair\"" },
        { "expect state controller.assets[3].position[1] > 0", false, "actual no controller.assets[3] in the dump" },
        { "expect state controller.nothing == 1", false, "actual no controller.nothing in the dump" },
        { "expect log \"chair anchor\"", true, "a log line with \"chair anchor\"" },
        { "expect log Session Resume", true, "a log line with \"Session Resume\"" },
        { "expect log \"chair anchor\"\nexpect log \"chair anchor\"", false, "actual no log lines" },
        { "expect log \"Display changed\"", false, "expected a log line with \"Display changed\"; actual " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_form_passes_or_fails_with_the_expected_and_actual_value(string expects, bool passes, string message)
    {
        // This relies on the chair script ending with a line break; otherwise the first `expect`
        // would join its last line.
        using var run = new InProcessApp(TestScripts.PlacedChair + expects);
        run.RunToEnd();

        // Only the last result is judged. Earlier lines in a row merely bring the run to the state
        // that the last one examines.
        var result = run.Checks.Results[^1];
        Assert.True(passes == result.Passed, $"line {result.Line} passed: {result.Passed}; expected {result.Expected}; actual {result.Actual}");
        // The text is put together as in a printed failure, for passing rows too, so a row can
        // also state what a passing check saw.
        Assert.Contains(message, $"expected {result.Expected}; actual {result.Actual}");
    }

    /// <summary>
    /// Lines the parser must refuse, each with a part of the error. They range from missing words
    /// to surplus ones, broken paths, unknown operators, a negative tolerance and an open quote.
    /// </summary>
    public static TheoryData<string, string> BadLines() => new()
    {
        { "expect", "notice, no notice, state or log is missing" },
        { "expect nothing", "'nothing' is not notice, no notice, state or log" },
        { "expect notice", "METHOD is missing" },
        { "expect no hideAsset", "'hideAsset' is not notice" },
        { "expect no notice hideAsset chair", "unexpected 'chair'" },
        { "expect state controller..addedCount == 1", "is not a path" },
        { "expect state assets[x] == 1", "is not a path" },
        { "expect state frame = 1", "'=' is not one of == != < <= > >= ~" },
        { "expect state frame ==", "VALUE is missing" },
        { "expect state frame < many", "VALUE 'many' is not a number" },
        { "expect state frame ~ 1", "TOLERANCE is missing" },
        { "expect state frame ~ 1 -2", "TOLERANCE '-2'" },
        { "expect state frame == 1 2", "unexpected '2'" },
        { "expect log", "TEXT is missing" },
        { "expect log \"\"", "TEXT is empty" },
        { "expect log \"not closed", "a quote is not closed" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_expect_line_is_named(string line, string message)
    {
        var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("frames 1\n" + line));

        Assert.Equal(2, error.Line);
        Assert.StartsWith("expect: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_failed_expect_is_printed_the_run_goes_on_and_exits_with_3_and_the_report_validates()
    {
        using var folder = new TempFolder();
        string report = folder.File("out/report.xml"), dump = folder.File("dump.json");
        string script = folder.Write("placement.txt", TestScripts.PlacedChair + $"""
            expect notice putModle   # the chair is placed
            expect state controller.addedCount == 2
            dump {dump}
            expect log "chair anchor"
            quit
            expect state frame > 0
            """);

        var result = AppProcess.Run(["--headless", "--script", script, "--report", report]);

        Assert.Equal(CommandLineInterface.ExitExpectFailed, result.ExitCode);
        Assert.Contains("script line 7: failed: expect state controller.addedCount == 2: expected controller.addedCount == 2; actual 1", result.StandardError);
        Assert.True(File.Exists(dump), "the run went on after the failure");

        var schemas = new XmlSchemaSet();
        // A null namespace makes the schema set use the target namespace declared in the schema
        // itself.
        schemas.Add(null, Path.Combine(RepositoryFolders.Root, "tests", "ARPreview.App.Tests", "Fixtures", "junit.xsd"));
        var settings = new XmlReaderSettings { ValidationType = ValidationType.Schema, Schemas = schemas };
        var problems = new List<string>();
        // With a handler attached, validation problems are collected instead of thrown at the
        // first one, so a failing test lists them together. It has to be attached before the
        // reader is created from these settings.
        settings.ValidationEventHandler += (_, e) => problems.Add(e.Message);
        var document = new XmlDocument();
        // Validation happens as the reader advances, so `problems` is complete only after the
        // whole document is loaded.
        using (var reader = XmlReader.Create(report, settings)) document.Load(reader);
        Assert.Empty(problems);

        var suite = (XmlElement)document.SelectSingleNode("/testsuites/testsuite")!;
        // Four checks: two passed, one failed, one skipped. An unreached check counts among the
        // tests but not among the failures.
        Assert.Equal(("placement.txt", "4", "1", "1"), (suite.GetAttribute("name"), suite.GetAttribute("tests"), suite.GetAttribute("failures"), suite.GetAttribute("skipped")));
        var cases = document.SelectNodes("//testcase")!.Cast<XmlElement>().ToList();
        // Case names carry the script line and the command without its trailing `#` comment.
        Assert.Equal(
            ["line 6: expect notice putModle", "line 7: expect state controller.addedCount == 2", "line 9: expect log \"chair anchor\"", "line 11: expect state frame > 0"],
            cases.Select(c => c.GetAttribute("name")));
        Assert.Equal([0, 1, 0, 0], cases.Select(c => c.SelectNodes("failure")!.Count));
        Assert.Equal("expected controller.addedCount == 2; actual 1", ((XmlElement)cases[1].SelectSingleNode("failure")!).GetAttribute("message"));
        // The unreached check has a `skipped` element and, by the counts above, no `failure`.
        Assert.NotNull(cases[3].SelectSingleNode("skipped"));
    }

    public static TheoryData<string, int, string[]> Summaries() => new()
    {
        { "expect notice putModle\nexpect state controller.addedCount == 1\n", CommandLineInterface.ExitOk, ["2 expects: 2 passed, 0 failed, 0 not reached"] },
        {
            "expect state controller.addedCount == 2\nexpect log Resume\nquit\nexpect no notice hideAsset\n",
            CommandLineInterface.ExitExpectFailed,
            [
                "FAILED       line 6: expect state controller.addedCount == 2: expected controller.addedCount == 2; actual 1",
                "not reached  line 9: expect no notice hideAsset",
                "3 expects: 1 passed, 1 failed, 1 not reached",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void The_summary_names_each_failed_and_unreached_expect_and_counts_them(string expects, int exitCode, string[] lines)
    {
        using var folder = new TempFolder();
        string script = folder.Write("s.txt", TestScripts.PlacedChair + expects);

        // A report path of `-` sends a plain summary to standard output instead of writing an XML
        // file.
        var result = AppProcess.Run(["--headless", "--script", script, "--report", "-"]);

        Assert.Equal(exitCode, result.ExitCode);
        // The whole output is compared, so any other text on standard output fails the test.
        // Carriage returns are cut off to make the comparison independent of the platform's line
        // ends.
        Assert.Equal(lines, result.StandardOutput.Trim().Split('\n').Select(l => l.TrimEnd('\r')));
    }

    /// <summary>
    /// Attribute arguments must be constants, so `SCRIPT` marks where the path of the temporary
    /// script goes. The first row asks for a report without a script, the second for a report at a
    /// path that cannot exist.
    /// </summary>
    [Theory]
    [InlineData("--report", "-", "--report needs --script")]
    [InlineData("--script", "SCRIPT", "--report '")]
    public void A_report_that_cannot_be_made_stops_the_run_with_exit_code_2(string option, string value, string message)
    {
        using var folder = new TempFolder();
        string script = folder.Write("s.txt", "frames 1\n");
        // An ordinary file used as if it were a folder: no report can be created beneath it.
        string blocker = folder.Write("file", "");
        List<string> args = ["--headless", option, value == "SCRIPT" ? script : value];
        if (option == "--script") args.AddRange(["--report", Path.Combine(blocker, "report.xml")]);
        var error = new StringWriter();

        int code = CommandLineInterface.Run([.. args], new StringWriter(), error);

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void A_pipe_at_the_report_path_is_refused_and_a_report_replaces_an_old_one_whole()
    {
        using var folder = new TempFolder();
        string script = folder.Write("s.txt", "frames 1\nexpect state frame > 0\n");
        string pipe = SpecialFiles.MakePipe(folder.File("report.xml"));
        var error = new StringWriter();

        // Opening a pipe that nobody reads can block for good, so the call gets a time limit and a
        // regression shows up as a failure instead of a hanging test run.
        int code = SpecialFiles.WithinSeconds(60, () => CommandLineInterface.Run(["--headless", "--script", script, "--report", pipe], new StringWriter(), error));

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        Assert.Contains($"--report '{pipe}' cannot be written", error.ToString());

        string report = folder.Write("old.xml", "<testsuites/>");
        string failing = folder.Write("f.txt", "frames 1\nexpect state frame < 0\n");
        // The check fails on purpose: `failures="1"` can only come from the new report, since the
        // old file was an empty `testsuites` element.
        Assert.Equal(CommandLineInterface.ExitExpectFailed, CommandLineInterface.Run(["--headless", "--script", failing, "--report", report], new StringWriter(), new StringWriter()));
        Assert.Contains("failures=\"1\"", File.ReadAllText(report));
        // No partial file may be left beside the finished report.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.part"));
    }
}
