using ARPreview.App.Window;
using Raylib_cs;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The phone's frame is drawn from a picture painted once, in the four bands round the display. In the window it must
/// be, pixel for pixel, the frame's shapes drawn there directly, the display's rectangle left as it was; and a turned
/// or moved phone must be painted again, not shown from the picture of the phone before.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class PhoneFramePictureTests
{
    private const int WindowWidth = 760, WindowHeight = 640;
    private static readonly Color Behind = new(48, 50, 56, 255);

    [RenderFact]
    public void The_frame_from_its_picture_is_the_frame_drawn_directly_round_the_display_after_every_turn()
    {
        RenderHarness.OnWindow(WindowWidth, WindowHeight, () =>
        {
            using var frame = new PhoneFrame();
            var failures = new List<string>();
            // Upright, on its side, a display of odd sides, and upright again: each change of the phone paints anew.
            foreach (var (width, height) in new[] { (540, 960), (960, 540), (301, 433), (540, 960) })
            {
                var layout = new WindowLayout();
                layout.Update(WindowWidth, WindowHeight, width, height);
                bool landscape = width > height;
                var fromPicture = Shot(() => frame.Draw(layout));
                var direct = Shot(() => PhoneFrame.DrawShapes(layout.Phone, landscape));
                var display = layout.Display;
                int differ = 0, body = 0, edge = 0, displayTouched = 0;
                for (int y = 0; y < WindowHeight; y++)
                {
                    for (int x = 0; x < WindowWidth; x++)
                    {
                        bool inDisplay = x >= display.X && x < display.X + display.Width && y >= display.Y && y < display.Y + display.Height;
                        var pixel = fromPicture.At(x, y);
                        if (inDisplay)
                        {
                            if (pixel != (Behind.R, Behind.G, Behind.B)) displayTouched++;
                            continue;
                        }
                        if (pixel != direct.At(x, y)) differ++;
                        if (pixel == (16, 16, 18)) body++;
                        if (pixel == (90, 92, 100)) edge++;
                    }
                }
                string name = $"{width} x {height}";
                if (body == 0 || edge == 0) failures.Add($"{name}: no frame drawn ({body} body pixels, {edge} edge pixels)");
                if (differ > 0) failures.Add($"{name}: {differ} pixels round the display differ from the shapes drawn directly");
                if (displayTouched > 0) failures.Add($"{name}: {displayTouched} pixels of the display's rectangle were drawn over");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    /// <summary>The window's pixels (rows from the top) after <paramref name="draw"/> on the window cleared to the colour behind the phone.</summary>
    private static Picture Shot(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Behind);
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Assert.Equal((WindowWidth, WindowHeight), (image.Width, image.Height));
            var rgba = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            }
            return new Picture(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }
}
