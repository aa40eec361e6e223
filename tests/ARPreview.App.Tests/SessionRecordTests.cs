/*
 * Drives the real window with synthetic X input while the app records the session as a script,
 * then runs that script headless and compares the two runs. The test waits for notices in the
 * window's file before it goes on, because a click on a model or button makes sense only once the
 * step before it is done. Both runs get the same seed, and their notices and final dumps must be
 * equal.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>A session in the window, recorded with <c>--record-script</c>, replays headless to the same notices and the same final state.</summary>
[Collection(XInputCollection.Name)]
public sealed class SessionRecordTests
{
    /// <summary>
    /// The window's script ends the run after 1200 frames, so the input has to be over by then.
    /// Waits on notices mark the slow steps; short sleeps keep single inputs apart.
    /// </summary>
    [XInputFact]
    public void A_recorded_session_with_placements_drags_a_pinch_and_a_photo_replays_headless_alike()
    {
        using var folder = new TempFolder();
        string windowNotices = folder.File("window.jsonl"), windowDump = folder.File("window.json"), recorded = folder.File("session.script");
        string photos = folder.File("photos");
        // The window's own script only ends the run and dumps its state; everything else comes from real input.
        string script = folder.Write("end.txt", $"frames 1200\ndump {windowDump}\n");
        // Declared after the folder and so disposed before it: using declarations are released in
        // reverse order.
        using var x = new XSession(1400, 1200);
        var app = x.StartApp("--script", script, "--record-script", recorded, "--notices", windowNotices, "--photos", photos, "--seed", "7");
        var (window, width, height) = x.WaitForWindow();
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(windowNotices).Contains("initOpenGL"), 180), "the module did not start");
        // Click targets are computed from the app's own layout classes for the actual window size,
        // so a changed layout needs no new coordinates here.
        var layout = new WindowLayout();
        layout.Update(width, height, 540, 960);
        var box = FileBrowser.Box(width, height);
        var centre = new Vector2(layout.Display.X + layout.Display.Width / 2, layout.Display.Y + layout.Display.Height / 2);

        // Keys are held for a while so that the device moves over a stretch of frames; the
        // recording is checked for "device turn " below.
        Hold(x, window, "Down", 600);
        Hold(x, window, "w", 300);
        PlaceFromBundleFolder(x, window, layout, box, row: 1);
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(windowNotices).Count(m => m == "putModle") == 1, 180), "the first model was not placed");

        // A drag from the model (placed at the display's centre) and a wheel pinch over it.
        x.XDo("mousemove", "--window", window, S(centre.X), S(centre.Y), "mousedown", "1");
        // Six steps of (12, 6) pixels take the pointer to (72, 36) from the centre, which is where
        // the wheel is then turned. The pauses let the app see separate moves instead of one jump.
        for (int i = 1; i <= 6; i++)
        {
            x.XDo("mousemove", "--window", window, S(centre.X + 12 * i), S(centre.Y + 6 * i));
            Thread.Sleep(60);
        }
        x.XDo("mouseup", "1");
        Thread.Sleep(300);
        // Button 4 is the wheel turned up in X. The pinch it makes needs a second finger, hence
        // the check for "touch down 1 " in the recording.
        for (int i = 0; i < 3; i++)
        {
            x.XDo("mousemove", "--window", window, S(centre.X + 72), S(centre.Y + 36), "click", "4");
            Thread.Sleep(60);
        }
        Thread.Sleep(600);
        Click(x, window, HostPanel.CaptureButton(layout.Panel, 0));
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(windowNotices).Contains("photoGraphOver"), 180), "the photo was not taken");

        PlaceFromBundleFolder(x, window, layout, box, row: 2);
        Assert.True(XSession.WaitFor(() => XSession.NoticeMethods(windowNotices).Count(m => m == "putModle") == 2, 180), "the second model was not placed");
        // The first press loses tracking and the second brings it back.
        x.XDo("key", "--window", window, "t");
        Thread.Sleep(400);
        x.XDo("key", "--window", window, "t");

        Assert.True(app.WaitForExit(300_000), "the window run did not end after its script");
        Assert.Equal(0, app.ExitCode);
        // Makes sure that the recording holds the kinds of input sent above before the runs are
        // compared.
        string session = File.ReadAllText(recorded);
        Assert.Contains("send WorldARController SetSelectedAsset chair", session);
        Assert.Contains("device turn ", session);
        Assert.Contains("touch move 0 ", session);
        Assert.Contains("touch down 1 ", session);
        Assert.Contains("tracking lost", session);
        Assert.Contains("-replay.png", session);

        string replayNotices = folder.File("replay.jsonl"), replayDump = folder.File("replay.json");
        // The recording gets its own dump command, to a second file, so that the window's dump
        // remains for comparison. It must end in a line break, or the command would join its last
        // line.
        string replay = folder.Write("replay.script", session + $"dump {replayDump}\n");
        var run = AppProcess.Run(["--headless", "--script", replay, "--notices", replayNotices, "--photos", photos, "--seed", "7"], timeoutSeconds: 300);

        Assert.True(run.ExitCode == 0, run.StandardError);
        // Notices must agree in number, order and text.
        Assert.Equal(File.ReadAllLines(windowNotices), File.ReadAllLines(replayNotices));
        Assert.Equal(File.ReadAllText(windowDump), File.ReadAllText(replayDump));
    }

    /// <summary>Open model, the bundle folder's shortcut, then the bundle in that row (row 0 is the folder above).</summary>
    private static void PlaceFromBundleFolder(XSession x, string window, WindowLayout layout, Raylib_cs.Rectangle box, int row)
    {
        // Each click opens what the next one aims at, so the order is fixed and the sleeps give
        // the window time to draw it.
        Click(x, window, HostPanel.ToolbarButton(layout.Panel, 0));
        Thread.Sleep(400);
        Click(x, window, FileBrowser.ShortcutRect(box, 0));
        Thread.Sleep(400);
        Click(x, window, FileBrowser.RowRect(box, row));
        Thread.Sleep(300);
    }

    private static void Hold(XSession x, string window, string key, int milliseconds)
    {
        x.XDo("keydown", "--window", window, key);
        Thread.Sleep(milliseconds);
        x.XDo("keyup", "--window", window, key);
        Thread.Sleep(200);
    }

    private static void Click(XSession x, string window, Raylib_cs.Rectangle rect) =>
        x.XDo("mousemove", "--window", window, S(rect.X + rect.Width / 2), S(rect.Y + rect.Height / 2), "click", "1");

    /// <summary>
    /// Drops the fraction, so 12.9 becomes "12", and formats independently of the machine's
    /// language.
    /// </summary>
    private static string S(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
