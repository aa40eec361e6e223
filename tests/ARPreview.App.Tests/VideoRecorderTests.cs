/*
 * Drives a VideoRecorder through the host activity's calls (start, one call per frame, stop) and
 * checks what remains on disk and which errors were reported. One test lets a small disk run full
 * part-way, and another gives a plain file as the output folder. The window test provokes that
 * second failure through a script and looks for it in the log. Where the recorder is used
 * directly, NoiseTextures supplies the pixels, so no graphics context is needed.
 */
using ARPreview.App.Host;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>The host's recording on a disk that fills up, and where its file cannot be made.</summary>
public sealed class VideoRecorderTests
{
    private const int Width = 160, Height = 120;

    [FullDiskTheory]
    [InlineData(16 * 1024)]
    [InlineData(128 * 1024)]
    public void A_recording_that_fills_the_disk_is_finished_with_the_frames_written_before(int free)
    {
        // Declared before the recorder, so it is disposed after it: the recorder lets go while the
        // disk is still there.
        using var disk = FullDisk.Mount(kilobytes: 1024);
        disk.Fill(leaveFree: free);
        var activity = new SimulatedHostActivity();
        var errors = new List<string>();
        using var recorder = new VideoRecorder(activity, new NoiseTextures(), disk.Folder, errors.Add);

        activity.startVideoRecord();
        // Raw, a frame is 160 x 120 x 4 = 76,800 bytes. Even compressed, 200 frames of noise
        // outgrow the free space, so the recording has to stop early.
        for (int i = 0; i < 200; i++) activity.setCameraRenderTextureID(1);
        activity.stopVideoRecord();

        var (file, frames, _) = recorder.LastVideo ?? throw new Xunit.Sdk.XunitException("no video: " + string.Join("; ", errors));
        Assert.Equal([Path.GetFileName(file)], disk.Names());
        var avi = AviFile.Read(file);
        // At least one frame must have fitted and at least one must have been refused; otherwise
        // the disk did not fill during the recording.
        Assert.InRange(frames, 1, 199);
        // The count reported, the frames found, the header's total and the index must agree, which
        // shows that the file was finished and not just cut off.
        Assert.Equal((frames, frames, frames), (avi.Frames.Count, avi.TotalFrames, avi.IndexEntries));
        Assert.Contains($"stopped after {frames} frames", Assert.Single(errors));
    }

    /// <summary>In the window run the recorder's failure reaches the log as an error line, not only the panel.</summary>
    [WindowFact]
    public void A_recording_that_fails_in_a_window_run_is_an_error_line_of_the_log()
    {
        using var folder = new TempFolder();
        // A plain file at the folder's path makes creating the video fail whatever rights the user
        // has.
        string notAFolder = folder.Write("photos", "a file where the folder should be"), log = folder.File("run.log");
        string script = folder.Write("script.txt", "frames 5\nsend PhotoGraph StartRecord\nframes 10\nsend PhotoGraph RecordOver\nframes 2\n");

        var result = WindowRun.Run("--script", script, "--log", log, "--photos", notAFolder);

        // A failed recording must not fail the run, so the exit code stays 0 and only the log
        // tells of it.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Contains(File.ReadAllLines(log), line => line.StartsWith("E/Video ", StringComparison.Ordinal) && line.Contains("not written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_whose_file_cannot_be_made_reports_it_and_leaves_nothing()
    {
        using var folder = new TempFolder();
        string notAFolder = folder.Write("photos", "a file where the folder should be");
        var activity = new SimulatedHostActivity();
        var errors = new List<string>();
        using var recorder = new VideoRecorder(activity, new NoiseTextures(), notAFolder, errors.Add);

        activity.startVideoRecord();
        activity.setCameraRenderTextureID(1);
        activity.stopVideoRecord();

        Assert.Contains("not written", Assert.Single(errors));
        Assert.Equal(errors[0], recorder.LastError);
        // The blocking file is the only entry left, so no partial video was put beside it.
        Assert.Equal(["photos"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>Every texture is the same noise, which compresses badly: each frame takes a few kilobytes.</summary>
    private sealed class NoiseTextures : ICaptureTextureReader
    {
        private readonly byte[] _noise = NoisePixels();

        public bool TryReadTexture(int nativeId, out int width, out int height, ref byte[] rgba)
        {
            (width, height) = (Width, Height);
            // The caller's buffer is replaced only when too small. A larger one keeps its old
            // bytes past the frame, so width and height say how much counts.
            if (rgba.Length < _noise.Length) rgba = new byte[_noise.Length];
            _noise.CopyTo(rgba, 0);
            return true;
        }

        private static byte[] NoisePixels()
        {
            var pixels = new byte[Width * Height * 4];
            // The fixed seed gives the same pixels in each run, which keeps frame sizes
            // repeatable.
            new Random(7).NextBytes(pixels);
            return pixels;
        }
    }
}
