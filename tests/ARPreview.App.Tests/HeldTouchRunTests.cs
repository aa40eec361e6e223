/*
 * Plays touch scripts on a placed chair and checks what the controller reports while fingers are
 * down and after they lift. The two touch tests use the in-process app, whose collection runs its
 * tests one at a time; each starts from TestScripts.PlacedChair, runs the script to its end and
 * reads JSON dumps and recorded notices. The display test starts a separate process instead and
 * compares the log and dump file it leaves behind.
 */
using System.Text.Json;

namespace ARPreview.App.Tests;

/// <summary>What the module does with fingers held across script commands, and with the display turned by a script.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class HeldTouchRunTests
{
    [Fact]
    public void A_model_held_over_the_bin_arms_the_delete_zone_and_its_release_deletes_it()
    {
        using var folder = new TempFolder();
        string held = folder.File("held.json");
        // The finger lands on the chair at (270, 480) and drags it to (270, 130). The dump command
        // stands before touch up, so held.json shows the state with the finger still down.
        using var run = new InProcessApp(TestScripts.PlacedChair + $"""
            touch down 0 270 480
            touch move 0 270 130 20
            dump {held}
            touch up 0
            """);
        run.RunToEnd();

        using (var dump = JsonDocument.Parse(File.ReadAllText(held)))
        {
            var controller = dump.RootElement.GetProperty("controller");
            Assert.True(controller.GetProperty("isDrag").GetBoolean());
            Assert.True(controller.GetProperty("isDelete").GetBoolean());
            Assert.False(controller.GetProperty("deleteWidget").GetProperty("Delete_w").GetBoolean());
            Assert.True(controller.GetProperty("planeRootActive").GetBoolean());
            Assert.Equal(1, controller.GetProperty("assets").GetArrayLength());
            // The dump's count equals the final notices without destroyAsset, which shows that
            // this call had not gone out while the finger was down; the release sends it.
            Assert.Equal(dump.RootElement.GetProperty("notices").GetInt32(), run.App.Notices.Count(n => n.Method != "destroyAsset"));
        }
        var destroyed = Assert.Single(run.App.Notices, n => n.Method == "destroyAsset");
        Assert.Equal(["chair"], destroyed.Arguments);
        using var after = run.Dump();
        var released = after.RootElement.GetProperty("controller");
        Assert.False(released.GetProperty("isDelete").GetBoolean());
        Assert.False(released.GetProperty("planeRootActive").GetBoolean());
        Assert.Equal(0, released.GetProperty("assets").GetArrayLength());
    }

    [Fact]
    public void A_second_finger_that_joins_a_drag_pinches_the_model()
    {
        using var run = new InProcessApp(TestScripts.PlacedChair + """
            touch down 0 270 480
            touch move 0 270 470 2
            touch down 1 370 470
            touch move 1 470 470 10
            touch up 1
            touch up 0
            """);
        run.RunToEnd();

        using var dump = run.Dump();
        var scale = dump.RootElement.GetProperty("controller").GetProperty("assets")[0].GetProperty("localScale");
        // The second finger lands 100 from the first (370 against 270 at the same height) and ends
        // 200 away (470), so the scale is 200 / 100 = 2, compared to three decimals.
        Assert.Equal(2.0, scale[0].GetDouble(), 3);
    }

    [Fact]
    public void Turning_the_display_reaches_the_display_watcher()
    {
        // Its own process: the watcher's state is class-wide, and a scene that ended in this process stopped it.
        using var folder = new TempFolder();
        string log = folder.File("log.txt"), dump = folder.File("dump.json");
        string script = folder.Write("script.txt", $"""
            frames 10
            display landscape
            frames 10
            display landscape
            frames 10
            dump {dump}
            display portrait
            frames 10
            display 600x600
            frames 10
            """);

        var result = AppProcess.Run(["--headless", "--script", script, "--log", log]);

        Assert.Equal(0, result.ExitCode);
        using (var landscape = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            var screen = landscape.RootElement.GetProperty("screen");
            Assert.Equal((960, 540, "LandscapeLeft"), (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32(), screen.GetProperty("orientation").GetString()));
        }
        // The watcher announces a change of size and one of orientation separately; a second turn the same way is none.
        Assert.Equal(
            ["I/Display changed: 960x540", "I/Display changed: 960x540", "I/Display changed: 540x960", "I/Display changed: 540x960", "I/Display changed: 600x600"],
            File.ReadLines(log).Where(l => l.Contains("Display changed", StringComparison.Ordinal)));
    }
}
