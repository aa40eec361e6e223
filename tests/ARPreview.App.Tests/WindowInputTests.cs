/*
 * Runs the real app in an X session of its own and operates it with xdotool, as a user would with
 * mouse and keyboard. A script passed at start sets the scene and keeps the app running, while the
 * test waits for notices or files to learn when to act. Click positions come from the app's own
 * layout classes, computed for the actual window size, so they follow layout changes. Results are
 * read from notices, a state dump, image files or the exit code. The tests share an xunit
 * collection, so they do not run in parallel with one another.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>The window under real X input: clicks and key taps shorter than a frame still count; Esc must be held.</summary>
[Collection(XInputCollection.Name)]
public sealed class WindowInputTests
{
    /// <summary>
    /// The order matters: the chair must be placed before it can be clicked, the click must land
    /// before the script's dump records the selection, and the long Esc comes last because it ends
    /// the app.
    /// </summary>
    [XInputFact]
    public void Quick_clicks_and_key_taps_count_and_a_short_Esc_does_not_quit()
    {
        // Declared before the session, so it is disposed after it: the session is closed before
        // the files the app writes to are deleted.
        using var folder = new TempFolder();
        string notices = folder.File("notices.jsonl"), dump = folder.File("dump.json");
        // The 4 seconds before the dump leave time for the tap and the click, and the 60 after it
        // keep the app running for the key checks.
        string script = folder.Write("script.txt", $"""
            frames 10
            device turn 0 40 30
            frames 60
            send WorldARController SetSelectedAsset chair
            seconds 4
            dump {dump}
            seconds 60
            """);
        using var x = new XSession(1400, 1200);
        var app = x.StartApp("--script", script, "--notices", notices, "--photos", folder.File("photos"));
        var (window, width, height) = x.WaitForWindow();
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(notices).Contains("putModle"), 180), "no chair was placed: " + string.Join(",", XSession.NoticeMethods(notices)));

        // xdotool's click and key send the press and the release back to back: both arrive between two frames.
        x.XDo("key", "--window", window, "Escape");
        // Repeats the layout for the window's real size and a 540 x 960 display, to turn a place
        // on the display into window coordinates.
        var layout = new WindowLayout();
        layout.Update(width, height, 540, 960);
        // The chair's seat, a third of the way down the display.
        var seat = new Vector2(layout.Display.X + layout.Display.Width / 2, layout.Display.Y + layout.Display.Height * 0.3f);
        x.XDo("mousemove", "--window", window, Str(seat.X), Str(seat.Y), "click", "1");
        Assert.True(XSession.WaitFor(() => File.Exists(dump), 180), "no dump was written");
        // The file exists as soon as it is created, perhaps before its text is complete; parsing
        // it too early would fail.
        Thread.Sleep(200);
        using (var state = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            // Index 0 is the first object, here the single chair the script asked for, so the
            // short click did select it.
            Assert.Equal(0, state.RootElement.GetProperty("controller").GetProperty("selectedIndex").GetInt32());
        }
        // Asked only now, after the click and the dump, so that a quit caused by the earlier tap
        // has had time to show.
        Assert.False(app.HasExited, "a short Esc ended the app");

        x.XDo("key", "--window", window, "t");
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(notices).Contains("hideAsset"), 180), "a quick T did not lose tracking");

        // Press and release are separate calls with 0.9 s between them, unlike the tap above, so
        // the key is seen as held over many frames.
        x.XDo("keydown", "--window", window, "Escape");
        Thread.Sleep(900);
        x.XDo("keyup", "--window", window, "Escape");
        Assert.True(app.WaitForExit(120_000), "Esc held for 0.9 s did not end the app");
        Assert.Equal(0, app.ExitCode);
    }

    /// <summary>
    /// The script never asks for an asset, so a putModle notice can only come from the model chosen
    /// by the three clicks: toolbar button, folder shortcut, file row.
    /// </summary>
    [XInputFact]
    public void Open_model_browses_to_a_model_and_packs_and_places_it_as_a_drop_does()
    {
        using var folder = new TempFolder();
        string notices = folder.File("notices.jsonl"), bundles = folder.File("bundles");
        Directory.CreateDirectory(bundles);
        string script = folder.Write("script.txt", "frames 10\ndevice turn 0 40 30\nseconds 120\n");
        using var x = new XSession(1400, 1200);
        x.StartApp("--script", script, "--notices", notices, "--bundles", bundles, "--photos", folder.File("photos"));
        var (window, width, height) = x.WaitForWindow();
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(notices).Contains("initOpenGL"), 180), "the module did not start");
        var layout = new WindowLayout();
        layout.Update(width, height, 540, 960);
        // The browser's box depends on the window size alone, so its rectangles can be worked out
        // before it is opened.
        var box = FileBrowser.Box(width, height);

        Click(x, window, Centre(HostPanel.ToolbarButton(layout.Panel, 0)));
        // The browser has no notice to wait for. The pause lets it open and be drawn before the
        // next click, which would otherwise land on whatever lies beneath.
        Thread.Sleep(500);
        Click(x, window, Centre(FileBrowser.ShortcutRect(box, 1)));
        Thread.Sleep(500);
        // The sample models folder: the folder above, then chair.glb first.
        Click(x, window, Centre(FileBrowser.RowRect(box, 1)));

        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(notices).Contains("putModle"), 180), "no model was placed: " + string.Join(",", XSession.NoticeMethods(notices)));
        Assert.True(File.Exists(Path.Combine(bundles, "chair.bundle")), "the model was not packed into the bundle folder");
    }

    /// <summary>
    /// One run yields both pictures: the screenshot must contain the stats text and the photo,
    /// taken right after it with the stats still on, must not.
    /// </summary>
    [XInputFact]
    public void F3_shows_the_frame_stats_on_the_window_and_never_in_a_photo()
    {
        using var folder = new TempFolder();
        string notices = folder.File("notices.jsonl"), shot = folder.File("window.png"), photo = folder.File("photo.png");
        // F3 has to arrive within the 10 seconds before the screenshot. It is sent once the module
        // has started, so the wait below must not outlast them.
        string script = folder.Write("script.txt", $"""
            frames 10
            send WorldARController SetSelectedAsset chair
            seconds 10
            screenshot {shot}
            send PhotoGraph TakePhoto {photo}
            seconds 60
            """);
        using var x = new XSession(1400, 1200);
        x.StartApp("--script", script, "--notices", notices, "--photos", folder.File("photos"));
        var (window, width, height) = x.WaitForWindow();
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(notices).Contains("initOpenGL"), 180), "the module did not start");

        x.XDo("key", "--window", window, "F3");

        // Both conditions are needed, as the notice tells of the photo and the file's existence of
        // the screenshot.
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(notices).Contains("photoGraphOver") && File.Exists(shot), 180), "no screenshot and photo: " + string.Join(",", XSession.NoticeMethods(notices)));
        var layout = new WindowLayout();
        layout.Update(width, height, 540, 960);
        var screen = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(photo), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Only the display's top left corner, 200 x 90 pixels, is searched, so the same colour
        // elsewhere in the window does not count. In the photo the whole picture is searched.
        Assert.True(StatsTextPixels(screen, (int)layout.Display.X, (int)layout.Display.Y, 200, 90) > 40, "no frame stats over the display");
        Assert.Equal(0, StatsTextPixels(picture, 0, 0, picture.Width, picture.Height));
    }

    /// <summary>Pixels of the stats text's own colour in a part of an image.</summary>
    private static int StatsTextPixels(StbImageSharp.ImageResult image, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < Math.Min(image.Height, y0 + height); y++)
        {
            for (int x = x0; x < Math.Min(image.Width, x0 + width); x++)
            {
                // Four bytes per pixel, row by row: in a picture 540 wide, pixel (2, 1) starts at
                // (540 + 2) * 4 = 2168. The match is exact, so smoothed edge pixels are left out,
                // and alpha is ignored.
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] == StatsOverlay.TextColor.R && image.Data[i + 1] == StatsOverlay.TextColor.G && image.Data[i + 2] == StatsOverlay.TextColor.B) count++;
            }
        }
        return count;
    }

    private static Vector2 Centre(Raylib_cs.Rectangle rect) => new(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);

    /// <summary>
    /// Move and click go in one xdotool call, with coordinates relative to the window, so the press
    /// follows the move at once.
    /// </summary>
    private static void Click(XSession x, string window, Vector2 at) =>
        x.XDo("mousemove", "--window", window, Str(at.X), Str(at.Y), "click", "1");

    /// <summary>
    /// The three screenshots differ by one event each: pointer away, pointer over the button, then
    /// an error logged with the pointer unmoved. A panel cached for too long would show an older
    /// state in the second or third.
    /// </summary>
    [XInputFact]
    public void The_cached_panel_shows_the_pointer_over_a_button_and_a_new_log_line_in_their_frames()
    {
        using var folder = new TempFolder();
        string still = folder.File("still.png"), hovered = folder.File("hovered.png"), logged = folder.File("logged.png");
        // The screenshots come from the window's own frame, taken after the panel is drawn: what a user sees then.
        string script = folder.Write("script.txt", $"""
            frames 10
            seconds 4
            screenshot {still}
            seconds 6
            screenshot {hovered}
            send PhotoGraph TakePhoto {folder.File("no folder")}/photo.png
            frames 3
            screenshot {logged}
            seconds 60
            """);
        using var x = new XSession(1400, 1200);
        x.StartApp("--script", script, "--photos", folder.File("photos"));
        var (window, width, height) = x.WaitForWindow();
        var layout = new WindowLayout();
        layout.Update(width, height, 540, 960);
        var help = HostPanel.ToolbarButton(layout.Panel, 1);
        // A corner of the button, away from its label; the pointer waits over the phone's bezel first.
        var corner = new Vector2(help.X + 3, help.Y + 3);
        // Parked before the first screenshot, so that the button is certain to be drawn without
        // its hover colour there.
        x.XDo("mousemove", "--window", window, "2", "2");
        Assert.True(XSession.WaitFor(() => File.Exists(still), 180), "no first screenshot");
        x.XDo("mousemove", "--window", window, Str(corner.X), Str(corner.Y));
        Assert.True(XSession.WaitFor(() => File.Exists(logged), 180), "no last screenshot");
        Thread.Sleep(200);

        var (a, b, c) = (Screenshot.Read(still), Screenshot.Read(hovered), Screenshot.Read(logged));
        Assert.Equal(Rgb(PanelUi.ButtonFill), a.Pixel(corner));
        Assert.Equal(Rgb(PanelUi.ButtonHover), b.Pixel(corner));
        // The pointer has not moved, so the redraw for the log line must keep the hover colour.
        Assert.Equal(Rgb(PanelUi.ButtonHover), c.Pixel(corner));
        // The photo's "E/" line, in the error colour, in the log list of the next frames' panel.
        Assert.Equal(0, a.Reddish(layout.Panel));
        Assert.Equal(0, b.Reddish(layout.Panel));
        Assert.True(c.Reddish(layout.Panel) > 20, "the error line is not on the panel");
    }

    /// <summary>
    /// Alpha is dropped, because the screenshots are read as three bytes per pixel.
    /// </summary>
    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    /// <summary>A screenshot's pixels.</summary>
    private sealed class Screenshot(StbImageSharp.ImageResult image)
    {
        public static Screenshot Read(string path) => new(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue));

        public (int, int, int) Pixel(Vector2 at)
        {
            // Coordinates are cut to whole pixels and the picture has no padding between rows: in
            // one 1400 wide, (2, 1) starts at 1402 * 3 = 4206.
            int i = ((int)at.Y * image.Width + (int)at.X) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>The pixels of the area near the panel's error colour (text is drawn smoothed, so not all exactly it).</summary>
        public int Reddish(Raylib_cs.Rectangle area)
        {
            int count = 0;
            for (int y = (int)area.Y; y < (int)(area.Y + area.Height) && y < image.Height; y++)
            {
                for (int x = (int)area.X; x < (int)(area.X + area.Width) && x < image.Width; x++)
                {
                    var (r, g, b) = Pixel(new Vector2(x, y));
                    // Red must be strong and well above green and blue, which must be close to
                    // each other. (200, 90, 80) counts; orange (230, 140, 40) does not, as green
                    // and blue differ by 100, nor does white.
                    if (r > 170 && r - g > 70 && r - b > 70 && Math.Abs(g - b) < 40) count++;
                }
            }
            return count;
        }
    }

    /// <summary>
    /// Cuts off the fraction, so 100.7 becomes "100", and the invariant culture keeps the digits
    /// plain for xdotool whatever the machine's locale.
    /// </summary>
    private static string Str(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
