using System.Globalization;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;

namespace ARPreview.Bench;

/// <summary>
/// Where the main thread's time of the app's own window frame goes (<see cref="WindowRunner"/> running the heavy
/// host script): for each part (engine, panel, phone, present) its wall time and the main thread's CPU time in it
/// (<see cref="LoopTimes"/>). After a warm-up, blocks of frames alternate between the loop as it runs and the loop
/// with the GL finished inside each part (<see cref="WindowLoop.FinishEachPart"/>), whose wall times hold the GL
/// work each part caused. Medians (means) of the frames, the first frame of each block left out.
/// </summary>
public static class FrameCpuProbe
{
    private const int Warmup = 900;
    private const int Block = 30;

    public static int Run(int frames) => WindowRunner.Run(BenchAssets.HeavyWindowRun(), loop => Measure(loop, frames));

    private static void Measure(WindowLoop loop, int frames)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        var samples = new[] { new List<double[]>(), new List<double[]>() };
        for (int i = 0; i < frames; i++)
        {
            bool finishing = i / Block % 2 == 1;
            loop.FinishEachPart = finishing;
            if (!loop.Step()) break;
            if (i % Block == 0) continue;
            var t = loop.Times;
            samples[finishing ? 1 : 0].Add([
                t.EngineMs, t.EngineCpuMs, t.PanelMs, t.PanelCpuMs, t.PhoneMs, t.PhoneCpuMs, t.PresentMs, t.PresentCpuMs,
                t.EngineCpuMs + t.PanelCpuMs + t.PhoneCpuMs]);
        }
        loop.FinishEachPart = false;
        Console.WriteLine($"window frame probe, {frames} frames in blocks of {Block}, {loop.App.World.Screen.Width} x {loop.App.World.Screen.Height}; ms a frame, median (mean)");
        string[] names = ["engine wall", "engine cpu", "panel wall", "panel cpu", "phone wall", "phone cpu", "present wall", "present cpu", "engine+panel+phone cpu"];
        for (int side = 0; side < 2; side++)
        {
            var rows = samples[side];
            Console.WriteLine(side == 0 ? $"  as it runs ({rows.Count} frames):" : $"  GL finished in each part ({rows.Count} frames):");
            for (int n = 0; n < names.Length; n++)
            {
                var values = rows.Select(r => r[n]).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {names[n],-24} {Median(values),8:F2} ({values.Average():F2})"));
            }
        }
    }

    private static double Median(double[] sorted) => sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
}
