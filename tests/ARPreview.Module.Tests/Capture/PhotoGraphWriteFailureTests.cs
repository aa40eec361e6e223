/*
 * Sends photos to paths that cannot be written, with and without a running recording, and checks
 * what the host and the log receive. Cases yields names rather than paths, because UnwritablePath
 * needs the scene's own folder to turn a name into a path. After the failure each case takes a
 * second photo to a good path in the same scene, which shows that nothing from the failed one
 * blocks it.
 */
namespace ARPreview.Module.Tests.Capture;

/// <summary>
/// A photo whose file cannot be written is not reported as done: an error line names the path and the
/// reason, the capture is released as after any photo, no "photoGraphOver" follows, and the next photo works.
/// </summary>
public sealed class PhotoGraphWriteFailureTests
{
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var recording in new[] { false, true })
        {
            data.Add("missing folder", recording);
            data.Add("invalid path", recording);
            data.Add("empty path", recording);
            data.Add("path is a folder", recording);
            // On Linux, opening this device succeeds and writing to it fails for lack of space, so
            // the failure comes later than in the path cases. Systems without the device skip the
            // case.
            if (File.Exists("/dev/full")) data.Add("disk full", recording);
            // The superuser writes into read-only folders, so the case only means something for other users.
            if (!OperatingSystem.IsWindows() && Environment.UserName != "root") data.Add("no permission", recording);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unwritable_photo_is_logged_and_not_reported(string failure, bool recording)
    {
        using var scene = new CaptureScene();
        var path = UnwritablePath(scene, failure);
        if (recording)
        {
            scene.Send(nameof(PhotoGraph.StartRecord));
            scene.Frame();
        }
        // The recording's first frame has already sent an id. Skipping the calls up to here leaves
        // those of the two photo frames, hence the 2 expected below.
        int callsBefore = scene.Calls.Count;

        scene.SendTakePhoto(path);
        scene.Frame(2);

        Assert.DoesNotContain("photoGraphOver", scene.Methods);
        Assert.Empty(scene.Host.PhotosSeen);
        var error = Assert.Single(scene.Log.Errors);
        int at = error.IndexOf(path, StringComparison.Ordinal);
        Assert.True(at >= 0, $"The error line names the path: {error}");
        // Cuts the line after the path and strips separators, so a line that ends in "photo.png:
        // ." fails for giving no reason.
        Assert.NotEmpty(error[(at + path.Length)..].Trim(' ', ':', '.'));
        if (recording)
        {
            Assert.True(scene.Photo.IsRecording);
            Assert.NotNull(scene.Photo.CaptureTexture);
            Assert.Equal(2, scene.Calls.Skip(callsBefore).Count(static c => c.Method == "setCameraRenderTextureID"));
            scene.Send(nameof(PhotoGraph.RecordOver));
            scene.Frame();
        }
        scene.AssertIdle();

        var next = scene.PathFor("next.png");
        scene.SendTakePhoto(next);
        scene.Frame();
        var seen = Assert.Single(scene.Host.PhotosSeen);
        Assert.Equal(next, seen.Path);
        Assert.Null(seen.DecodeError);
        Assert.Equal((540, 960), (seen.Width, seen.Height));
        // Still the one error from the failed photo; the second photo must not add another.
        Assert.Single(scene.Log.Errors);
        scene.AssertIdle();
    }

    private static string UnwritablePath(CaptureScene scene, string failure)
    {
        switch (failure)
        {
            case "missing folder":
                return scene.PathFor(Path.Combine("no-such-folder", "photo.png"));
            case "invalid path":
                // .NET file calls reject a path that contains a null character.
                return scene.PathFor("bad\0name.png");
            case "empty path":
                return "";
            case "path is a folder":
                // Creates a folder under the file's name, so the path exists but cannot be opened
                // as a file.
                return Directory.CreateDirectory(scene.PathFor("a-folder.png")).FullName;
            case "disk full":
                return "/dev/full";
            // UnixFileMode cannot be set on Windows, so the guard lets the name fall through to
            // the exception there; Cases does not offer it on that system.
            case "no permission" when !OperatingSystem.IsWindows():
                var locked = Directory.CreateDirectory(scene.PathFor("locked"));
                // Read and execute without write lets the folder be entered, but no file can be
                // created in it.
                locked.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
                return Path.Combine(locked.FullName, "photo.png");
            default:
                throw new ArgumentOutOfRangeException(nameof(failure), failure, null);
        }
    }
}
