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
        string bad = where == "a folder" ? Directory.CreateDirectory(folder.File("dump.json")).FullName : Path.Combine(folder.Write("file", "x"), "dump.json");
        string good = folder.File("after.json");
        string script = folder.Write("script.txt", $"frames 2\ndump {bad}\nframes 2\ndump {good}\n");

        var result = AppProcess.Run(["--headless", "--script", script]);

        Assert.Equal(CommandLineInterface.ExitUnexpected, result.ExitCode);
        Assert.Contains($"E/dump {bad} not written", result.StandardError);
        Assert.True(File.Exists(good), "the script ran on after the failed dump");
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
        Assert.Equal(existing ? ["dump.json"] : [], disk.Names());
        if (existing) Assert.Equal("{\"old\": true}", File.ReadAllText(dump));
    }
}
