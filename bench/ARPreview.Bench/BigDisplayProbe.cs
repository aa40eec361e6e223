/*
 * Opens the heavy scene in a window, times each drawing piece on its own through Time, then takes
 * twelve photos and averages the frames around them. Both halves measure through Timed, so each
 * time includes the GL work that the call queued. The pieces run one after another on the same
 * device and world.
 */
using System.Diagnostics;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Core;
using Raylib_cs;

namespace ARPreview.Bench;

/// <summary>
/// The large display's probe: median times of the pieces of the heavy scene's frame at a display size (GL finished
/// after each piece), and of the frames around a photo, to see where a big frame goes.
/// </summary>
public static class BigDisplayProbe
{
    public static int Run(int width, int height)
    {
        using var window = new HeavyWindowScene(width, height);
        var (device, scene) = (window.Device, window.Scene);
        var world = scene.World;
        for (int i = 0; i < 30; i++) scene.Frame();
        GlWindow.Finish();
        Time("whole frame", scene.Frame);
        // An empty begin and end pair: the camera draw below contains the same pair, so the
        // difference between the two is roughly the camera's own cost.
        Time("display cleared", () => { device.BeginFrame(world); device.EndFrame(world); });
        Time("camera draw", () => { device.BeginFrame(world); device.RenderCamera(world, scene.MainCamera); device.EndFrame(world); });
        Time("canvases", () =>
        {
            var canvases = world.Ui.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].IsActiveAndEnabled) device.DrawCanvas(world, canvases[i]);
            }
        });
        Time("overlay", () => device.DrawOverlay(world, world.Overlay));
        string folder = Directory.CreateTempSubdirectory("big-display-probe-").FullName;
        string path = Path.Combine(folder, "photo.png");
        int reported = 0;
        world.Host.Outbound += call =>
        {
            if (call.Method == "photoGraphOver") reported++;
        };
        world.Jobs.UseWorkerThread = true;
        var photo = new double[4];
        const int photos = 12;
        for (int n = 0; n < photos; n++)
        {
            var selected = scene.Controller.selectedAsset;
            // Read before the send, so the main thread's bytes cover the request and the two
            // frames after it, but not the third.
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Send("PhotoGraph", nameof(PhotoGraph.TakePhoto), path);
            photo[0] += Timed(scene.Frame);
            photo[1] += Timed(scene.Frame);
            long after = GC.GetAllocatedBytesForCurrentThread();
            photo[2] += Timed(scene.Frame);
            photo[3] += after - before;
            int asked = n + 1;
            // Waits for the host's notice of this photo before the next one is asked for, and
            // gives up after 1000 frames without it.
            for (int f = 0; f < 1000 && reported < asked; f++) scene.Frame();
            scene.Controller.selectedAsset = selected;
            selected?.SetHightLightOn(true);
        }
        Console.WriteLine($"  photo frame {photo[0] / photos:F2} ms, frame after {photo[1] / photos:F2} ms, next {photo[2] / photos:F2} ms, {photo[3] / photos:F0} B on the main thread in the two");
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    private static double Timed(Action frame)
    {
        var watch = Stopwatch.StartNew();
        frame();
        // Inside the watch, since GL calls may return before their work is done.
        GlWindow.Finish();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void Time(string what, Action draw)
    {
        for (int i = 0; i < 10; i++) draw();
        GlWindow.Finish();
        var samples = new List<double>();
        for (int i = 0; i < 40; i++) samples.Add(Timed(draw));
        samples.Sort();
        // Of the 40 sorted samples, index 20 is the upper of the two middle ones, and index 37
        // leaves two above it.
        Console.WriteLine($"  {what,-20} median {samples[20],7:F2} ms  p95 {samples[37],7:F2} ms");
    }
}
