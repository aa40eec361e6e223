/*
 * Holds a log or notices file open with the app's own writer, then starts the command line on the
 * same path or reads the file meanwhile. FirstRunWriting plays the earlier run and returns its
 * writer with the exact text written; Run plays the later one and returns its exit code and error
 * text. The earlier writer must stay undisposed while the other side is tried.
 */
using ARPreview.App.Cli;
using ARPreview.App.Running;
using ARPreview.Engine.Host;

namespace ARPreview.App.Tests;

/// <summary>A log or notices file that another run is writing is refused with exit code 2 naming it, and keeps that run's lines.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class OutputFileLockTests
{
    [Theory]
    [InlineData("--log")]
    [InlineData("--notices")]
    public void A_file_another_run_writes_is_refused_and_keeps_its_lines(string option)
    {
        using var folder = new TempFolder();
        string path = folder.File("busy.txt");
        var (first, written) = FirstRunWriting(option, path);

        using (first)
        {
            var (code, error) = Run([option, path, "--headless", "--frames", "1"]);

            Assert.Equal(CommandLineInterface.ExitUsage, code);
            // Exactly one line of error text is allowed.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"{option} '{path}'", line);
        }
        // Equality, not containment, shows that the refused run neither emptied the file nor added
        // to it.
        Assert.Equal(written, File.ReadAllText(path));
    }

    /// <summary>The lock keeps out writers only: a host reads the file as it grows, as it would follow a log.</summary>
    [Theory]
    [InlineData("--log")]
    [InlineData("--notices")]
    public void A_file_a_run_writes_can_be_read_while_it_grows(string option)
    {
        using var folder = new TempFolder();
        string path = folder.File("growing.txt");
        var (first, written) = FirstRunWriting(option, path);

        using (first)
        {
            // The reader has to share write access, since a writer already has the file open;
            // FileShare.Read would clash with it.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            Assert.Equal(written, reader.ReadToEnd());
        }
    }

    /// <summary>
    /// The caller owns the returned writer and must dispose it.
    /// </summary>
    private static (IDisposable Run, string Written) FirstRunWriting(string option, string path)
    {
        if (option == "--log")
        {
            var log = new LogRouter(path, TextWriter.Null);
            log.Write(ArPlatform.ArLogLevel.Info, "the first run's line");
            // Flushing puts the line in the file while the log is still open, which the reading
            // test depends on.
            log.Flush();
            return (log, "I/the first run's line\n");
        }
        var notices = new NoticeWriter(path);
        notices.Write(new OutboundCall(1, "putModle", []));
        notices.Flush();
        return (notices, "{\"frame\":1,\"method\":\"putModle\",\"args\":[]}\n");
    }

    [Fact]
    public void One_file_named_as_both_log_and_notices_is_refused()
    {
        using var folder = new TempFolder();
        string path = folder.File("both.txt");

        // Both options are free on their own; the clash arises within one run, and the message
        // must name --notices.
        var (code, error) = Run(["--log", path, "--notices", path, "--headless", "--frames", "1"]);

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        Assert.Contains($"--notices '{path}'", error);
    }

    /// <summary>
    /// Runs the command line inside the test process and drops its standard output.
    /// </summary>
    private static (int Code, string Error) Run(string[] args)
    {
        var error = new StringWriter();
        int code = CommandLineInterface.Run(args, new StringWriter(), error);
        return (code, error.ToString());
    }
}
