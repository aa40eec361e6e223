using System.Globalization;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using Raylib_cs;

namespace ARPreview.Bench;

/// <summary>
/// The app's own window frames at a display size (<see cref="WindowRunner"/> running the heavy host script, laid out
/// on the screen the run has): each frame's time from the start of its engine frame to the end of its present, with
/// the window's 60-a-second pacing off, so that a frame's time is its work. After a warm-up, the median and the 95th
/// percentile of the frames, and the layout's scale the display is shown (and drawn) at.
/// </summary>
public static class WindowFrameTimesProbe
{
    private const int Warmup = 600;

    public static int Run(string size, int frames) => WindowRunner.Run(BenchAssets.HeavyWindowRun(size: size), loop => Measure(loop, size, frames));

    private static void Measure(WindowLoop loop, string size, int frames)
    {
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        var whole = new List<double>();
        var work = new List<double>();
        for (int i = 0; i < frames && loop.Step(); i++)
        {
            var t = loop.Times;
            work.Add(t.EngineMs + t.PanelMs + t.PhoneMs);
            whole.Add(t.EngineMs + t.PanelMs + t.PhoneMs + t.PresentMs);
        }
        whole.Sort();
        work.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frames at {size}, display drawn at {loop.Device.DisplayScale:F2} of its size, {whole.Count} frames after {Warmup}:"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  whole frame (engine, panel, phone, present) median {whole[whole.Count / 2]:F2} ms, 95th percentile {whole[whole.Count * 95 / 100]:F2} ms, mean {whole.Average():F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  without the present                         median {work[work.Count / 2]:F2} ms, 95th percentile {work[work.Count * 95 / 100]:F2} ms"));
    }
}
