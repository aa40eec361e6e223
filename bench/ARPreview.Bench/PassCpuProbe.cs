using System.Globalization;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;

namespace ARPreview.Bench;

/// <summary>
/// Where the main thread's CPU time of the app's own window frame goes, pass by pass: the drawing device names
/// each pass of the camera's draw as it issues it (<see cref="RaylibDrawingDevice.PassIssued"/>), and the probe reads
/// the thread's CPU clock there (<see cref="ThreadCpuClock"/>), without finishing the GL, so that the frame runs as it
/// does in the app. The window's own parts (panel, phone, present) come from <see cref="LoopTimes"/>. Drag frames
/// (phone still) and walking frames apart; medians (means), ms a frame, and the frame's mesh draws.
/// </summary>
public static class PassCpuProbe
{
    private const int Warmup = 900;

    public static int Run(int frames) => WindowRunner.Run(BenchAssets.HeavyWindowRun(), loop => Measure(loop, frames));

    private static void Measure(WindowLoop loop, int frames)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        // By still (0) or walking (1): each pass's CPU milliseconds, a list per pass in the order first seen.
        var passes = new[] { new Dictionary<string, List<double>>(), new Dictionary<string, List<double>>() };
        var order = new List<string>();
        var frame = new List<(string Pass, double Ms)>();
        double last = 0;
        bool still = false;
        // ARPREVIEW_PROBE_ALONE=1: the parts of a material drawn each alone (to count the draws that joining saves).
        if (Environment.GetEnvironmentVariable("ARPREVIEW_PROBE_ALONE") == "1") loop.Device.JoinsPartsOfAMaterial = false;
        // ARPREVIEW_PROBE_DRAWS=1: each opaque draw named, as a pass of its own.
        loop.Device.NamesEachDraw = Environment.GetEnvironmentVariable("ARPREVIEW_PROBE_DRAWS") == "1";
        loop.Device.PassIssued = pass =>
        {
            double now = ThreadCpuClock.NowMs();
            frame.Add((pass, now - last));
            last = now;
            if (pass == "kept picture copied") still = true;
        };
        for (int i = 0; i < frames; i++)
        {
            frame.Clear();
            still = false;
            double start = last = ThreadCpuClock.NowMs();
            if (!loop.Step()) break;
            var t = loop.Times;
            // What the engine's part did after its last pass (the frame's end), from its total.
            double named = frame.Sum(static p => p.Ms);
            frame.Add(("(engine) after the last pass", t.EngineCpuMs - named));
            frame.Add(("(window) panel", t.PanelCpuMs));
            frame.Add(("(window) phone", t.PhoneCpuMs));
            frame.Add(("(window) present", t.PresentCpuMs));
            frame.Add(("engine + panel + phone", t.EngineCpuMs + t.PanelCpuMs + t.PhoneCpuMs));
            frame.Add(("mesh draws (count)", loop.Device.Stats.DrawCalls));
            var into = passes[still ? 0 : 1];
            foreach (var (pass, ms) in frame)
            {
                if (!into.TryGetValue(pass, out var list)) into[pass] = list = [];
                list.Add(ms);
                if (!order.Contains(pass)) order.Add(pass);
            }
        }
        loop.Device.PassIssued = null;
        loop.Device.NamesEachDraw = false;
        Console.WriteLine($"main-thread CPU by pass, {frames} frames, {loop.App.World.Screen.Width} x {loop.App.World.Screen.Height}; ms a frame, median (mean)");
        for (int side = 0; side < 2; side++)
        {
            var into = passes[side];
            int count = into.Count == 0 ? 0 : into.Values.Max(static l => l.Count);
            Console.WriteLine(side == 0 ? $"  phone still (drag), {count} frames:" : $"  phone walking, {count} frames:");
            foreach (string pass in order)
            {
                if (!into.TryGetValue(pass, out var list)) continue;
                var sorted = list.Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {pass,-40} {sorted[sorted.Length / 2],8:F3} ({sorted.Average():F3}) in {sorted.Length}"));
            }
        }
    }
}
