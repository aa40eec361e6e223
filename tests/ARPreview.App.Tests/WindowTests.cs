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

        // The floor's colour (0.62, 0.5, 0.38 in the room file), lit by the room's warm daylight and tone-mapped: its
        // channel ratios stay near the file's.
        int floor = 0, pixels = image.Width * image.Height;
        var distinct = new HashSet<int>();
        for (int i = 0; i < pixels; i++)
        {
            int r = image.Data[i * 4], g = image.Data[i * 4 + 1], b = image.Data[i * 4 + 2];
            distinct.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            if (r > 60 && g > 0 && b > 0 && Math.Abs((double)r / g - 0.62 / 0.5) < 0.1 && Math.Abs((double)g / b - 0.5 / 0.38) < 0.16) floor++;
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

        // The phone's body is filled round the display on every side (it is drawn only there, the display over none of it).
        AssertBodyRoundTheDisplay(shot, 540, 960);
        AssertBodyRoundTheDisplay(turned, 960, 540);
    }

    /// <summary>
    /// Along a line through each band of the phone's body beside the display (three quarters of the way from the
    /// phone's edge to the display, clear of the speaker), every pixel has the body's colour; the band that holds
    /// the status strip (the bottom one of the upright phone) is left out.
    /// </summary>
    private static void AssertBodyRoundTheDisplay(string screenshot, int displayWidth, int displayHeight)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        var layout = new ARPreview.App.Window.WindowLayout();
        layout.Update(image.Width, image.Height, displayWidth, displayHeight);
        var (phone, display) = (layout.Phone, layout.Display);
        bool upright = displayHeight > displayWidth;
        int Towards(float edge, float inner) => (int)(edge + (inner - edge) * 0.75f);
        var lines = new List<(string Band, int X0, int Y0, int X1, int Y1)>
        {
            ("top", (int)display.X, Towards(phone.Y, display.Y), (int)(display.X + display.Width) - 1, Towards(phone.Y, display.Y)),
            ("left", Towards(phone.X, display.X), (int)display.Y, Towards(phone.X, display.X), (int)(display.Y + display.Height) - 1),
            ("right", Towards(phone.X + phone.Width - 1, display.X + display.Width), (int)display.Y,
                Towards(phone.X + phone.Width - 1, display.X + display.Width), (int)(display.Y + display.Height) - 1),
        };
        if (!upright)
        {
            int y = Towards(phone.Y + phone.Height - 1, display.Y + display.Height);
            lines.Add(("bottom", (int)display.X, y, (int)(display.X + display.Width) - 1, y));
        }
        foreach (var (band, x0, y0, x1, y1) in lines)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int i = (y * image.Width + x) * 3;
                    var pixel = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                    Assert.True(pixel == (16, 16, 18), $"{Path.GetFileName(screenshot)}: the {band} band of the phone's body has {pixel} at ({x}, {y})");
                }
            }
        }
    }

    [WindowFact]
    public void An_animated_sample_moves_in_the_window()
    {
        using var folder = new TempFolder();
        string[] photos = [.. Enumerable.Range(0, 4).Select(i => folder.File($"photo{i}.png"))];
        // A still scene photographed a second apart (a photo is taken some frames after it is asked for), then the
        // same with the fan placed: the pixels of the fan's blue blades that are blue in one photo only show it moving
        // (the still pair shows the scene's own noise).
        string script = folder.Write("script.txt", $"""
            frames 10
            device turn 0 25 30
            frames 40
            send PhotoGraph TakePhoto {photos[0]}
            seconds 1
            send PhotoGraph TakePhoto {photos[1]}
            frames 10
            send WorldARController SetSelectedAsset fan:0:1.5
            frames 10
            send PhotoGraph TakePhoto {photos[2]}
            seconds 1
            send PhotoGraph TakePhoto {photos[3]}
            frames 3
            """);

        var result = WindowRun.Run("--script", script);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        int still = BlueInOnlyOne(photos[0], photos[1]), moving = BlueInOnlyOne(photos[2], photos[3]);
        int blades = BlueInOnlyOne(photos[0], photos[3]);
        Assert.True(blades > 2000, $"only {blades} pixels of blue blades in the photo");
        Assert.True(moving > still + blades / 4, $"{moving} blade pixels changed in a second, {still} in the still scene, of {blades}");
    }

    private static int BlueInOnlyOne(string a, string b)
    {
        var first = ImageResult.FromMemory(File.ReadAllBytes(a), ColorComponents.RedGreenBlue);
        var second = ImageResult.FromMemory(File.ReadAllBytes(b), ColorComponents.RedGreenBlue);
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        int count = 0;
        for (int i = 0; i < first.Data.Length; i += 3)
        {
            if (IsBlue(first.Data, i) != IsBlue(second.Data, i)) count++;
        }
        return count;
    }

    // The blades' blue plastic (0.25, 0.45, 0.75), lit: blue well above red and green.
    private static bool IsBlue(byte[] rgb, int i) => rgb[i + 2] > 80 && rgb[i + 2] > rgb[i] * 1.8 && rgb[i + 2] > rgb[i + 1] * 1.3;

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
