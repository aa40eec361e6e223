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
