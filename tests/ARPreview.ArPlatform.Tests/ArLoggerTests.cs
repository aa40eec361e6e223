using System.Globalization;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class ArLoggerTests
{
    [Fact]
    public void Accepted_lines_are_formatted_with_the_invariant_culture_whatever_the_current_one()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var sink = new RecordingSink();
            var logger = new ArLogger(sink);

            logger.Info("scale {0} at {1}", 1.5f, 2.25);
            logger.Warning("{0}", 3);
            logger.Error("{1}-{0}-{2}", "a", "b", "c");

            Assert.Equal(
                [(ArLogLevel.Info, "scale 1.5 at 2.25"), (ArLogLevel.Warning, "3"), (ArLogLevel.Error, "b-a-c")],
                sink.Lines);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("_Connect Begin", "_Connect Begin")]
    [InlineData("braces {0} stay without arguments", "braces {0} stay without arguments")]
    public void A_text_without_arguments_is_written_as_it_is(string format, string expected)
    {
        var sink = new RecordingSink();
        new ArLogger(sink).Info(format);
        Assert.Equal(expected, Assert.Single(sink.Lines).Text);
    }

    [Fact]
    public void A_format_that_does_not_match_its_arguments_is_written_as_it_is_instead_of_failing()
    {
        var sink = new RecordingSink();
        new ArLogger(sink).Error("missing {1}", 5);
        Assert.Equal("missing {1}", Assert.Single(sink.Lines).Text);
    }

    [Fact]
    public void Rejected_levels_reach_the_sink_not_at_all()
    {
        var sink = new RecordingSink(ArLogLevel.Error);
        var logger = new ArLogger(sink);
        logger.Info("a {0}", 1);
        logger.Warning("b");
        logger.Error("c");
        Assert.Equal([(ArLogLevel.Error, "c")], sink.Lines);
    }

    [Fact]
    public void A_rejected_line_formats_nothing_and_allocates_nothing()
    {
        var sink = new RecordingSink(ArLogLevel.Error);
        var logger = new ArLogger(sink);
        var formattable = new CountingFormattable();
        logger.Info("warm {0} {1} {2}", 1, 2.5f, formattable);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            logger.Info("frame {0} took {1} ms", i, 16.6f);
            logger.Warning("{0} {1} {2}", i, 2.5, formattable);
            logger.Info("plain line");
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0, formattable.Calls);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void An_accepted_line_reaches_a_sink_that_takes_spans_whole_and_without_allocation()
    {
        var sink = new SpanSink();
        var logger = new ArLogger(sink);
        logger.Info("{0} anchor tracking", "chair");
        logger.Warning("plane {0} of {1} in {2}", 1, 2, "x");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            logger.Info("{0} anchor tracking", "chair");
            logger.Warning("plane {0} of {1} in {2}", i, 30, "living room");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("plane 999 of 30 in living room", sink.Last);
        Assert.Equal(2002, sink.Count);
    }

    [Fact]
    public void A_line_longer_than_the_format_buffer_is_written_whole()
    {
        var sink = new RecordingSink();
        string id = new('x', 5000);
        new ArLogger(sink).Info("asset {0} placed", id);
        Assert.Equal($"asset {id} placed", Assert.Single(sink.Lines).Text);
    }

    /// <summary>A sink that only looks at the formatted span, as one that writes it out does.</summary>
    private sealed class SpanSink : IArLogSink
    {
        private readonly char[] _last = new char[256];
        private int _length;

        public int Count { get; private set; }

        public string Last => new(_last, 0, _length);

        public bool Accepts(ArLogLevel level) => true;

        public void Write(ArLogLevel level, string text) => Write(level, text.AsSpan());

        public void Write(ArLogLevel level, ReadOnlySpan<char> text)
        {
            Count++;
            _length = Math.Min(text.Length, _last.Length);
            text[.._length].CopyTo(_last);
        }
    }

    private sealed class CountingFormattable : IFormattable
    {
        public int Calls { get; private set; }

        public string ToString(string? format, IFormatProvider? formatProvider)
        {
            Calls++;
            return "x";
        }
    }
}
