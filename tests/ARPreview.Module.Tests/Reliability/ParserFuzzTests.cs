using System.Diagnostics;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// The file parsers under bad input: the campaign's seeds and every input that once failed replay on each run, and
/// a seeded mutation run adds a few thousand fresh variants per parser. Each input must end in the format's own
/// answer (a partial table; a room or a profile, else a SimulationFileFormatException).
/// </summary>
public sealed class ParserFuzzTests
{
    private const int MutationsPerTarget = 3000;

    // Far above what any of these inputs needs; only a hang or a runaway loop gets near it.
    private static readonly TimeSpan s_inputTimeLimit = TimeSpan.FromSeconds(2);

    private static readonly Dictionary<string, (Action<byte[]> Oracle, string Dictionary)> s_targets = new()
    {
        ["language"] = (ParserOracles.LanguageTable, "language.dict"),
        ["room"] = (ParserOracles.Room, "json.dict"),
        ["device"] = (ParserOracles.DeviceProfile, "json.dict"),
    };

    public static TheoryData<string> Targets => [.. s_targets.Keys];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Seeds_and_kept_failures_end_in_the_defined_answer(string target)
    {
        string[] files = [.. FuzzFiles.Seeds(target), .. FuzzFiles.Regressions(target)];
        Assert.NotEmpty(FuzzFiles.Seeds(target));
        foreach (string file in files)
        {
            Judge(target, File.ReadAllBytes(file), Path.GetFileName(file));
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Seeded_mutations_end_in_the_defined_answer(string target)
    {
        byte[][] inputs = [.. FuzzFiles.Seeds(target).Concat(FuzzFiles.Regressions(target)).Select(File.ReadAllBytes)];
        var mutator = new InputMutator(seed: 8, inputs, FuzzFiles.DictionaryTokens(s_targets[target].Dictionary));
        for (int i = 0; i < MutationsPerTarget; i++)
        {
            Judge(target, mutator.Next(), $"mutation {i}");
        }
    }

    private static void Judge(string target, byte[] input, string name)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            s_targets[target].Oracle(input);
        }
        catch (Exception e)
        {
            Assert.Fail($"{target} input '{name}' (base64 {Convert.ToBase64String(input)}) failed: {e}");
        }

        Assert.True(clock.Elapsed < s_inputTimeLimit, $"{target} input '{name}' took {clock.Elapsed.TotalMilliseconds:F0} ms");
    }
}
