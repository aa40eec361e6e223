using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// F3's frame stats over the top-left of the phone display: frame time, the renderer's draw calls, triangles
/// and GPU upload bytes of the last frame. Drawn on the window, not into the display, so never in photos.
/// </summary>
internal static class StatsOverlay
{
    public static readonly RlColor TextColor = new(140, 240, 160, 255);

    public static string Text(float frameSeconds, FrameStats stats) => string.Create(CultureInfo.InvariantCulture,
        $"frame {frameSeconds * 1000f:0.0} ms\ndraw calls {stats.DrawCalls}\ntriangles {stats.Triangles:N0}\nupload {Bytes(stats.UploadBytes)}");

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
        var box = new Rectangle(display.X + 8, display.Y + 8, 190, 4 * text.LineHeight(size) + 12);
        Raylib.DrawRectangleRec(box, new RlColor(0, 0, 0, 190));
        text.Draw(stats, new Vector2(box.X + 8, box.Y + 6), size, TextColor);
    }
}
