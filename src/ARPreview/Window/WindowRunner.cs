using ARPreview.App.Cli;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The run in a native window: the phone on the left, the host panel on the right. Each loop: window events
/// and keys, the script's next commands, one engine frame (drawn into the phone display), then the window.
/// The engine clock follows the real frame time. The run ends when the window closes, on quit, after the
/// script's last line or <c>--frames</c>, or on SIGTERM or Ctrl+C (<see cref="Running.StopSignals"/>).
/// </summary>
internal static class WindowRunner
{
    /// <summary>The most frames a second the window shows.</summary>
    public const int TargetFps = 60;

    public static int Run(RunOptions options, TextWriter? output = null) => Run(options, static loop =>
    {
        while (loop.Step()) { }
    }, output);

    /// <summary>
    /// Opens the window as a run does and hands the run's loop to <paramref name="drive"/>, which steps it; then the
    /// script's report (if asked for) goes to its file or to <paramref name="output"/>.
    /// </summary>
    internal static int Run(RunOptions options, Action<WindowLoop> drive, TextWriter? output = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new UsageException("no display to open the window on: run with --headless, or under xvfb-run");
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !XDisplayCheck.CanOpen())
        {
            throw new UsageException($"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened: run with --headless, or under xvfb-run");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling of the window: the phone display is a texture drawn into it, so only the panel's and the
        // frame's edges would be smoother, and on a software GL (Xvfb) four samples a pixel cost a third of a frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = WindowLayout.WindowSizeFor(options.Size.Width, options.Size.Height, options.Size.Width > options.Size.Height);
        // The placement's code is compiled while the window opens, not in the frame of the user's first placement.
        var warmUp = Running.PlacementWarmUp.Start();
        // The room's picture (its textures and baked occlusion) needs no GL: built on worker threads meanwhile too.
        Rendering.RoomPicture.Prepare(options.Room);
        Raylib.InitWindow(width, height, "ARPreview");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        try
        {
            FitToMonitor(width, height);
            Raylib.SetWindowMinSize(WindowLayout.PanelWidth + 200, 480);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(TargetFps);
            UseCaptureBlending();
            using var loop = new WindowLoop(options, warmUp, TargetFps);
            drive(loop);
            loop.WriteReport(output ?? Console.Out);
            return loop.ExitCode;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's blending: alpha adds up to opaque over an opaque picture, so that captured images stay opaque.</summary>
    internal static void UseCaptureBlending()
    {
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int maxWidth = Raylib.GetMonitorWidth(monitor), maxHeight = Raylib.GetMonitorHeight(monitor);
        if (maxWidth <= 0 || maxHeight <= 0 || (width <= maxWidth && height <= maxHeight)) return;
        Raylib.SetWindowSize(Math.Min(width, maxWidth), Math.Min(height, maxHeight));
        Raylib.SetWindowPosition(0, 0);
    }
}
