using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// F3's frame stats over the top-left of the phone display: frame time, the main thread's wall and CPU time in each
/// part of the frame (<see cref="LoopTimes"/>), the renderer's draw calls, triangles
/// and GPU upload bytes of the last frame, and the environment light's captures so far with the time of the last. Drawn on the window, not into the display, so never in photos.
/// </summary>
internal static class StatsOverlay
{
    public static readonly RlColor TextColor = new(140, 240, 160, 255);

    /// <summary>The lines the overlay shows.</summary>
    public const int Lines = 7;

    public static string Text(float frameSeconds, FrameStats stats, LoopTimes times) => string.Create(CultureInfo.InvariantCulture,
        $"frame {frameSeconds * 1000f:0.0} ms\nms {times.EngineMs:0.0} engine, {times.PhoneMs:0.0} phone, {times.PanelMs:0.0} panel, {times.PresentMs:0.0} present\nthread cpu {times.EngineCpuMs:0.0}, {times.PhoneCpuMs:0.0}, {times.PanelCpuMs:0.0}, {times.PresentCpuMs:0.0}\ndraw calls {stats.DrawCalls}\ntriangles {stats.Triangles:N0}\nupload {Bytes(stats.UploadBytes)}\nenvironment {stats.EnvironmentCaptures}x {stats.EnvironmentMilliseconds:0.0} ms");

    public static string Bytes(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KiB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.00} MiB"),
    };

    public static void Draw(TextPainter text, WindowLayout layout, string stats)
    {
        const float size = 14f;
        var display = layout.Display;
        var box = new Rectangle(display.X + 8, display.Y + 8, 330, Lines * text.LineHeight(size) + 12);
        Raylib.DrawRectangleRec(box, new RlColor(0, 0, 0, 190));
        text.Draw(stats, new Vector2(box.X + 8, box.Y + 6), size, TextColor);
    }
}
