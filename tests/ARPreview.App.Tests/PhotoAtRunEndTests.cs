using StbImageSharp;

namespace ARPreview.App.Tests;

/// <summary>
/// The real window reads a photo back a frame after it was taken and encodes it on a worker: a photo asked for in the
/// last frame before the window closes (here the script's end) is still written whole and reported, the file first.
/// </summary>
public sealed class PhotoAtRunEndTests
{
    [WindowFact]
    public void A_photo_taken_in_the_last_frame_before_the_window_closes_is_written_and_then_reported()
    {
        using var folder = new TempFolder();
        string photo = folder.File("last.png"), notices = folder.File("notices.jsonl");
        string script = folder.Write("script.txt", $"""
            frames 10
            seconds 1
            send PhotoGraph TakePhoto {photo}
            frames 1
            """);

        var result = WindowRun.Run("--script", script, "--notices", notices, "--photos", folder.File("photos"), "--size", "360x640");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.True(File.Exists(photo), "the last photo was not written");
        var image = ImageResult.FromMemory(File.ReadAllBytes(photo), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((360, 640), (image.Width, image.Height));
        Assert.Equal("photoGraphOver", XSession.NoticeMethods(notices).Last());
        Assert.Empty(Directory.GetFiles(folder.Path, "*.part", SearchOption.AllDirectories));
    }
}
