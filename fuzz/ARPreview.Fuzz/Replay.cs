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
            if (Directory.Exists(path)) files.AddRange(Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            else files.Add(path);
        }

        int crashes = 0;
        TimeSpan slowest = TimeSpan.Zero;
        string slowestFile = "";
        var clock = new Stopwatch();
        foreach (string file in files)
        {
            byte[] input = File.ReadAllBytes(file);
            clock.Restart();
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                crashes++;
                Console.WriteLine($"CRASH {file}: {e.GetType().FullName}: {e.Message}");
            }

            clock.Stop();
            if (clock.Elapsed > slowest)
            {
                slowest = clock.Elapsed;
                slowestFile = file;
            }
        }

        Console.WriteLine($"{target.Name}: {files.Count} inputs, {crashes} crashes, slowest {slowest.TotalMilliseconds:F1} ms ({slowestFile})");
        return crashes == 0 ? 0 : 1;
    }
}
