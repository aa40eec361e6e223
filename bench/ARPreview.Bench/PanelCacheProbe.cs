using System.Globalization;
using ARPreview.App.Cli;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;

namespace ARPreview.Bench;

/// <summary>
/// The host panel drawn from its cached pictures against drawn directly, in the app's own window loop
/// (<see cref="WindowRunner"/>) running the heavy host script: after a warm-up, blocks of frames alternate between
/// the two, and the main thread's time in each part of the frame (<see cref="LoopTimes"/>) is taken per frame, so
/// that both sides see the same load. With "shots", two screenshots of the quiet start instead, one frame each way,
/// for comparing the pictures.
/// </summary>
public static class PanelCacheProbe
{
    private const int Warmup = 900;
    private const int Block = 30;

    public static int Run(string mode, int frames)
    {
        bool shots = mode == "shots";
        var options = BenchAssets.HeavyWindowRun(withScript: !shots);
        return WindowRunner.Run(options, loop =>
        {
            if (shots) Shots(loop);
            else Times(loop, frames);
        });
    }

    private static void Shots(WindowLoop loop)
    {
        // Frames 100 and 101 show the same session lines (they are made again every tenth frame).
        while (loop.App.FramesRun < 100) loop.Step();
        string folder = Path.Combine(Path.GetTempPath(), "arpreview-panel-shots");
        Directory.CreateDirectory(folder);
        loop.App.ScreenshotTaker!(Path.Combine(folder, "cached.png"));
        loop.Step();
        loop.Panel.Cached = false;
        loop.App.ScreenshotTaker!(Path.Combine(folder, "direct.png"));
        loop.Step();
        Console.WriteLine($"screenshots in {folder}");
    }

    private static void Times(WindowLoop loop, int frames)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        var samples = new[] { new List<double[]>(), new List<double[]>() };
        var layers = loop.Panel.Layers;
        int paintsBefore = layers.Sum(static l => l.Paints), cachedFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            bool cached = i / Block % 2 == 0;
            loop.Panel.Cached = cached;
            if (!loop.Step()) break;
            if (i % Block == 0) continue; // the first frame of a block paints every picture
            var t = loop.Times;
            samples[cached ? 0 : 1].Add([t.EngineMs, t.PhoneMs, t.PanelMs, t.PresentMs]);
            if (cached) cachedFrames++;
        }
        int paints = layers.Sum(static l => l.Paints) - paintsBefore;
        Console.WriteLine($"panel cache probe, {frames} frames in blocks of {Block}, medians (mean) of the main thread's ms a frame");
        string[] parts = ["engine", "phone", "panel", "present"];
        for (int side = 0; side < 2; side++)
        {
            var rows = samples[side];
            var line = new System.Text.StringBuilder(side == 0 ? "  cached: " : "  direct: ");
            for (int p = 0; p < parts.Length; p++)
            {
                var values = rows.Select(r => r[p]).Order().ToArray();
                line.Append(CultureInfo.InvariantCulture, $"{parts[p]} {Median(values):F2} ({values.Average():F2})  ");
            }
            var cpu = rows.Select(static r => r[0] + r[1] + r[2]).Order().ToArray();
            line.Append(CultureInfo.InvariantCulture, $"engine+phone+panel {Median(cpu):F2} ({cpu.Average():F2}), {rows.Count} frames");
            Console.WriteLine(line);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pictures painted in the cached blocks: {paints} over {cachedFrames} measured frames (4 pictures; a block's first frame paints all)"));
    }

    private static double Median(double[] sorted) => sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
}
