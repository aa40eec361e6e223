/*
 * Drives the heavy host script through a real window and adds up how long four stages of a frame
 * take. Run builds the app, script, panel and recorder around one drawing device, then repeats a
 * cycle: advance the app, draw its screen texture, draw the panel, present. A stage ends with a GL
 * finish, so its graphics work is charged to it and not to a later stage. The window must be open
 * before the painter and device are made, because they need its GL context.
 */
using System.Diagnostics;
using System.Numerics;
using ARPreview.App.Cli;
using ARPreview.App.Host;
using ARPreview.App.Running;
using ARPreview.App.Scripting;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using Raylib_cs;

namespace ARPreview.Bench;

/// <summary>
/// The window probe of the app's own loop: the heavy host script in a window laid out as the app lays it out,
/// with the time of each part (engine frame with its draw, phone, panel, present) summed over the frames.
/// </summary>
public static class WindowLoopProbe
{
    public static int Run(bool msaa, int frames)
    {
        var options = RunOptionsResolver.Resolve(new RunArguments
        {
            Bundles = BenchAssets.Bundles,
            Room = BenchAssets.DefaultRoom,
            Device = Path.Combine(BenchAssets.RepositoryRoot, "assets", "devices", "ok.json"),
            Data = BenchAssets.Data,
            Language = "English",
            Photos = Path.Combine(Path.GetTempPath(), "arpreview-bench-photos"),
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        var (width, height) = WindowLayout.WindowSizeFor(540, 960, false);
        Raylib.InitWindow(width, height, "probe");
        // rlgl applies custom factors when the blend mode is set, so the factors have to be given
        // first.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        using var text = new TextPainter();
        using var device = new RaylibDrawingDevice(540, 960, text);
        // The app draws through this wrapper, which collects its own timings; the recorder and the
        // on-screen copy use the wrapped device directly.
        var timing = new TimingDevice(device);
        using var app = new PreviewApp(options, timing, TextWriter.Null);
        var touches = new ScriptTouchSource();
        app.World.Input.Source = touches;
        var script = new ScriptRunner(ScriptParser.Parse(File.ReadAllText(Path.Combine(BenchAssets.RepositoryRoot, "bench", "heavy.script"))), new ScriptContext(app, touches));
        var ui = new PanelUi(text, new InputFrame());
        using var recorder = new VideoRecorder(app.Activity, device, options.PhotosDirectory, message => app.Log.Write(ArPlatform.ArLogLevel.Error, message));
        using var panel = new HostPanel(app, ui, recorder);
        var layout = new WindowLayout();
        var parts = new double[4];
        var watch = new Stopwatch();
        // Ends at the frame limit or when the script has no more to prepare, whichever comes
        // first; the limit is tested first, so no extra script frame is prepared.
        for (int frame = 0; frame < frames && script.PrepareFrame(); frame++)
        {
            // Restarts the wrapper's timings only, so with 900 frames its summary covers the last
            // 300 while the four sums still run from frame 0.
            if (frame == 600) timing.Reset();
            layout.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 540, 960);
            ui.BeginFrame();
            watch.Restart();
            // A fixed step keeps the simulated time per frame the same however slowly the frame
            // really runs.
            app.Frame(1f / 60f);
            GlWindow.Finish();
            parts[0] += watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(48, 50, 56, 255));
            // Render textures are stored bottom row first, so the negative source height turns the
            // picture upright.
            Raylib.DrawTexturePro(device.ScreenTexture, new Rectangle(0, 0, 540, -960), layout.Display, Vector2.Zero, 0f, Color.White);
            GlWindow.Finish();
            parts[1] += watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            panel.Draw(layout.Panel);
            GlWindow.Finish();
            parts[2] += watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            Raylib.EndDrawing();
            GlWindow.Finish();
            parts[3] += watch.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine("  after frame 600: " + timing.Summary());
        Console.WriteLine($"  planes shown {app.World.FindComponents<Common.TrackedPlaneVisualizer>().Count(static p => p.IsActiveAndEnabled)}, renderers {app.World.FindComponents<ARPreview.Engine.Rendering.MeshRenderer>().Count(static r => r.IsVisible)}");
        Console.WriteLine($"msaa {msaa}: engine frame {parts[0] / frames:F2} ms, phone {parts[1] / frames:F2} ms, panel {parts[2] / frames:F2} ms, present {parts[3] / frames:F2} ms");
        Raylib.CloseWindow();
        return 0;
    }
}
