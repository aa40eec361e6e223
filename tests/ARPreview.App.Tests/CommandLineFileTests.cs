using ARPreview.App.Cli;
using ARPreview.App.Scripting;
using ARPreview.ArPlatform;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>
/// Script, room and device files are read only when they are regular files within their size limit; anything else
/// is refused at once with exit code 2 and one line naming the file.
/// </summary>
public sealed class CommandLineFileTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string option in new[] { "--script", "--room", "--device" })
        {
            foreach (string kind in new[] { "pipe", "endless device", "folder", "too large" }) data.Add(option, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_that_is_not_regular_or_is_too_large_gives_exit_code_2_naming_it(string option, string kind)
    {
        using var folder = new TempFolder();
        string path = kind switch
        {
            "pipe" => SpecialFiles.MakePipe(folder.File("input")),
            "endless device" => SpecialFiles.EndlessDevice,
            "folder" => Directory.CreateDirectory(folder.File("input")).FullName,
            _ => Oversize(folder.File("input"), option),
        };

        var (code, error) = SpecialFiles.WithinSeconds(30, () => Run([option, path, "--headless", "--frames", "1"]));

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"'{path}'", line);
        // A folder is no room or device file: those options then look for a shipped name, and say so.
        Assert.Contains(kind switch { "too large" => "larger than", "folder" when option == "--script" => "folder", "folder" => "neither a file", _ => "not a regular file" }, line);
    }

    /// <summary>The host asks for a bundle that a pipe stands in for: the run goes on, and the log says why nothing was placed.</summary>
    [Fact]
    public void A_pipe_named_like_a_bundle_in_the_bundle_folder_is_not_opened()
    {
        using var folder = new TempFolder();
        string bundles = Directory.CreateDirectory(folder.File("bundles")).FullName, log = folder.File("run.log");
        SpecialFiles.MakePipe(Path.Combine(bundles, "chair.bundle"));
        string script = folder.Write("script.txt", "frames 5\nsend WorldARController SetSelectedAsset chair\nframes 5\n");

        var result = AppProcess.Run(["--headless", "--bundles", bundles, "--script", script, "--log", log], timeoutSeconds: 60);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Contains(File.ReadAllLines(log), static line => line.Contains("chair.bundle", StringComparison.Ordinal) && line.Contains("not a regular file", StringComparison.Ordinal));
    }

    /// <summary>
    /// The window reads the language table of <c>--data</c> for the glyphs its text needs, before the table's own
    /// fetch: a pipe or an endless device there gives no glyphs at once instead of blocking or filling memory.
    /// </summary>
    [Theory]
    [InlineData("regular", "日本")]
    [InlineData("pipe", "")]
    [InlineData("endless device", "")]
    public void The_window_reads_the_language_table_for_its_glyphs_only_when_it_is_regular(string kind, string glyphs)
    {
        using var folder = new TempFolder();
        string table = folder.File("Language.csv");
        switch (kind)
        {
            case "regular":
                File.WriteAllText(table, "key,Japanese\ntitle,日本\n");
                break;
            case "pipe":
                SpecialFiles.MakePipe(table);
                break;
            default:
                File.CreateSymbolicLink(table, SpecialFiles.EndlessDevice);
                break;
        }

        var found = SpecialFiles.WithinSeconds(10, () => ARPreview.App.Window.TextPainter.CodepointsOf(table).ToArray());

        Assert.Equal(glyphs.EnumerateRunes().Select(static r => r.Value), found);
    }

    /// <summary>A sparse file one byte over the option's limit: big on paper, nothing on the disk.</summary>
    private static string Oversize(string path, string option)
    {
        long limit = option switch
        {
            "--script" => HostScript.MaxFileBytes,
            "--room" => Room.MaxFileBytes,
            _ => DeviceProfile.MaxFileBytes,
        };
        using var file = new FileStream(path, FileMode.CreateNew);
        file.SetLength(limit + 1);
        return path;
    }

    private static (int Code, string Error) Run(string[] args)
    {
        var error = new StringWriter();
        int code = CommandLineInterface.Run(args, new StringWriter(), error);
        return (code, error.ToString());
    }
}
