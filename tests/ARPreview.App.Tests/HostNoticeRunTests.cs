/*
 * Runs one script in a separate headless process and checks the notices file it writes, line by
 * line, against the expected host calls. The script places two models, loses and regains tracking,
 * then stops one anchor; a dump taken as its last command must agree with the notices on the
 * number of calls and on the model that is left.
 */
using System.Text.Json;

namespace ARPreview.App.Tests;

/// <summary>The notices file of a headless run: every outbound host call, in order, with its frame and arguments.</summary>
public sealed class HostNoticeRunTests
{
    [Fact]
    public void Placement_tracking_and_anchor_loss_reach_the_host_in_order()
    {
        using var folder = new TempFolder();
        string notices = folder.File("notices.jsonl"), dump = folder.File("dump.json");
        string script = folder.Write("script.txt", $"""
            frames 10
            device turn 0 30 30
            frames 30
            send WorldARController SetSelectedAsset chair
            frames 5
            send WorldARController SetSelectedAsset lamp:0:1.5
            frames 5
            tracking lost
            frames 5
            tracking found
            frames 5
            anchor stop 1
            frames 5
            dump {dump}
            """);

        var result = AppProcess.Run(["--headless", "--script", script, "--notices", notices]);

        Assert.Equal(0, result.ExitCode);
        var calls = File.ReadAllLines(notices).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        // GetRawText keeps each argument as it stands in the file, so the comparison also covers
        // the quotes of strings and the ".0" of 540.0.
        var summary = calls.Select(c => c.GetProperty("method").GetString() + "(" + string.Join(",", c.GetProperty("args").EnumerateArray().Select(a => a.GetRawText())) + ")");
        Assert.Equal(
        [
            "initOpenGL(540.0,960.0)",
            "putModle()",
            "putModle()",
            "hideAsset(\"chair\")",
            "hideAsset(\"lamp:0:1.5\")",
            "resumeAsset(\"chair\")",
            "resumeAsset(\"lamp:0:1.5\")",
            "destroyAsset(\"lamp:0:1.5\")",
        ], summary);
        Assert.Equal(1, calls[0].GetProperty("frame").GetInt32());
        // The script spends 10 + 30 + 30 = 70 frames before the first SetSelectedAsset, so the
        // chair is placed in the 71st.
        Assert.Equal(71, calls[1].GetProperty("frame").GetInt32());
        // Neighbouring calls are compared with <= because several calls may share a frame, as one
        // loss of tracking hides both models.
        Assert.True(calls.Zip(calls.Skip(1)).All(p => p.First.GetProperty("frame").GetInt32() <= p.Second.GetProperty("frame").GetInt32()));

        using var state = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(calls.Count, state.RootElement.GetProperty("notices").GetInt32());
        var assets = state.RootElement.GetProperty("controller").GetProperty("assets");
        Assert.Equal("chair", Assert.Single(assets.EnumerateArray()).GetProperty("assetId").GetString());
    }
}
