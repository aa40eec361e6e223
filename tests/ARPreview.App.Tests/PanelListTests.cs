/*
 * Checks how FoldedLines folds, filters, orders and recycles log lines, and how BundleFolder
 * reports an unusable bundle folder. The list tests share one path: Add takes a text, a level
 * character and a frame number, then Filter fills a list owned by the caller, newest first. The
 * line objects are reused once the capacity is passed, so one test checks the serial that tells
 * them apart and another that steady logging allocates nothing. The last test also starts the app
 * itself.
 */
using ARPreview.App.Running;
using ARPreview.App.Window;
using ARPreview.ArPlatform;

namespace ARPreview.App.Tests;

/// <summary>The panel's log and notice lists: repeats fold with a count, newest first, filtered by level and text.</summary>
public sealed class PanelListTests
{
    /// <summary>
    /// Only neighbours fold: "I/a W/b I/a" stays three lines, while three in a row become one with
    /// ×3. Levels select by the character given to Add, and the text matches in any case.
    /// </summary>
    [Theory]
    [InlineData("I/a I/a I/a", "IWEX", "", "I/a  ×3")]
    [InlineData("I/a W/b I/a", "IWEX", "", "I/a|W/b|I/a")]
    [InlineData("I/a W/b E/c X/d", "WX", "", "X/d|W/b")]
    [InlineData("I/anchor W/Anchor E/other", "IWEX", "ANCHOR", "W/Anchor|I/anchor")]
    [InlineData("I/a I/a W/b", "I", "", "I/a  ×2")]
    public void Lines_fold_and_filter_newest_first(string lines, string levels, string text, string expected)
    {
        var list = new FoldedLines();
        // The first character doubles as the level; the frame stays 1 because this list shows no
        // frames.
        foreach (string line in lines.Split(' ')) list.Add(line, line[0], 1);
        var shown = new List<FoldedLine>();

        list.Filter(shown, levels, text);

        Assert.Equal(expected, string.Join('|', shown.Select(l => l.Shown.ToString())));
        Assert.Equal(string.Join('\n', shown.Select(l => l.Shown.ToString())) + "\n", FoldedLines.AsText(shown));
    }

    [Fact]
    public void A_notice_repeated_every_frame_is_one_line_with_its_frames()
    {
        var list = new FoldedLines(withFrames: true);
        // Frames 10 to 69 make 60 additions, hence "f10-69" and ×60.
        for (int frame = 10; frame < 70; frame++) list.Add("setCameraRenderTextureID(3)", 'N', frame);
        list.Add("stopVideoRecord()", 'N', 70);
        var shown = new List<FoldedLine>();

        list.Filter(shown, "", "");

        Assert.Equal(["f70 stopVideoRecord()", "f10-69 setCameraRenderTextureID(3)  ×60"], shown.Select(l => l.Shown.ToString()));
        // Total counts additions, 60 + 1, not the two lines shown.
        Assert.Equal(61, list.Total);
    }

    [Fact]
    public void The_oldest_lines_go_past_the_capacity()
    {
        var list = new FoldedLines(capacity: 8);
        for (int i = 0; i < 20; i++) list.Add($"I/{i}", 'I', i);
        var shown = new List<FoldedLine>();

        list.Filter(shown, "", "");

        // The list may hold up to two fewer than its capacity, but never more, and the newest must
        // survive.
        Assert.InRange(shown.Count, 6, 8);
        Assert.Equal("I/19", shown[0].Text.ToString());
    }

    [Fact]
    public void A_line_that_gave_its_place_to_a_newer_one_is_known_by_its_serial()
    {
        var list = new FoldedLines(capacity: 4);
        list.Add("I/first", 'I', 0);
        var shown = new List<FoldedLine>();
        list.Filter(shown, "", "");
        // A reference to the list's own object, not a copy; the serial is taken as a value now, to
        // compare after reuse.
        var first = shown[0];
        long serial = first.Serial;

        // Five more additions make six in a list of four, enough to reuse the first line's object.
        for (int i = 1; i < 6; i++) list.Add($"I/{i}", 'I', i);

        // The panel's pinned line is let go by this test: the object now holds a newer line.
        Assert.NotEqual(serial, first.Serial);
        Assert.NotEqual("I/first", first.Text.ToString());
    }

    [Fact]
    public void A_log_that_changes_every_frame_reaches_the_panel_list_without_allocation()
    {
        using var router = new LogRouter(null, TextWriter.Null);
        var logger = new ArLogger(router);
        var list = new FoldedLines(capacity: 64);
        // Sized to the capacity beforehand, so that filling it never has to grow it.
        var shown = new List<FoldedLine>(64);
        int frame = 0, characters = 0;
        // The handler reads the captured frame when a line arrives, so each line gets the frame
        // that logged it.
        router.LineTextWritten += line => list.Add(line, line[0], frame);
        void Frame()
        {
            // As the heavy scene logs: a distance that differs every frame, and lines that repeat.
            logger.Info("ARLogo to delete distance is {0}", 360.5f + frame * 0.001f);
            logger.Info("{0} anchor tracking", "chair");
            logger.Info("{0} anchor tracking", "chair");
            list.Filter(shown, "IWEX", "anchor");
            // The unfiltered pass comes last and replaces the first one's result, so the checks
            // after the run see both lines of a frame.
            list.Filter(shown, "IWEX", "");
            foreach (var line in shown) characters += line.Shown.Length;
            frame++;
        }
        // Past the capacity: the lines that went are taken again for new ones.
        for (int i = 0; i < 200; i++) Frame();

        long allocated = SteadyAllocation.LeastOf(3, () =>
        {
            for (int i = 0; i < 200; i++) Frame();
        });

        Assert.Equal(0, allocated);
        Assert.Equal("I/chair anchor tracking  ×2", shown[0].Shown.ToString());
        // Frame was raised after the last logging, hence minus one; the same float arithmetic
        // gives the same digits.
        float last = 360.5f + (frame - 1) * 0.001f;
        Assert.Equal("I/ARLogo to delete distance is " + last.ToString(System.Globalization.CultureInfo.InvariantCulture), shown[1].Text.ToString());
        Assert.True(characters > 0);
    }

    [Fact]
    public void A_missing_or_empty_bundle_folder_is_named_with_the_pack_hint()
    {
        using var folder = new TempFolder();
        string missing = folder.File("none"), empty = folder.File("empty"), filled = folder.File("filled");
        Directory.CreateDirectory(empty);
        Directory.CreateDirectory(filled);
        // An empty file is enough, since the folder is accepted for holding a *.bundle name.
        File.WriteAllText(Path.Combine(filled, "chair.bundle"), "");

        Assert.Equal(
            (true, true, true, true, (string?)null),
            (BundleFolder.Problem(missing)!.Contains(missing + " does not exist"), BundleFolder.Problem(missing)!.Contains("arpreview pack"),
             BundleFolder.Problem(empty)!.Contains(empty + " has no *.bundle files"), BundleFolder.Problem(empty)!.Contains("arpreview pack"),
             BundleFolder.Problem(filled)));

        // A missing folder does not stop the app: it exits with 0 and warns once, whatever else it
        // writes to the error stream.
        var run = AppProcess.Run(["--headless", "--frames", "3", "--bundles", missing]);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.StandardError.Split('\n'), l => l.StartsWith("W/The bundle folder", StringComparison.Ordinal));
    }
}
