using ARPreview.App.Cli;
using ARPreview.App.Window;

namespace ARPreview.App.Tests.Pictures;

/// <summary>The environment light's capture (drawing, read-back and pre-filter) in the app's own window loop.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class EnvironmentCaptureTests
{
    [RenderFact]
    public void The_environment_is_captured_once_at_start_and_never_in_the_frames_after()
    {
        using var folder = new TempFolder();
        // After the start: a chair placed, the phone turned and walked, and frames where nothing changes.
        string script = folder.Write("script.txt", """
            frames 40
            send WorldARController SetSelectedAsset chair
            frames 20
            device turn 30 10 20
            device move 0.3 0 0.2 20
            frames 60
            """);
        var options = RunOptionsResolver.Resolve(new RunArguments { Script = script, Size = "270x480", Photos = folder.File("photos") });
        RenderHarness.OnWindow(WindowLayout.WindowSizeFor(270, 480, false).Width, WindowLayout.WindowSizeFor(270, 480, false).Height, () =>
        {
            using var loop = new WindowLoop(options);
            var captures = new List<int>();
            while (loop.Step()) captures.Add(loop.Device.Environment.Captures);
            Assert.True(captures.Count >= 140, $"the run ended after {captures.Count} frames");
            // Drawn with the first frame's picture, then never again: not for the placement, the turn or the walk.
            Assert.True(captures.TrueForAll(static c => c == 1), $"captures after each frame: {string.Join(" ", captures)}");
            Assert.InRange(loop.Device.Environment.LastMilliseconds, 0.01, 5000);
        });
    }
}
