/*
 * Runs whole scripts whose dump or screenshot target cannot be written, then looks at the exit
 * code, the log and what is left on disk. The two kinds of output differ: a failed dump is logged
 * as an error (E/) and makes the run fail, while a failed screenshot is logged as a warning (W/)
 * and the run still ends with 0. In both cases a file already there must survive unchanged.
 */
using ARPreview.App.Cli;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>A file the script asks for that cannot be written fails the run (exit code 1) after the whole script has run.</summary>
public sealed class ScriptOutputTests
{
    [Theory]
    [InlineData("a folder")]
    [InlineData("under a file")]
    public void An_unwritable_dump_ends_the_run_with_exit_code_1_after_the_script(string where)
    {
        using var folder = new TempFolder();
        // Two ways to make a path unwritable: a folder already has the file's name, or the parent
        // of the path is a regular file.
        string bad = where == "a folder" ? Directory.CreateDirectory(folder.File("dump.json")).FullName : Path.Combine(folder.Write("file", "x"), "dump.json");
        string good = folder.File("after.json");
        // The good dump comes after the bad one, so its file proves that the script was not cut
        // short.
        string script = folder.Write("script.txt", $"frames 2\ndump {bad}\nframes 2\ndump {good}\n");

        var result = AppProcess.Run(["--headless", "--script", script]);

        Assert.Equal(CommandLineInterface.ExitUnexpected, result.ExitCode);
        Assert.Contains($"E/dump {bad} not written", result.StandardError);
        Assert.True(File.Exists(good), "the script ran on after the failed dump");
    }

    /// <summary>A screenshot path that names a pipe is refused with a warning: the window does not wait for a reader.</summary>
    [WindowFact]
    public void A_screenshot_to_a_pipe_is_refused_and_the_run_goes_on()
    {
        using var folder = new TempFolder();
        // The pipe has no reader, so opening it for writing in the ordinary way would block the
        // run.
        string pipe = SpecialFiles.MakePipe(folder.File("shot.png")), after = folder.File("after.png"), log = folder.File("run.log");
        string script = folder.Write("script.txt", $"frames 3\nscreenshot {pipe}\nframes 2\nscreenshot {after}\nframes 2\n");

        var result = WindowRun.Run("--script", script, "--log", log, "--photos", folder.File("photos"));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Contains(File.ReadAllLines(log), line => line.StartsWith($"W/screenshot {pipe} not written", StringComparison.Ordinal));
        Assert.True(File.Exists(after) && new FileInfo(after).Length > 0, "the screenshot after the refused one was not written");
    }

    [WindowOnFullDiskFact]
    public void A_screenshot_on_a_full_disk_leaves_the_old_file_as_it_was()
    {
        using var disk = FullDisk.Mount();
        using var folder = new TempFolder();
        string shot = disk.PathFor("shot.png"), log = folder.File("run.log");
        byte[] old = [1, 2, 3, 4, 5];
        // The old file has to be written before Fill takes up the remaining space.
        File.WriteAllBytes(shot, old);
        disk.Fill();
        string script = folder.Write("script.txt", $"frames 3\nscreenshot {shot}\nframes 2\n");

        var result = WindowRun.Run("--script", script, "--log", log, "--photos", folder.File("photos"));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Contains(File.ReadAllLines(log), line => line.StartsWith($"W/screenshot {shot} not written", StringComparison.Ordinal));
        // Unchanged bytes show that the old file was not emptied or partly overwritten before the
        // write failed.
        Assert.Equal(old, File.ReadAllBytes(shot));
        // The old file must be the sole name on the disk: a temporary file left behind would show
        // up here.
        Assert.Equal(["shot.png"], disk.Names());
    }

    [FullDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dump_on_a_full_disk_leaves_the_old_file_and_fails_the_run(bool existing)
    {
        using var disk = FullDisk.Mount();
        using var folder = new TempFolder();
        string dump = disk.PathFor("dump.json");
        if (existing) File.WriteAllText(dump, "{\"old\": true}");
        disk.Fill();
        string script = folder.Write("script.txt", $"frames 2\ndump {dump}\n");

        var result = AppProcess.Run(["--headless", "--script", script]);

        Assert.Equal(CommandLineInterface.ExitUnexpected, result.ExitCode);
        // Without an old file the folder must end up empty, so neither a partial dump nor a
        // temporary file may stay.
        Assert.Equal(existing ? ["dump.json"] : [], disk.Names());
        if (existing) Assert.Equal("{\"old\": true}", File.ReadAllText(dump));
    }
}
