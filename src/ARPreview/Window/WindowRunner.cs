using System.Numerics;
using ARPreview.App.Cli;
using ARPreview.App.Host;
using ARPreview.App.Running;
using ARPreview.App.Scripting;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The run in a native window: the phone on the left, the host panel on the right. Each loop: window events
/// and keys, the script's next commands, one engine frame (drawn into the phone display), then the window.
/// The engine clock follows the real frame time. The run ends when the window closes, on quit, or after the
/// script's last line or <c>--frames</c>.
/// </summary>
public static class WindowRunner
{
    public static int Run(RunOptions options, TextWriter? output = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new UsageException("no display to open the window on: run with --headless, or under xvfb-run");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling of the window: the phone display is a texture drawn into it, so only the panel's and the
        // frame's edges would be smoother, and on a software GL (Xvfb) four samples a pixel cost a third of a frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = WindowLayout.WindowSizeFor(options.Size.Width, options.Size.Height, options.Size.Width > options.Size.Height);
        Raylib.InitWindow(width, height, "ARPreview");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        try
        {
            FitToMonitor(width, height);
            Raylib.SetWindowMinSize(WindowLayout.PanelWidth + 200, 480);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            // Alpha adds up to opaque over an opaque picture, so that captured images stay opaque.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            return Loop(options, output ?? Console.Out);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int maxWidth = Raylib.GetMonitorWidth(monitor), maxHeight = Raylib.GetMonitorHeight(monitor);
        if (maxWidth <= 0 || maxHeight <= 0 || (width <= maxWidth && height <= maxHeight)) return;
        Raylib.SetWindowSize(Math.Min(width, maxWidth), Math.Min(height, maxHeight));
        Raylib.SetWindowPosition(0, 0);
    }

    private static int Loop(RunOptions options, TextWriter output)
    {
        using var report = ScriptReport.Open(options);
        using var text = new TextPainter(TextPainter.CodepointsOf(Path.Combine(options.DataDirectory, "Language.csv")));
        using var device = new RaylibDrawingDevice(options.Size.Width, options.Size.Height, text);
        using var app = new PreviewApp(options, device);
        app.World.Time.RealTimeSource = Raylib.GetTime;
        var layout = new WindowLayout();
        var input = new InputFrame();
        WindowEvents.Install(input);
        var mouse = new MouseTouchSource(layout, input);
        var scriptTouches = new ScriptTouchSource();
        app.World.Input.Source = new TouchMixer(scriptTouches, mouse);
        var context = options.Script is null ? null : new ScriptContext(app, scriptTouches);
        var script = context is null ? null : new ScriptRunner(options.Script!, context);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var ui = new PanelUi(text, input);
        using var recorder = new VideoRecorder(app.Activity, device, options.PhotosDirectory, message => app.Log.Write(ArPlatform.ArLogLevel.Error, message));
        using var panel = new HostPanel(app, ui, recorder);
        var drops = new DroppedModels(app);
        string? screenshot = null;
        app.ScreenshotTaker = path =>
        {
            screenshot = path;
            return true;
        };
        var escape = new EscapeKey(app);
        bool showHelp = false, wasMinimized = false;

        while (!app.QuitRaised)
        {
            if (Raylib.WindowShouldClose())
            {
                app.Quit();
                break;
            }
            if (options.Frames is { } limit && app.FramesRun >= limit) break;

            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != wasMinimized) app.SetPaused(minimized);
            wasMinimized = minimized;

            layout.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), app.World.Screen.Width, app.World.Screen.Height);
            WindowEvents.AddPolledChanges(input, PhoneControls.Keys);
            input.NextFrame();
            ui.BeginFrame();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 1f / 240f, 0.1f);
            if (!ui.HasKeyboard)
            {
                PhoneControls.Apply(app, input, dt);
                if (input.Pressed(KeyboardKey.F1)) showHelp = !showHelp;
            }
            escape.Update(!ui.HasKeyboard && input.IsDown(KeyboardKey.Escape), dt);
            if (Raylib.IsFileDropped()) drops.Take();
            bool dialog = app.Platform.Simulation.HasPendingPermission;
            mouse.Enabled = !dialog;

            if (script is not null && !script.PrepareFrame()) break;
            if (app.QuitRaised) break;
            app.Frame(dt);

            layout.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), app.World.Screen.Width, app.World.Screen.Height);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(48, 50, 56, 255));
            DrawPhone(device, layout);
            if (dialog) PermissionDialog.Draw(ui, layout, app.Platform);
            if (showHelp) DrawHelp(text, layout);
            panel.Draw(layout.Panel);
            if (escape.Progress > 0f) DrawQuitCountdown(text, layout, escape);
            if (screenshot is not null)
            {
                SaveScreenshot(app, screenshot);
                screenshot = null;
            }
            Raylib.EndDrawing();
        }
        int checks = ScriptReport.Finish(report, options.Script, context?.Checks, output, clock.Elapsed.TotalSeconds);
        // A file the script asked for that could not be written outweighs a failed expect.
        return script?.ExitCode is { } code && code != Cli.CommandLineInterface.ExitOk ? code : checks;
    }

    private static void DrawPhone(RaylibDrawingDevice device, WindowLayout layout)
    {
        var phone = layout.Phone;
        Raylib.DrawRectangleRounded(phone, 0.08f, 12, new RlColor(16, 16, 18, 255));
        Raylib.DrawRectangleRoundedLines(phone, 0.08f, 12, new RlColor(90, 92, 100, 255));
        var screen = device.ScreenTexture;
        Raylib.DrawTexturePro(screen, new Rectangle(0, 0, screen.Width, -screen.Height), layout.Display, Vector2.Zero, 0f, RlColor.White);
        bool landscape = layout.Display.Width > layout.Display.Height;
        var speaker = landscape
            ? new Vector2(phone.X + WindowLayout.BezelEnd / 2f, phone.Y + phone.Height / 2f)
            : new Vector2(phone.X + phone.Width / 2f, phone.Y + WindowLayout.BezelEnd / 2f);
        Raylib.DrawCircleV(speaker, 4f, new RlColor(40, 40, 46, 255));
    }

    private static void DrawHelp(TextPainter text, WindowLayout layout)
    {
        var display = layout.Display;
        float lineHeight = text.LineHeight(15f);
        var box = new Rectangle(display.X + 16, display.Y + 16, display.Width - 32, PhoneControls.Help.Length * lineHeight + 24);
        Raylib.DrawRectangleRounded(box, 0.05f, 8, new RlColor(0, 0, 0, 200));
        float y = box.Y + 12;
        foreach (string line in PhoneControls.Help)
        {
            text.Draw(line, new Vector2(box.X + 12, y), 15f, RlColor.White);
            y += lineHeight;
        }
    }

    /// <summary>While Esc is held: a bar that fills and the time left, over the top of the display.</summary>
    private static void DrawQuitCountdown(TextPainter text, WindowLayout layout, EscapeKey escape)
    {
        var display = layout.Display;
        var box = new Rectangle(display.X + 16, display.Y + 16, display.Width - 32, 44);
        Raylib.DrawRectangleRounded(box, 0.2f, 6, new RlColor(0, 0, 0, 210));
        float left = Math.Max(0f, EscapeKey.HoldSeconds - escape.Held);
        text.Draw($"Quitting in {left.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s: keep holding Esc", new Vector2(box.X + 10, box.Y + 6), 15f, RlColor.White);
        var bar = new Rectangle(box.X + 10, box.Y + 30, (box.Width - 20) * escape.Progress, 6);
        Raylib.DrawRectangleRec(bar, new RlColor(230, 90, 80, 255));
    }

    private static void SaveScreenshot(PreviewApp app, string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) app.World.Log.Warning($"screenshot {path} not written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            app.World.Log.Warning($"screenshot {path} not written: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
