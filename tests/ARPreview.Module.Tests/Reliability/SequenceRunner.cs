namespace ARPreview.Module.Tests.Reliability;

/// <summary>Runs step sequences on a fresh app with the invariants checked after every frame, and shrinks failures.</summary>
internal static class SequenceRunner
{
    /// <summary>What one run did: frames, invariant checks, placements, and the failure (null when all held).</summary>
    public sealed record Outcome(long Frames, long Checks, int Placements, int StepsRun, Exception? Failure)
    {
        public long SelectedChecks { get; init; }

        public int WidgetChecks { get; init; }

        public int DestroyNotices { get; init; }
    }

    public static Outcome Run(IReadOnlyList<UserStep> steps, int seed = 1)
    {
        using var driver = new AppDriver(seed);
        var invariants = new PlacementInvariants(driver);
        driver.AfterFrame = _ => invariants.Check();
        driver.StartView();
        int done = 0;
        try
        {
            foreach (var step in steps)
            {
                step.Apply(driver);
                done++;
            }

            // Let every removal finish: a detached anchor ends its model on the next frame.
            for (int i = 0; i < 3; i++) driver.Frame();
        }
        catch (Exception e)
        {
            return Result(e);
        }

        return Result(null);

        Outcome Result(Exception? failure) => new(driver.Frames, invariants.Checks, invariants.Placements, done, failure)
        {
            SelectedChecks = invariants.SelectedChecks,
            WidgetChecks = invariants.WidgetChecks,
            DestroyNotices = invariants.DestroyNotices,
        };
    }

    /// <summary>
    /// The shortest sequence found that still fails the same way (same exception type): the steps after the failing
    /// one are dropped, then ever smaller chunks of the rest as long as the failure stays.
    /// </summary>
    public static List<UserStep> Shrink(IReadOnlyList<UserStep> steps, Outcome failed, int seed = 1)
    {
        Type kind = failed.Failure!.GetType();
        var current = steps.Take(failed.StepsRun + 1).ToList();
        for (int chunk = Math.Max(1, current.Count / 2); chunk >= 1; chunk /= 2)
        {
            for (int start = 0; start + chunk <= current.Count;)
            {
                var candidate = current.Take(start).Concat(current.Skip(start + chunk)).ToList();
                if (Run(candidate, seed).Failure?.GetType() == kind) current = candidate;
                else start += chunk;
            }
        }

        return current;
    }

    public static string Write(IEnumerable<UserStep> steps) => string.Join('\n', steps.Select(static s => s.ToLine())) + "\n";

    public static List<UserStep> Read(string text) =>
        [.. text.Split('\n').Select(static l => l.TrimEnd('\r')).Where(static l => l.Length > 0 && !l.StartsWith('#')).Select(UserStep.Parse)];
}
