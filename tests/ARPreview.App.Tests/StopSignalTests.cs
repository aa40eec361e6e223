using System.Text.Json;

namespace ARPreview.App.Tests;

/// <summary>SIGTERM and Ctrl+C end a run as cleanly as its script would: the recording finished, the notices and the log whole.</summary>
public sealed class StopSignalTests
{
    [Theory]
    [InlineData("TERM", 143, "SIGTERM")]
    [InlineData("INT", 130, "SIGINT")]
    public void A_signal_ends_a_headless_run_with_its_outputs_whole(string signal, int exitCode, string name)
    {
        using var folder = new TempFolder();
        string log = folder.File("run.log"), notices = folder.File("notices.jsonl");
        // A shell starts a background job with SIGINT ignored, and the runtime keeps a signal ignored that it
        // inherits so: the app starts with both signals at their defaults, as from a terminal.
        using var run = AppProcess.Start(["--headless", "--frames", "100000000", "--log", log, "--notices", notices], launcher: "env", launcherArgs: ["--default-signal=INT,TERM"]);
        WaitFor(run, () => File.Exists(notices) && new FileInfo(notices).Length > 0, "the first notice");

        run.Signal(signal);
        var result = run.WaitForExit(60);

        Assert.True(result.ExitCode == exitCode, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Matches($"^W/run ended by {name} after frame [0-9]+$", File.ReadAllLines(log)[^1]);
        Assert.All(File.ReadAllLines(notices), line => JsonDocument.Parse(line).Dispose());
    }

    [WindowFact]
    public void SIGTERM_during_a_recording_leaves_a_whole_video()
    {
        using var folder = new TempFolder();
        string videos = folder.File("videos"), log = folder.File("run.log");
        string script = folder.Write("script.txt", "frames 10\nsend PhotoGraph StartRecord\nframes 10000000\n");
        // On a display of its own rather than under xvfb-run: the exit code is then the app's, not the wrapper's,
        // which reports its own clean-up troubles in it.
        using var display = Xvfb.HasDisplay ? null : new XSession(ARPreview.App.Window.WindowLayout.PanelWidth + 700, 1024);
        var environment = display is null ? null : new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
        using var run = AppProcess.Start(["--script", script, "--log", log, "--photos", videos], environment: environment);
        WaitFor(run, () => Directory.Exists(videos) && Directory.GetFiles(videos).Sum(f => new FileInfo(f).Length) > 200_000, "some recorded frames");

        run.Signal("TERM");
        var result = run.WaitForExit(60);

        Assert.True(result.ExitCode == 143, $"exit {result.ExitCode}: {result.StandardError}");
        var video = AviFile.Read(Assert.Single(Directory.GetFiles(videos)));
        Assert.True(video.Frames.Count > 1, $"{video.Frames.Count} frames");
        Assert.Equal((video.Frames.Count, video.Frames.Count, video.Frames.Count), (video.TotalFrames, video.StreamLength, video.IndexEntries));
        Assert.Contains("W/run ended by SIGTERM", File.ReadAllText(log));
    }

    private static void WaitFor(AppProcess.Running run, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!condition())
        {
            if (run.Process.HasExited) throw new InvalidOperationException($"the run ended before {what}: {run.WaitForExit(1).StandardError}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no {what} within 90 s");
            Thread.Sleep(100);
        }
    }
}
