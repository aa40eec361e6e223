/*
 * Holds the help text to what the program accepts. ScriptHelp.Commands supplies usages and
 * examples, which go through ScriptParser and are looked up in the output of CommandLineInterface
 * and in the README. The example script is also run headless, so a change to the grammar or the
 * example that breaks it shows up here.
 */
using ARPreview.App.Cli;
using ARPreview.App.Scripting;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>The host-script commands as <c>run --help</c> and the README list them, and the example script they give.</summary>
public sealed class ScriptHelpTests
{
    /// <summary>
    /// Only the usage string is passed on, and the test finds its entry again with Single, so two
    /// commands with the same usage would fail.
    /// </summary>
    public static TheoryData<string> Usages() => [.. ScriptHelp.Commands.Select(c => c.Usage)];

    [Theory]
    [MemberData(nameof(Usages))]
    public void Each_listed_command_has_an_example_that_parses_and_is_in_the_help_and_the_readme(string usage)
    {
        var entry = ScriptHelp.Commands.Single(c => c.Usage == usage);
        // A finger must be down before it moves or lifts.
        string opening = entry.Example.StartsWith("touch ", StringComparison.Ordinal) && !entry.Example.StartsWith("touch down", StringComparison.Ordinal) ? "touch down 0 270 480\n" : "";

        var script = ScriptParser.Parse(opening + entry.Example);

        Assert.Equal(entry.Example.Split(' ')[0], usage.Split(' ')[0]);
        // An example must parse to exactly one command; the finger put down before a "touch move"
        // or "touch up" example makes it two.
        Assert.Equal(opening.Length == 0 ? 1 : 2, script.Commands.Count);
        var output = new StringWriter();
        Assert.Equal(CommandLineInterface.ExitOk, CommandLineInterface.Run(["run", "--help"], output, new StringWriter()));
        Assert.Contains(usage, output.ToString());
        // The README must hold the usage letter for letter between backticks, so changing a usage
        // in the code means changing the README too.
        Assert.Contains($"`{usage}`", File.ReadAllText(Path.Combine(RepositoryFolders.Root, "README.md")));
    }

    [Theory]
    [InlineData("run", "--help")]
    [InlineData("--help")]
    public void The_help_of_a_run_ends_with_the_example_script_and_its_expects_hold(params string[] args)
    {
        var output = new StringWriter();
        CommandLineInterface.Run(args, output, new StringWriter());
        // The two leading spaces are the indent of the script in the help. Line endings are made
        // alike first, so the match does not depend on the platform.
        Assert.Contains("  expect state controller.isDelete == true\n", output.ToString().ReplaceLineEndings("\n"));

        using var folder = new TempFolder();
        string script = folder.Write("delete.txt", ScriptHelp.ExampleScript);
        var result = AppProcess.Run(["--headless", "--script", script, "--report", "-"]);

        Assert.Equal(CommandLineInterface.ExitOk, result.ExitCode);
        // The count is taken from the script itself, so expects can be added to the example
        // without touching this test. With three of them the line reads "3 expects: 3 passed, 0
        // failed, 0 not reached".
        int expects = ScriptParser.Parse(ScriptHelp.ExampleScript).Commands.OfType<ExpectCommand>().Count();
        Assert.Equal($"{expects} expects: {expects} passed, 0 failed, 0 not reached", result.StandardOutput.Trim());
    }

    [Theory]
    [InlineData("pack", "Makes one bundle per model file")]
    [InlineData("inspect", "Tells what is in a model or bundle")]
    public void Another_commands_help_is_given_without_its_required_arguments_and_without_script_commands(string command, string description)
    {
        var output = new StringWriter();

        // Only the command and --help are given: a parser that checked required arguments first
        // would return an error code here.
        int code = CommandLineInterface.Run([command, "--help"], output, new StringWriter());

        Assert.Equal(CommandLineInterface.ExitOk, code);
        Assert.Contains(description, output.ToString());
        Assert.DoesNotContain("Host script", output.ToString());
    }
}
