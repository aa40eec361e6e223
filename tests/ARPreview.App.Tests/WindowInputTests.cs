using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>The window under real X input: clicks and key taps shorter than a frame still count; Esc must be held.</summary>
public sealed class WindowInputTests
{
    [XInputFact]
    public void Quick_clicks_and_key_taps_count_and_a_short_Esc_does_not_quit()
    {
        using var folder = new TempFolder();
        string notices = folder.File("notices.jsonl"), dump = folder.File("dump.json");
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
        Assert.True(XSession.WaitFor(() => Notices(notices).Contains("putModle"), 60), "no chair was placed: " + string.Join(",", Notices(notices)));

        // xdotool's click and key send the press and the release back to back: both arrive between two frames.
        x.XDo("key", "--window", window, "Escape");
        var layout = new WindowLayout();
        layout.Update(width, height, 540, 960);
        // The chair's seat, a third of the way down the display.
        var seat = new Vector2(layout.Display.X + layout.Display.Width / 2, layout.Display.Y + layout.Display.Height * 0.3f);
        x.XDo("mousemove", "--window", window, Str(seat.X), Str(seat.Y), "click", "1");
        Assert.True(XSession.WaitFor(() => File.Exists(dump), 30), "no dump was written");
        Thread.Sleep(200);
        using (var state = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            Assert.Equal(0, state.RootElement.GetProperty("controller").GetProperty("selectedIndex").GetInt32());
        }
        Assert.False(app.HasExited, "a short Esc ended the app");

        x.XDo("key", "--window", window, "t");
        Assert.True(XSession.WaitFor(() => Notices(notices).Contains("hideAsset"), 20), "a quick T did not lose tracking");

        x.XDo("keydown", "--window", window, "Escape");
        Thread.Sleep(900);
        x.XDo("keyup", "--window", window, "Escape");
        Assert.True(app.WaitForExit(20000), "Esc held for 0.9 s did not end the app");
        Assert.Equal(0, app.ExitCode);
    }

    private static string Str(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static List<string> Notices(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("method").GetString() ?? "")];
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return [];
        }
    }
}
