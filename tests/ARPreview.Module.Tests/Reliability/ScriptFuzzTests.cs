/*
 * Checks the script parser at two levels. The first test hands raw bytes to ScriptOracles.Script,
 * where a normal return is a pass and any exception a failure. The second writes a script to disk
 * and goes through CommandLineInterface.Run, so it also covers the exit code and the error text.
 */
using System.Diagnostics;
using System.Text;
using ARPreview.App.Cli;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// The host script parser under bad input: seeds, kept failures and seeded mutations end in a script or in an error
/// naming a line; and through the command line, a bad line ends the run with exit code 2 and one line naming it.
/// </summary>
public sealed class ScriptFuzzTests
{
    private const int Mutations = 5000;

    [Fact]
    public void Seeds_kept_failures_and_mutations_end_in_a_script_or_a_line_error()
    {
        byte[][] inputs = [.. FuzzFiles.Seeds("script").Concat(FuzzFiles.Regressions("script")).Select(File.ReadAllBytes)];
        Assert.NotEmpty(inputs);
        var mutator = new InputMutator(seed: 8, inputs, FuzzFiles.DictionaryTokens("script.dict"));
        // Evaluated lazily: the stored inputs go first, then each mutation is made just before it
        // is judged.
        foreach (byte[] input in inputs.Concat(Enumerable.Range(0, Mutations).Select(_ => mutator.Next())))
        {
            var clock = Stopwatch.StartNew();
            try
            {
                ScriptOracles.Script(input);
            }
            catch (Exception e)
            {
                // Base64 keeps the exact bytes, since a mutated input need not be valid UTF-8.
                Assert.Fail($"script (base64 {Convert.ToBase64String(input)}) failed: {e}");
            }

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"script (base64 {Convert.ToBase64String(input)}) took {clock.Elapsed}");
        }
    }

    [Theory]
    [InlineData("frames 1\nbogus command\n", 2)]
    [InlineData("frames 1\n\n# comment\ntap 1 2 3\n", 4)]
    [InlineData("drag 0 0 1 1\n", 1)]
    [InlineData("pinch 1 1 -5 2 3\n", 1)]
    [InlineData("frames 10000001\n", 1)]
    [InlineData("device move 1e39 0 0\n", 1)]
    [InlineData("tap NaN 0\n", 1)]
    [InlineData("frames 1\r\nseconds -1\r\n", 2)]
    [InlineData("send OnlyObject\n", 1)]
    [InlineData("frames 1\nanchor stop -1\n", 2)]
    public void A_bad_line_ends_the_run_with_exit_code_2_naming_it(string script, int line)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("script-").FullName, "bad.script");
        File.WriteAllText(file, script, new UTF8Encoding(false));
        var error = new StringWriter();
        int exit = CommandLineInterface.Run(["run", "--headless", "--script", file], TextWriter.Null, error);
        // Deleted before the assertions, so that a failing one leaves no folder behind.
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        Assert.Equal(CommandLineInterface.ExitUsage, exit);
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains($"line {line}:", lines[0], StringComparison.Ordinal);
    }
}
