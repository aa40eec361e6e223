/*
 * Checks LogRouter through its two entry points, a span written by way of IArLogSink and a string
 * written directly. Written gives every case a fresh router and collects its output, recent lines
 * and both events, so the two routes can be compared. The other tests keep one router for many
 * lines, to measure allocation for repeated lines and to check which lines remain once the recent
 * list is full.
 */
using ARPreview.App.Running;
using ARPreview.ArPlatform;

namespace ARPreview.App.Tests;

/// <summary>
/// The app's log: a line formatted into the logger's buffer is written as the same line a string would give
/// (prefix, one line, cut at the longest length), and a line seen before costs no new string.
/// </summary>
public sealed class LogRouterTests
{
    /// <summary>
    /// The limit counts the text without its two-character prefix: MaxLineLength characters pass
    /// whole, and five more are replaced by a note that gives their number.
    /// </summary>
    public static TheoryData<string, ArLogLevel, string, string> Lines() => new()
    {
        // case, level, text ({LF}, {CR} and {ESC} stand for those control characters), line written
        { "plain", ArLogLevel.Info, "chair anchor tracking", "I/chair anchor tracking" },
        { "warning", ArLogLevel.Warning, "no anchor", "W/no anchor" },
        { "error", ArLogLevel.Error, "Photo not written", "E/Photo not written" },
        { "line breaks", ArLogLevel.Info, "a{LF}b{CR}{LF}c{CR}d", "I/a\\nb\\r\\nc\\rd" },
        { "empty", ArLogLevel.Info, "", "I/" },
        { "terminal escape", ArLogLevel.Warning, "id {ESC}[2J", "W/id \\u001B[2J" },
        { "longest whole", ArLogLevel.Info, new string('x', LogRouter.MaxLineLength), "I/" + new string('x', LogRouter.MaxLineLength) },
        { "too long", ArLogLevel.Info, new string('y', LogRouter.MaxLineLength + 5), $"I/{new string('y', LogRouter.MaxLineLength)}... (5 more characters)" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_span_is_written_as_the_same_line_as_its_string(string @case, ArLogLevel level, string text, string expected)
    {
        text = text.Replace("{LF}", "\n", StringComparison.Ordinal).Replace("{CR}", "\r", StringComparison.Ordinal).Replace("{ESC}", "\u001B", StringComparison.Ordinal);
        // The cast to IArLogSink sends the span through the interface, the route a logger with its
        // own buffer takes.
        var fromSpan = Written(router => ((IArLogSink)router).Write(level, text.AsSpan()));
        var fromString = Written(router => router.Write(level, text));

        Assert.True(expected == fromSpan.Output, $"{@case}: {fromSpan.Output}");
        Assert.Equal(fromString.Output, fromSpan.Output);
        Assert.Equal([expected], fromSpan.Recent);
        Assert.Equal([expected], fromSpan.Events);
        Assert.Equal([expected], fromSpan.TextEvents);
        Assert.Equal([expected], fromString.TextEvents);
    }

    [Fact]
    public void A_repeated_line_is_the_string_of_the_first_and_costs_nothing()
    {
        using var router = new LogRouter(null, TextWriter.Null);
        // Room for 256 entries covers the 202 lines added, so the list never grows inside the
        // measured loop and its own allocation cannot spoil the result.
        var events = new List<string>(capacity: 256);
        router.LineWritten += events.Add;
        IArLogSink sink = router;
        // These first two writes may allocate their strings, so they come before the measurement.
        // Two lines alternate, so remembering only the last one would not be enough to reach zero.
        sink.Write(ArLogLevel.Info, "chair anchor tracking".AsSpan());
        sink.Write(ArLogLevel.Info, "lamp anchor tracking".AsSpan());

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            sink.Write(ArLogLevel.Info, "chair anchor tracking".AsSpan());
            sink.Write(ArLogLevel.Info, "lamp anchor tracking".AsSpan());
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Repeated lines are still counted and announced: 2 + 100 * 2 = 202.
        Assert.Equal(202, router.Lines);
        Assert.Same(events[0], events[^2]);
        Assert.Same(events[1], events[^1]);
        Assert.Equal("I/lamp anchor tracking", router.RecentLines()[^1]);
    }

    [Fact]
    public void The_recent_lines_are_the_newest_oldest_first_whatever_their_lengths()
    {
        using var router = new LogRouter(null, TextWriter.Null);
        IArLogSink sink = router;
        int count = LogRouter.RecentCapacity + 57;
        // Lengths that grow and shrink, so that a kept slot takes a longer line than it held.
        string Line(int i) => $"{i}:" + new string('x', i * 37 % 300);
        for (int i = 0; i < count; i++)
        {
            if (i % 2 == 0) sink.Write(ArLogLevel.Info, Line(i).AsSpan());
            else router.Write(ArLogLevel.Warning, Line(i));
        }

        string[] recent = router.RecentLines();

        var expected = Enumerable.Range(count - LogRouter.RecentCapacity, LogRouter.RecentCapacity).Select(i => (i % 2 == 0 ? "I/" : "W/") + Line(i));
        Assert.Equal(expected, recent);
    }

    /// <summary>
    /// Runs one write on a new router. The handlers are attached first so they see the line, and
    /// Flush comes before the output is read; the fixed "\n" keeps the result equal on every
    /// platform. The span given to LineTextWritten has to be turned into a string, since a span
    /// cannot be stored in a list.
    /// </summary>
    private static (string Output, string[] Recent, List<string> Events, List<string> TextEvents) Written(Action<LogRouter> write)
    {
        var output = new StringWriter { NewLine = "\n" };
        var events = new List<string>();
        var textEvents = new List<string>();
        using (var router = new LogRouter(null, output))
        {
            router.LineWritten += events.Add;
            router.LineTextWritten += line => textEvents.Add(line.ToString());
            write(router);
            router.Flush();
            return (output.ToString().TrimEnd('\n'), router.RecentLines(), events, textEvents);
        }
    }
}
