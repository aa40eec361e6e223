/*
 * Measures where the time or memory of a heavy scene's drawing goes, in one of three modes picked
 * by the argument of Run. The word "alloc" counts managed bytes per frame, other text is taken as
 * a path to export one picture to, and null runs the timings. The timings start with a direct
 * drawing of the scene as a baseline, then go through the device's camera with its options
 * switched one by one. Time does the measuring for whole cases, and all modes share one window,
 * device and scene, so an option left changed carries over to the next case.
 */
using System.Diagnostics;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using Raylib_cs;

namespace ARPreview.Bench;

/// <summary>The window probe: mean times of the drawing pieces with GL finished after each, to see where a draw goes.</summary>
public static class WindowProbe
{
    public static int Run(string? shot = null)
    {
        GlWindow.Open(HeavyScene.Width, HeavyScene.Height);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        using var text = new TextPainter();
        using var device = new RaylibDrawingDevice(HeavyScene.Width, HeavyScene.Height, text);
        var sink = new BenchLogSink(takesInfo: false);
        var scene = new HeavyScene(sink, sink, device);
        if (shot == "alloc")
        {
            // These frames run before the baseline is read, so one-time allocations of the first
            // frames stay out of the per-frame figure.
            for (int i = 0; i < 300; i++) scene.Frame();
            using var sampler = new AllocationSampler();
            Thread.Sleep(200);
            // The counter covers the calling thread alone, so bytes allocated on other threads are
            // not in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sampler.Start();
            for (int i = 0; i < 600; i++) scene.Frame();
            var types = sampler.Stop();
            Console.WriteLine($"window frame: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:F0} B/frame");
            foreach (var (type, count) in types.OrderByDescending(static p => p.Value)) Console.WriteLine($"  {count,5} {type}");
            // A new baseline keeps the first loop and its printing out of the second figure, which
            // moves the scene and steps its world without calling the scene's own frame.
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                scene.Sway();
                scene.World.Frame(1f / 60f);
            }
            Console.WriteLine($"window frame, no plane changing: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:F0} B/frame");
            return 0;
        }
        if (shot is not null)
        {
            device.BeginFrame(scene.World);
            device.RenderCamera(scene.World, scene.MainCamera);
            device.EndFrame(scene.World);
            GlWindow.Finish();
            var image = Raylib.LoadImageFromTexture(device.ScreenTexture);
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
            return 0;
        }
        using var direct = new DirectRaylibScene(scene, device);
        Console.WriteLine($"direct draw calls {direct.DrawCalls}");
        Time("direct", direct.Draw);
        var sums = new double[5];
        for (int i = 0; i < 40; i++)
        {
            var t = direct.TimeParts();
            // The first 10 of 40 rounds are warm-up, which leaves the 30 that the sums are divided
            // by below.
            if (i < 10) continue;
            sums[0] += t.Room; sums[1] += t.Opaque; sums[2] += t.Points; sums[3] += t.Planes; sums[4] += t.Outline;
        }
        Console.WriteLine($"  direct parts: room {sums[0] / 30:F2}, opaque {sums[1] / 30:F2}, points {sums[2] / 30:F2}, planes {sums[3] / 30:F2}, outline {sums[4] / 30:F2} ms");
        void DrawCamera()
        {
            device.BeginFrame(scene.World);
            device.RenderCamera(scene.World, scene.MainCamera);
            device.EndFrame(scene.World);
        }
        Time("ours camera", DrawCamera, device);
        // The same still camera with the room's picture drawn afresh every frame, and both without the models' shadows.
        device.KeepsPicture = false;
        Time("ours camera, room afresh", DrawCamera, device);
        device.DrawsShadows = false;
        Time("ours camera, room afresh, no shadows", DrawCamera, device);
        device.KeepsPicture = true;
        Time("ours camera, no shadows", DrawCamera, device);
        // Both options are on again from here, so the whole frame and the cases after it run with
        // the kept picture and shadows.
        device.DrawsShadows = true;
        Time("ours frame", scene.Frame);
        Time("clear only", () => { Raylib.BeginTextureMode(default); Raylib.EndTextureMode(); });
        // The highlight is not turned back on, so this case has to stay last.
        scene.Controller.selectedAsset!.SetHightLightOn(false);
        Time("ours camera, no highlight", DrawCamera, device);
        return 0;
    }

    private static void Time(string what, Action draw, RaylibDrawingDevice? device = null)
    {
        // Warm-up draws, followed by a finish so that their queued GL work does not fall into the
        // first sample.
        for (int i = 0; i < 20; i++) draw();
        GlWindow.Finish();
        var samples = new List<double>();
        // The process's CPU time over the samples (the software GL's threads with the main thread): steadier than the
        // wall time on a shared machine.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < 60; i++)
        {
            var watch = Stopwatch.StartNew();
            draw();
            GlWindow.Finish();
            samples.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Summed over the threads of the process, this can exceed the wall time: four threads busy
        // for 10 ms give 40 ms.
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 60;
        samples.Sort();
        string drawn = device is null ? "" : $", {device.Stats.Triangles} triangles in {device.Stats.DrawCalls} draws";
        // With 60 sorted samples, index 30 is the upper of the two middle values, and index 0 is
        // the fastest.
        Console.WriteLine($"  {what,-36} median {samples[30],7:F2} ms  min {samples[0],7:F2} ms  process CPU {cpuMs,7:F1} ms{drawn}");
    }
}
