using ARPreview.App.Window;
using StbImageSharp;

namespace ARPreview.App.Tests;

/// <summary>The Components scene's custom slider, dragged by a touch: its handle and fill follow the value.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class ComponentsSliderTests
{
    [Theory]
    [InlineData(100f)]
    [InlineData(420f)]
    public void A_drag_moves_the_handle_under_the_finger_and_the_fill_to_it(float toX)
    {
        // The slider lies across the screen 170 pixels below its top: 540 x 960, so its centre is (270, 790).
        using var app = new InProcessApp($"send ScenceManager LoadScence Components\nframes 3\ndrag 270 790 {toX} 790 10\nframes 2\n");
        app.RunToEnd();

        var slider = Assert.Single(app.App.World.FindComponents<CustomSlider>());
        var track = slider.ScreenSize.X;
        float start = slider.ScreenCenter.X - track / 2f;
        Assert.Equal((toX - start) / track, slider.Value, 3); // its range is 0 to 1
        Assert.Equal(toX, slider.Handle!.ScreenCenter.X, 1);
        Assert.Equal(toX - start, slider.Fill!.ScreenSize.X, 1);
        Assert.Equal((start + toX) / 2f, slider.Fill.ScreenCenter.X, 1);
    }

    /// <summary>
    /// In the window, after a drag to the left: the white handle under the finger, none at the centre, and no body
    /// of the slider's own around its track (the slider draws through its parts).
    /// </summary>
    [WindowFact]
    public void The_window_shows_the_handle_where_the_drag_left_it()
    {
        using var folder = new TempFolder();
        string shot = folder.File("slider.png");
        string script = folder.Write("script.txt", $"send ScenceManager LoadScence Components\nframes 5\ndrag 270 790 130 790 10\nframes 3\nscreenshot {shot}\nframes 2\n");

        var result = WindowRun.Run("--script", script, "--photos", folder.File("photos"));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var layout = new WindowLayout();
        layout.Update(image.Width, image.Height, 540, 960);
        int Brightness(float x, float y)
        {
            var at = layout.Display;
            int px = (int)(at.X + x * at.Width / 540f), py = (int)(at.Y + (960f - y) * at.Height / 960f);
            int i = (py * image.Width + px) * 3;
            return Math.Min(image.Data[i], Math.Min(image.Data[i + 1], image.Data[i + 2]));
        }
        Assert.True(Brightness(130, 790) > 240, $"no white handle under the finger: {Brightness(130, 790)}");
        Assert.True(Brightness(270, 790) < 240, $"a white handle at the centre: {Brightness(270, 790)}");
        Assert.True(Brightness(400, 805) < 100, $"the slider's own body around the track: {Brightness(400, 805)}");
    }
}
