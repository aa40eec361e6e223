/*
 * Checks the note the simulator shows about its session. Each test runs a script to its end in an
 * in-process app under a chosen device profile, then passes the app through SessionFacts.Of to
 * SessionAdvice.For and looks at the result. The note is thus judged on the state the script
 * leaves behind, not on those it passes through.
 */
using ARPreview.App.Cli;
using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>The simulator's note on the session, for each path a device profile takes: kind, strip and next step.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class SessionAdviceTests
{
    // Seven models placed one after another: the first is evicted, six stay.
    private const string SevenPlaced = """
        send WorldARController SetSelectedAsset chair
        send WorldARController SetSelectedAsset lamp
        send WorldARController SetSelectedAsset plant
        send WorldARController SetSelectedAsset sofa
        send WorldARController SetSelectedAsset table
        send WorldARController SetSelectedAsset rug
        send WorldARController SetSelectedAsset picture
        frames 5
        """;

    /// <summary>
    /// Rows with the same profile show how the script changes the outcome. "install-then-ok" stays
    /// a warning until the app has been paused and resumed. An unanswered permission is a warning,
    /// a denied one an error, and a grant after a revoked permission still asks for another pause
    /// and resume. Removing the placed model brings back the advice for an empty scene.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Paths => new()
    {
        // device profile, script after 5 frames, kind, strip contains, next step contains
        { "ok", "frames 5", "Ok", " surfaces", "place a model" },
        { "ok", "send WorldARController SetSelectedAsset chair\nframes 5", "Ok", "Tracking, 1 placed", "tap a model" },
        { "ok", "send WorldARController SetSelectedAsset chair\nframes 5\nsend WorldARController RemoveVisualizer -1\nframes 5", "Ok", " surfaces", "place a model" },
        { "ok", SevenPlaced, "Ok", "Tracking, 6 placed", "tap a model" },
        { "ok", "tracking lost\nframes 5", "Warning", "Tracking lost (T)", "press T" },
        { "ok", "pause\nframes 2", "Info", "background", "press P" },
        { "ok", "send ScenceManager LoadScence Components\nframes 3", "Info", "Components scene", "Scene AR" },
        { "install-then-ok", "frames 5", "Warning", "install requested", "press P to send the app to the background, then P again" },
        { "install-then-ok", "pause\nframes 2\nresume\nframes 5", "Ok", "Tracking", "place a model" },
        { "permission-ask", "frames 5", "Warning", "Camera permission asked", "grant the permission in the dialog" },
        { "permission-ask", "permission deny\nframes 5", "Error", "Camera permission denied", "start again and press Allow" },
        { "permission-revoked", "pause\nframes 2\nresume\nframes 3", "Error", "Camera permission denied", "Grant camera" },
        { "permission-revoked", "pause\nframes 2\nresume\nframes 3\npermission grant\nframes 1", "Warning", "press P twice", "press P twice" },
        { "no-ar-service", "frames 5", "Error", "This device does not support the AR service. Exit.", "--device ok" },
        { "install-timeout", "frames 5", "Error", "Network is not available", "press P twice to ask again" },
        { "create-too-old", "frames 5", "Error", "This AR service is too old, please update", "--device ok" },
    };

    /// <summary>
    /// Five frames run before the row's own script, so a row of "frames 5" is judged after ten. The
    /// kind must match exactly, while strip and next step need only contain the given text, which
    /// leaves changing parts such as a count open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_session_path_gets_its_note_and_next_step(string device, string script, string kind, string strip, string next)
    {
        using var run = new InProcessApp("frames 5\n" + script, new RunArguments { Device = device });
        while (run.Step()) { }

        var note = SessionAdvice.For(SessionFacts.Of(run.App));

        // Built before the check so that a failing row prints the whole note it got.
        string seen = $"{note.Kind}: {note.Strip} | {note.Next}";
        Assert.True(note.Kind.ToString() == kind && note.Strip.Contains(strip, StringComparison.Ordinal) && note.Next.Contains(next, StringComparison.Ordinal), seen);
    }

    /// <summary>
    /// Compares Message for exact equality, where the rows above look for a part of Strip and Next;
    /// a shortened or reworded text fails here.
    /// </summary>
    [Fact]
    public void A_failure_message_reaches_the_panel_whole()
    {
        using var run = new InProcessApp("frames 5", new RunArguments { Device = "create-not-installed" });
        while (run.Step()) { }

        Assert.Equal("This app depend on the AR service, please install it", SessionAdvice.For(SessionFacts.Of(run.App)).Message);
    }
}
