/*
 * Plays generated step sequences against the app through SequenceRunner and judges each by the
 * outcome it returns, where a null Failure means success. The main test adds up the outcomes of
 * seeds 1 to the configured count, then requires that the totals show real activity. The replay
 * test feeds kept step files through the same runner, which relies on the written form that the
 * last test checks.
 */
using Xunit.Abstractions;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// The whole app driven by seeded sequences of host calls and user actions, with the placement invariants checked
/// after every frame. A failing sequence is shrunk and printed; kept failures (corpus/host/*.steps) replay each run.
/// The size is set by ARPREVIEW_RANDOMIZED_SEQUENCES and ARPREVIEW_RANDOMIZED_STEPS (CI: the defaults).
/// </summary>
public sealed class RandomizedHostTests(ITestOutputHelper output)
{
    private static readonly int s_sequences = FromEnvironment("ARPREVIEW_RANDOMIZED_SEQUENCES", 20);
    private static readonly int s_steps = FromEnvironment("ARPREVIEW_RANDOMIZED_STEPS", 400);

    [Fact]
    public void Seeded_host_and_user_sequences_keep_every_invariant()
    {
        long frames = 0, checks = 0, calls = 0, selected = 0, held = 0, turns = 0;
        int placements = 0, widgetChecks = 0, destroyed = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string photos = Directory.CreateTempSubdirectory("reliability-host-photos-").FullName;
        for (int seed = 1; seed <= s_sequences; seed++)
        {
            var generator = new HostSequenceGenerator(seed, photos);
            var steps = generator.Sequence(s_steps);
            // The same seed drives the generator and the run, and goes to Shrink as well, so a
            // failure is tied to one number.
            var outcome = SequenceRunner.Run(steps, seed);
            if (outcome.Failure is not null)
            {
                var shrunk = SequenceRunner.Shrink(steps, outcome, seed);
                string file = Path.Combine(Path.GetTempPath(), $"reliability-seed{seed}.steps");
                File.WriteAllText(file, SequenceRunner.Write(shrunk));
                // The message lists only the first 40 steps, while the file named in it holds the
                // whole shrunk sequence.
                Assert.Fail($"seed {seed}: {outcome.Failure.GetType().Name}: {outcome.Failure.Message}\nshrunk to {shrunk.Count} steps ({file}):\n{SequenceRunner.Write(shrunk.Take(40))}\n{outcome.Failure}");
            }

            frames += outcome.Frames;
            checks += outcome.Checks;
            // Host calls, holds and display turns are counted from the generated list; the other
            // totals come from the outcome.
            calls += steps.Count(static s => s is SendStep);
            held += steps.Count(static s => s is HoldStep);
            turns += steps.Count(static s => s is DisplayStep);
            placements += outcome.Placements;
            selected += outcome.SelectedChecks;
            widgetChecks += outcome.WidgetChecks;
            destroyed += outcome.DestroyNotices;
        }

        Directory.Delete(photos, recursive: true);
        output.WriteLine($"{s_sequences} sequences of {s_steps} steps: {calls} host calls, {frames} frames, {checks} invariant checks, {placements} placements, {destroyed} destroyAsset notices, {held} held touches, {turns} display turns, " +
            $"{selected} checks with a selection, {widgetChecks} delete-widget checks, {clock.Elapsed.TotalSeconds:F1} s");
        // The sequences must reach what the invariants are about: placed models, selections, removals.
        Assert.True(placements > s_sequences, $"only {placements} placements");
        Assert.True(selected > 0, "no model was ever selected");
        // Judged over the sum: with 20 sequences at least 21 notices are needed, though a single
        // sequence may have none.
        Assert.True(destroyed > s_sequences, $"only {destroyed} destroyAsset notices");
    }

    public static TheoryData<string> KeptFailures() => [.. FuzzFiles.Regressions("host").Select(static f => Path.GetFileName(f))];

    [Theory]
    [MemberData(nameof(KeptFailures))]
    public void A_kept_failure_now_keeps_every_invariant(string file)
    {
        // Single throws unless exactly one kept file has this name.
        string text = File.ReadAllText(FuzzFiles.Regressions("host").Single(f => Path.GetFileName(f) == file));
        // No seed is passed, so the steps in the file must bring back the failure by themselves.
        var outcome = SequenceRunner.Run(SequenceRunner.Read(text));
        Assert.True(outcome.Failure is null, outcome.Failure?.ToString());
    }

    [Fact]
    public void Steps_survive_their_written_form()
    {
        var steps = new HostSequenceGenerator(42, "/tmp/photos").Sequence(400);
        // Read builds new step objects, so this holds only while steps compare by value. A step
        // kind that loses a detail when written would make shrunk and kept files replay something
        // else.
        Assert.Equal(steps, SequenceRunner.Read(SequenceRunner.Write(steps)));
    }

    /// <summary>
    /// Unset, non-numeric, zero, negative or overflowing values all give the fallback: "0" for the
    /// sequences still runs 20.
    /// </summary>
    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) && value > 0 ? value : fallback;
}
