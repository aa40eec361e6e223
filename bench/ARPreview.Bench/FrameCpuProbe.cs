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

    /// <summary>
    /// A way of drawing against the one before it, side by side in one run: blocks of frames alternate between the
    /// two, as the app runs; the same figures as <see cref="Run"/>. <paramref name="what"/>: <c>joins</c>, the parts
    /// of one model that share a material drawn as one mesh or each alone (<see cref="RaylibDrawingDevice.JoinsPartsOfAMaterial"/>);
    /// <c>points</c>, the feature points drawn by their own program or the mesh program (<see cref="RaylibDrawingDevice.DrawsPointsByTheirProgram"/>);
    /// <c>both</c>, the two together.
    /// </summary>
    public static int RunSideBySide(string what, int frames)
    {
        Action<RaylibDrawingDevice, bool> use = what switch
        {
            "joins" => static (device, on) => device.JoinsPartsOfAMaterial = on,
            "points" => static (device, on) => device.DrawsPointsByTheirProgram = on,
            "both" => static (device, on) => device.JoinsPartsOfAMaterial = device.DrawsPointsByTheirProgram = on,
            _ => throw new ArgumentException($"probe frame side: 'joins', 'points' or 'both', not '{what}'"),
        };
        return WindowRunner.Run(BenchAssets.HeavyWindowRun(), loop => Measure(loop, frames, (what, use)));
    }

    /// <summary>
    /// The room's picture kept against drawn afresh every frame, side by side in one run: after the warm-up, blocks of
    /// frames alternate between the two, and each frame counts as still (the camera's matrix as in the frame before)
    /// or walking. Medians (means) of the engine's wall and main-thread CPU time and of the process's CPU time (the
    /// software GL's threads with the main thread), the first frame of each block left out.
    /// </summary>
    public static int RunKeeping(int frames) => WindowRunner.Run(BenchAssets.HeavyWindowRun(), loop => MeasureKeeping(loop, frames));

    private static void MeasureKeeping(WindowLoop loop, int frames)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        // By kept (0) or afresh (1), still (0) or walking (1): engine wall, engine cpu, process cpu.
        var samples = new List<double[]>[2, 2] { { [], [] }, { [], [] } };
        var step = new TimedFrameStep(loop, loop.App.World.MainCamera!);
        for (int i = 0; i < frames; i++)
        {
            int afresh = i / Block % 2;
            loop.Device.KeepsPicture = afresh == 0;
            if (!step.Step()) break;
            if (i % Block == 0) continue;
            samples[afresh, step.Walking].Add([loop.Times.EngineMs, loop.Times.EngineCpuMs, step.ProcessMs]);
        }
        loop.Device.KeepsPicture = true;
        Console.WriteLine($"room picture kept or afresh, {frames} frames in blocks of {Block}, {loop.App.World.Screen.Width} x {loop.App.World.Screen.Height}; ms a frame, median (mean)");
        string[] names = ["engine wall", "engine cpu", "process cpu"];
        for (int walking = 0; walking < 2; walking++)
        {
            for (int afresh = 0; afresh < 2; afresh++)
            {
                var rows = samples[afresh, walking];
                Console.WriteLine($"  {(walking == 0 ? "phone still" : "phone walking")}, picture {(afresh == 0 ? "kept" : "afresh")} ({rows.Count} frames):");
                for (int n = 0; n < names.Length; n++)
                {
                    var values = rows.Select(r => r[n]).Order().ToArray();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {names[n],-24} {Median(values),8:F2} ({(values.Length == 0 ? double.NaN : values.Average()):F2})"));
                }
            }
        }
    }

    /// <summary>
    /// The window's picture kept between frames (only what changed drawn and copied into the window) against the whole
    /// window drawn and copied every frame, side by side in one run: after the warm-up, blocks of frames alternate
    /// between the two. Medians (means) of the window frame (present to present, with the frame-rate limit's wait
    /// as the app has it), the present's wall time and the process's CPU time, the first frame of each block left out.
    /// </summary>
    public static int RunPresenting(int frames) => WindowRunner.Run(BenchAssets.HeavyWindowRun(), loop => MeasurePresenting(loop, frames));

    private static void MeasurePresenting(WindowLoop loop, int frames)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        var samples = new[] { new List<double[]>(), new List<double[]>() };
        var step = new TimedFrameStep(loop, loop.App.World.MainCamera!);
        for (int i = 0; i < frames; i++)
        {
            int whole = i / Block % 2;
            loop.Presenter.KeepsPicture = whole == 0;
            if (!step.Step()) break;
            // The first frame of a block, and the one after it whose frame time spans the switch, are left out.
            if (i % Block < 2) continue;
            samples[whole].Add([loop.Presenter.FrameSeconds * 1000.0, loop.Times.PresentMs, step.ProcessMs, loop.Presenter.Kept ? 1 : 0]);
        }
        loop.Presenter.KeepsPicture = true;
        Console.WriteLine($"window picture kept or drawn whole, {frames} frames in blocks of {Block}, {loop.App.World.Screen.Width} x {loop.App.World.Screen.Height}, rectangles copied: {loop.Presenter.CopiesRectangles}; ms a frame, median (mean)");
        string[] names = ["window frame", "present wall", "process cpu", "kept frames (share)"];
        for (int whole = 0; whole < 2; whole++)
        {
            var rows = samples[whole];
            Console.WriteLine($"  {(whole == 0 ? "kept" : "whole")} ({rows.Count} frames):");
            for (int n = 0; n < names.Length; n++)
            {
                var values = rows.Select(r => r[n]).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {names[n],-24} {Median(values),8:F2} ({(values.Length == 0 ? double.NaN : values.Average()):F2})"));
            }
        }
    }

    private static void Measure(WindowLoop loop, int frames, (string Name, Action<RaylibDrawingDevice, bool> Use)? side = null)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        var samples = new[] { new List<double[]>(), new List<double[]>() };
        for (int i = 0; i < frames; i++)
        {
            bool finishing = i / Block % 2 == 1;
            if (side is { } way) way.Use(loop.Device, !finishing);
            else loop.FinishEachPart = finishing;
            if (!loop.Step()) break;
            if (i % Block == 0) continue;
            var t = loop.Times;
            samples[finishing ? 1 : 0].Add([
                t.EngineMs, t.EngineCpuMs, t.PanelMs, t.PanelCpuMs, t.PhoneMs, t.PhoneCpuMs, t.PresentMs, t.PresentCpuMs,
                t.EngineCpuMs + t.PanelCpuMs + t.PhoneCpuMs]);
        }
        loop.FinishEachPart = false;
        side?.Use(loop.Device, true);
        Console.WriteLine($"window frame probe, {frames} frames in blocks of {Block}, {loop.App.World.Screen.Width} x {loop.App.World.Screen.Height}; ms a frame, median (mean)");
        string[] names = ["engine wall", "engine cpu", "panel wall", "panel cpu", "phone wall", "phone cpu", "present wall", "present cpu", "engine+panel+phone cpu"];
        for (int part = 0; part < 2; part++)
        {
            var rows = samples[part];
            string name = (side?.Name, part) switch
            {
                (null, 0) => "as it runs",
                (null, _) => "GL finished in each part",
                (var way, 0) => $"{way}: on",
                (var way, _) => $"{way}: off",
            };
            Console.WriteLine($"  {name} ({rows.Count} frames):");
            for (int n = 0; n < names.Length; n++)
            {
                var values = rows.Select(r => r[n]).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {names[n],-24} {Median(values),8:F2} ({values.Average():F2})"));
            }
        }
    }

    private static double Median(double[] sorted) => sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
}
