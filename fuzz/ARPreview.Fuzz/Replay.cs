/*
 * Feeds saved input files to a fuzz target and reports crashes and the slowest input. Run expands
 * the paths into one file list and sends it through Pass twice, taking the crash count from the
 * first pass. The result serves as an exit code: 0 without crashes, 1 otherwise.
 */
using System.Diagnostics;

namespace ARPreview.Fuzz;

/// <summary>Runs a target over saved inputs: the corpus after a campaign, or one crasher to reproduce.</summary>
internal static class Replay
{
    public static int Run(FuzzTarget target, IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (string path in paths)
        {
            // Ordinal sorting makes a folder replay in the same order on every machine; a path
            // that is not a folder is taken as a file.
            if (Directory.Exists(path)) files.AddRange(Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            else files.Add(path);
        }

        // Two passes: the first pays for the runtime's compilation of every path it meets, the second shows the
        // inputs' own cost.
        (int crashes, TimeSpan coldest, string coldestFile) = Pass(target, files, report: true);
        (_, TimeSpan slowest, string slowestFile) = Pass(target, files, report: false);
        Console.WriteLine($"{target.Name}: {files.Count} inputs, {crashes} crashes, slowest {slowest.TotalMilliseconds:F1} ms ({slowestFile}); " +
            $"first pass slowest {coldest.TotalMilliseconds:F1} ms ({coldestFile})");
        return crashes == 0 ? 0 : 1;
    }

    private static (int Crashes, TimeSpan Slowest, string SlowestFile) Pass(FuzzTarget target, List<string> files, bool report)
    {
        int crashes = 0;
        TimeSpan slowest = TimeSpan.Zero;
        string slowestFile = "";
        var clock = new Stopwatch();
        foreach (string file in files)
        {
            // Read outside the try and before the clock restarts, so an unreadable file ends the
            // replay instead of counting as a crash, and disk time is not measured.
            byte[] input = File.ReadAllBytes(file);
            clock.Restart();
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                crashes++;
                if (report) Console.WriteLine($"CRASH {file}: {e.GetType().FullName}: {e.Message}");
            }

            clock.Stop();
            // On a tie the earlier file stays; an empty list leaves zero and an empty name.
            if (clock.Elapsed > slowest)
            {
                slowest = clock.Elapsed;
                slowestFile = file;
            }
        }

        return (crashes, slowest, slowestFile);
    }
}
