using System.Numerics;
using ARPreview.App.Window;
using StbImageSharp;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The real window with a box that gives its own light placed on the floor of a plain room: the photo and the
/// display the window shows in the same frame, compared pixel by pixel, and a recording of the still view, with
/// the room's lights on and off; with them off (a light of intensity 0, no ambient light) the emissive box stays
/// bright in the dark.
/// </summary>
public sealed class PhotoAndDisplayTests
{
    private const int DisplayWidth = 360, DisplayHeight = 640;

    /// <summary>A plain grey floor and a far wall; the phone stands 0.8 m up looking along +z.</summary>
    private const string Room = """
        {"name": "plain room", "device": {"position": [0, 0.8, 0], "yaw": 0, "pitch": 0},
         "lights": [{"name": "sun", "type": "directional", "direction": [0.3, -1, 0.2], "intensity": LIGHT}],
         "ambient": {"color": [1, 1, 1], "intensity": AMBIENT},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 2], "size": [8, 8], "normal": [0, 1, 0], "material": "plain", "color": [0.6, 0.6, 0.6]},
                      {"name": "wall", "type": "vertical", "label": "wall", "center": [0, 1.3, 6], "size": [8, 2.6], "normal": [0, 0, -1], "material": "plain", "color": [0.7, 0.7, 0.7]}]}
        """;

    [WindowFact]
    public void The_photo_shows_what_the_display_shows_and_an_emissive_box_stays_bright_in_a_dark_room()
    {
        var lit = Photograph(light: "3", ambient: "0.8");
        Assert.True(lit.Around.X + lit.Around.Y + lit.Around.Z > 0.5f, $"the lit room shows {lit.Around} round the box");
        var dark = Photograph(light: "0", ambient: "0");
        // The box lights itself: bright in its own colour (orange), with everything else near black.
        var box = dark.Box;
        Assert.True(box.X > 0.8f && box.Y > 0.4f && box.Y < box.X && box.Z < 0.5f * box.Y, $"the glowing box shows {box} in the dark");
        Assert.True(dark.Around.X + dark.Around.Y + dark.Around.Z < 0.05f, $"the dark room shows {dark.Around}");
    }

    /// <summary>
    /// Runs the window in the room with this light, places the box, takes a photo and a screenshot in one frame and
    /// compares them; returns the mean colours of the box and of the rest of the compared band in the photo.
    /// </summary>
    private static (Vector3 Box, Vector3 Around) Photograph(string light, string ambient)
    {
        using var folder = new TempFolder();
        string bundles = folder.File("bundles");
        var glow = new Vector3(0.9f, 0.5f, 0.1f);
        BoxModel.Bundle(folder.File("models"), bundles, "glow", new Vector3(0.3f), new Vector3(0.04f, 0.04f, 0.04f), emissive: glow);
        string room = folder.Write("room.json", Room.Replace("LIGHT", light, StringComparison.Ordinal).Replace("AMBIENT", ambient, StringComparison.Ordinal));
        string photo = folder.File("photo.png"), screenshot = folder.File("screenshot.png");
        // The photo and the screenshot are asked for in the same frame: the photo is drawn at its end, the window
        // shows it and is read back after.
        string script = folder.Write("script.txt", $"""
            frames 10
            seconds 2
            send WorldARController SetSelectedAsset glow:-0.5
            seconds 1
            device turn 0 35 10
            seconds 1
            send PhotoGraph TakePhoto {photo}
            screenshot {screenshot}
            frames 3
            send PhotoGraph StartRecord
            frames 10
            send PhotoGraph RecordOver
            frames 2
            """);

        var result = WindowRun.Run("--script", script, "--room", room, "--bundles", bundles, "--photos", folder.File("photos"), "--size", $"{DisplayWidth}x{DisplayHeight}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var shot = Load(photo);
        Assert.Equal((DisplayWidth, DisplayHeight), (shot.Width, shot.Height));
        var window = Load(screenshot);
        var layout = new WindowLayout();
        layout.Update(window.Width, window.Height, DisplayWidth, DisplayHeight);
        Assert.True(layout.Scale == 1f, $"the display is shown at {layout.Scale} of its size in a {window.Width} x {window.Height} window");
        int left = (int)layout.Display.X, top = (int)layout.Display.Y;

        // Between the frame counter at the top and the delete button at the bottom (the module's screen, which photos
        // leave out) the photo and the display agree pixel by pixel.
        int from = DisplayHeight * 12 / 100, to = DisplayHeight * 62 / 100;
        int worst = 0, boxPixels = 0;
        long differenceSum = 0;
        var box = Vector3.Zero;
        var rest = Vector3.Zero;
        for (int y = from; y < to; y++)
        {
            for (int x = 0; x < DisplayWidth; x++)
            {
                int p = ((y * DisplayWidth) + x) * 4, w = ((((top + y) * window.Width) + left + x) * 4);
                for (int c = 0; c < 3; c++)
                {
                    int difference = Math.Abs(shot.Data[p + c] - window.Data[w + c]);
                    worst = Math.Max(worst, difference);
                    differenceSum += difference;
                }
                var colour = new Vector3(shot.Data[p], shot.Data[p + 1], shot.Data[p + 2]) / 255f;
                if (colour.X > 0.3f && colour.X > 2f * colour.Z)
                {
                    box += colour;
                    boxPixels++;
                }
                else
                {
                    rest += colour;
                }
            }
        }
        int compared = (to - from) * DisplayWidth;
        Assert.True(worst <= 2 && differenceSum <= compared * 3 / 10, $"light {light}, ambient {ambient}: photo and display differ by up to {worst} levels, {differenceSum / (3.0 * compared):F3} on average");
        Assert.True(boxPixels > 2000, $"light {light}, ambient {ambient}: the glowing box covers {boxPixels} pixels of the photo");

        // The recording of the same still view (each frame JPEG-compressed) shows it too, within the compression's
        // loss: close on average, and no region far off (each 8 x 8 block's mean within a few levels).
        var video = AviFile.Read(Assert.Single(Directory.GetFiles(folder.File("photos"), "*.avi")));
        var frame = ImageResult.FromMemory(video.Frames[^1], ColorComponents.RedGreenBlue);
        Assert.Equal((DisplayWidth, DisplayHeight), (frame.Width, frame.Height));
        double videoSum = 0, worstBlock = 0;
        for (int by = from; by + 8 <= to; by += 8)
        {
            for (int bx = 0; bx + 8 <= DisplayWidth; bx += 8)
            {
                double block = 0;
                for (int y = by; y < by + 8; y++)
                {
                    for (int x = bx; x < bx + 8; x++)
                    {
                        int v = ((y * DisplayWidth) + x) * 3, w = ((((top + y) * window.Width) + left + x) * 4);
                        for (int c = 0; c < 3; c++) block += frame.Data[v + c] - window.Data[w + c];
                        for (int c = 0; c < 3; c++) videoSum += Math.Abs(frame.Data[v + c] - window.Data[w + c]);
                    }
                }
                worstBlock = Math.Max(worstBlock, Math.Abs(block) / (3 * 64));
            }
        }
        Assert.True(videoSum / (3.0 * compared) < 3 && worstBlock < 6, $"light {light}, ambient {ambient}: the video's last frame differs from the display by {videoSum / (3.0 * compared):F2} levels on average, up to {worstBlock:F1} over an 8 x 8 block");
        return (box / boxPixels, rest / (compared - boxPixels));
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no {Path.GetFileName(path)}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }
}
