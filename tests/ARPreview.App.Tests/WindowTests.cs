using StbImageSharp;

namespace ARPreview.App.Tests;

/// <summary>The real window under a display (Xvfb when there is none).</summary>
public sealed class WindowTests
{
    [WindowFact]
    public void A_screenshot_of_the_window_shows_the_room()
    {
        using var folder = new TempFolder();
        string shot = folder.File("window.png"), photo = folder.File("photo.png"), videos = folder.File("videos");
        string turned = folder.File("landscape.png"), log = folder.File("log.txt");
        string script = folder.Write("script.txt", $"""
            frames 10
            device turn 0 45 30
            frames 30
            screenshot {shot}
            send PhotoGraph TakePhoto {photo}
            frames 3
            send PhotoGraph StartRecord
            frames 30
            send PhotoGraph RecordOver
            frames 2
            display landscape
            frames 10
            expect state screen.orientation == LandscapeLeft
            expect log "Display changed: 960x540"
            screenshot {turned}
            frames 1
            """);

        var result = WindowRun.Run("--script", script, "--log", log, "--photos", videos, "--report", "-");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + result.StandardError);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Width > 540 && image.Height > 400, $"the screenshot is {image.Width} x {image.Height}");

        // The floor's colour (0.62, 0.5, 0.38 in the room file), lit: its channel ratios survive the light.
        int floor = 0, pixels = image.Width * image.Height;
        var distinct = new HashSet<int>();
        for (int i = 0; i < pixels; i++)
        {
            int r = image.Data[i * 4], g = image.Data[i * 4 + 1], b = image.Data[i * 4 + 2];
            distinct.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            if (r > 60 && g > 0 && b > 0 && Math.Abs((double)r / g - 0.62 / 0.5) < 0.06 && Math.Abs((double)g / b - 0.5 / 0.38) < 0.08) floor++;
        }
        Assert.True(floor > pixels / 20, $"only {floor} of {pixels} pixels have the floor's colour");
        Assert.True(distinct.Count > 20, $"only {distinct.Count} distinct colours: a blank frame");

        // The photo: the display's size, with alpha, showing the room too.
        var picture = ImageResult.FromMemory(File.ReadAllBytes(photo), ColorComponents.Default);
        Assert.Equal((540, 960, ColorComponents.RedGreenBlueAlpha), (picture.Width, picture.Height, picture.SourceComp));

        // The host's recording of the capture texture: about one frame per recorded frame.
        var video = AviFile.Read(Assert.Single(Directory.GetFiles(videos, "*.avi")));
        Assert.InRange(video.Frames.Count, 25, 31);
        Assert.Equal(video.Frames.Count, video.TotalFrames);
        var frame = ImageResult.FromMemory(video.Frames[^1], ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (frame.Width, frame.Height));

        // The script turned the display: the module's display watcher saw it, and the phone lies on its side.
        Assert.Contains("I/Display changed: 960x540", File.ReadAllLines(log));
        Assert.Equal("2 expects: 2 passed, 0 failed, 0 not reached", result.StandardOutput.Trim());
        var (phoneWidth, phoneHeight) = PhoneExtent(shot);
        Assert.True(phoneHeight > phoneWidth, $"the upright phone is {phoneWidth} x {phoneHeight}");
        (phoneWidth, phoneHeight) = PhoneExtent(turned);
        Assert.True(phoneWidth > phoneHeight, $"the turned phone is {phoneWidth} x {phoneHeight}");
    }

    /// <summary>The extent of what is drawn left of the host panel over the window's background colour.</summary>
    private static (int Width, int Height) PhoneExtent(string screenshot)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        int right = image.Width - ARPreview.App.Window.WindowLayout.PanelWidth;
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < right; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (image.Data[i] == 48 && image.Data[i + 1] == 50 && image.Data[i + 2] == 56) continue;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        }
        return (maxX - minX + 1, maxY - minY + 1);
    }
}
