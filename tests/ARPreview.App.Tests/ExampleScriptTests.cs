/*
 * Finds the example scripts on disk, runs each in a process of its own and compares the report's
 * test cases with the `expect` lines parsed from the same script. A new `.txt` file in the folder
 * is therefore tested without a change here.
 */
using System.Xml;
using ARPreview.App.Cli;
using ARPreview.App.Scripting;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>The scripts of <c>examples/</c>, run as a host team's CI would run them: each with a report in which every expect passed.</summary>
public sealed class ExampleScriptTests
{
    private static string Folder => Path.Combine(RepositoryFolders.Root, "examples");

    /// <summary>
    /// Sorted, because the file system promises no order.
    /// </summary>
    public static TheoryData<string> Examples() => [.. Directory.GetFiles(Folder, "*.txt").Select(f => Path.GetFileName(f)).Order()];

    [Theory]
    [MemberData(nameof(Examples))]
    public void An_example_runs_headless_and_every_expect_of_its_report_passes(string name)
    {
        using var work = new TempFolder();
        string script = Path.Combine(Folder, name), report = work.File("report.xml");

        // Relative paths in an example resolve in the temporary folder, which keeps the repository
        // unchanged.
        var result = AppProcess.Run(["--headless", "--script", script, "--report", report], workingDirectory: work.Path);

        Assert.True(result.ExitCode == CommandLineInterface.ExitOk, $"exit code {result.ExitCode}: {string.Join('\n', result.StandardError.Split('\n').Where(l => l.Contains("failed", StringComparison.Ordinal)))}");
        var expects = ScriptParser.Parse(File.ReadAllText(script)).Commands.OfType<ExpectCommand>().Select(ScriptReport.CaseName).ToList();
        // An example that checks nothing fails.
        Assert.NotEmpty(expects);
        var document = new XmlDocument();
        document.Load(report);
        var suite = (XmlElement)document.SelectSingleNode("/testsuites/testsuite")!;
        Assert.Equal((name, "0", "0"), (suite.GetAttribute("name"), suite.GetAttribute("failures"), suite.GetAttribute("skipped")));
        // Names and order must both match.
        Assert.Equal(expects, document.SelectNodes("//testcase")!.Cast<XmlElement>().Select(c => c.GetAttribute("name")));
    }
}
