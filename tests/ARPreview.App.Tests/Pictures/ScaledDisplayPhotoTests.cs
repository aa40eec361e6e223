using System.Numerics;
using ARPreview.App.Window;
using StbImageSharp;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The real window with a display too tall for it (so it is shown, and drawn, scaled down): a photo taken in the
/// same frame as a screenshot has the display's full size and shows what the window's display shows, within what
/// drawing at the two sizes differs by.
/// </summary>
public sealed class ScaledDisplayPhotoTests
{
    private const int DisplayWidth = 720, DisplayHeight = 1560;

    private const string Room = """
        {"name": "plain room", "device": {"position": [0, 0.8, 0], "yaw": 0, "pitch": 0},
         "lights": [{"name": "sun", "type": "directional", "direction": [0.3, -1, 0.2], "intensity": 3}],
         "ambient": {"color": [1, 1, 1], "intensity": 0.8},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 2], "size": [8, 8], "normal": [0, 1, 0], "material": "plain", "color": [0.6, 0.6, 0.6]},
                      {"name": "wall", "type": "vertical", "label": "wall", "center": [0, 1.3, 6], "size": [8, 2.6], "normal": [0, 0, -1], "material": "plain", "color": [0.7, 0.7, 0.7]}]}
        """;

    [WindowFact]
    public void A_photo_of_a_display_shown_scaled_down_has_the_full_size_and_shows_what_the_display_shows()
    {
        using var folder = new TempFolder();
        string bundles = folder.File("bundles");
        BoxModel.Bundle(folder.File("models"), bundles, "box", new Vector3(0.3f), new Vector3(0.8f, 0.2f, 0.1f));
        string room = folder.Write("room.json", Room);
        string photo = folder.File("photo.png"), screenshot = folder.File("screenshot.png");
        string script = folder.Write("script.txt", $"""
            frames 10
            seconds 2
            send WorldARController SetSelectedAsset box:-0.5
            seconds 1
            device turn 0 35 10
            seconds 1
            send PhotoGraph TakePhoto {photo}
            screenshot {screenshot}
            frames 3
            """);

        var result = WindowRun.Run("--script", script, "--room", room, "--bundles", bundles, "--photos", folder.File("photos"), "--size", $"{DisplayWidth}x{DisplayHeight}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var shot = Load(photo);
        Assert.Equal((DisplayWidth, DisplayHeight), (shot.Width, shot.Height));
        var window = Load(screenshot);
        var layout = new WindowLayout();
        layout.Update(window.Width, window.Height, DisplayWidth, DisplayHeight);
        var display = layout.Display;

        // Each display pixel of the window against the mean of the photo's pixels it stands for, between the frame
        // counter at the top and the delete button at the bottom (the module's screen, which photos leave out).
        int top = (int)(display.Height * 0.12f), bottom = (int)(display.Height * 0.62f);
        double sum = 0, red = 0;
        int compared = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 1; x < (int)display.Width - 1; x++)
            {
                var mean = PhotoArea(shot, x / layout.Scale, y / layout.Scale, (x + 1) / layout.Scale, (y + 1) / layout.Scale);
                int w = ((((int)display.Y + y) * window.Width) + (int)display.X + x) * 4;
                var shown = new Vector3(window.Data[w], window.Data[w + 1], window.Data[w + 2]);
                sum += Math.Abs(shown.X - mean.X) + Math.Abs(shown.Y - mean.Y) + Math.Abs(shown.Z - mean.Z);
                if (shown.X > 120 && shown.X > 2.5f * shown.Z) red++;
                compared++;
            }
        }
        double difference = sum / (3.0 * compared);
        Assert.True(difference < 2.0, $"the display shown at {layout.Scale:F2} differs from the photo by {difference:F2} levels on average");
        Assert.True(red > compared / 50, $"the red box covers {red} of {compared} compared pixels");
    }

    private static Vector3 PhotoArea(ImageResult photo, float x0, float y0, float x1, float y1)
    {
        var sum = Vector3.Zero;
        int count = 0;
        for (int y = (int)y0; y < Math.Min(photo.Height, (int)MathF.Ceiling(y1)); y++)
        {
            for (int x = (int)x0; x < Math.Min(photo.Width, (int)MathF.Ceiling(x1)); x++)
            {
                int p = ((y * photo.Width) + x) * 4;
                sum += new Vector3(photo.Data[p], photo.Data[p + 1], photo.Data[p + 2]);
                count++;
            }
        }
        return count == 0 ? Vector3.Zero : sum / count;
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no {Path.GetFileName(path)}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }
}
