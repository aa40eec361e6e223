/*
 * Tests how ArLogger turns a format and its arguments into a line, and what that costs.
 * RecordingSink keeps the lines for tests that compare text, while the nested SpanSink copies each
 * span into a fixed buffer, so the sink adds no allocation of its own. The allocation tests log
 * once before reading the thread's byte counter, then expect it unchanged after 1000 rounds. The
 * table of formats is checked against string.Format, which serves as the reference.
 */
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
            // German writes a decimal comma, so a logger that used the current culture would give
            // "1,5" here instead of "1.5".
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
            // Restored even when an assertion throws, so that later code on this thread doesn't
            // run under the German culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("_Connect Begin", "_Connect Begin")]
    [InlineData("braces {0} stay without arguments", "braces {0} stay without arguments")]
    public void A_text_without_arguments_is_written_as_it_is(string format, string expected)
    {
        var sink = new RecordingSink();
        // With no arguments the braces must not be parsed: string.Format would throw on "{0}" with
        // nothing to fill it.
        new ArLogger(sink).Info(format);
        Assert.Equal(expected, Assert.Single(sink.Lines).Text);
    }

    [Fact]
    public void A_format_that_does_not_match_its_arguments_is_written_as_it_is_instead_of_failing()
    {
        var sink = new RecordingSink();
        // One argument fills only index 0, so {1} has no value; the raw format is expected in
        // place of an exception.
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
        // Runs once before the counter is read, to keep first-use costs out of the measurement.
        // The formattable's call count isn't reset, so the zero expected below covers this line
        // too.
        logger.Info("warm {0} {1} {2}", 1, 2.5f, formattable);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The calls pass two, three and no arguments. The numbers are value types, so boxing them
        // before the level check would show up as allocated bytes.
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
        // Two lines before the measurement plus 2 x 1000 within it.
        Assert.Equal(2002, sink.Count);
    }

    [Fact]
    public void Numbers_of_every_argument_type_are_formatted_into_the_span_without_allocation()
    {
        var sink = new SpanSink();
        var logger = new ArLogger(sink);
        // A local function, so that the unmeasured call and the measured loop use the same
        // argument types and thus the same generic instantiations.
        void LogAll(int i)
        {
            logger.Info("ARLogo to delete distance is {0}", 360.6716f + i);
            logger.Info("{0} bytes in {1} ms", 1234567890123L + i, 2.5 + i);
            logger.Warning("{0:0.00} m, {1}, {2}", 1.5f + i, (short)i, 7u);
        }
        LogAll(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) LogAll(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The warning is the last line of each round: for i = 999, 1.5 + 999 is written with two
        // decimals as 1000.50.
        Assert.Equal("1000.50 m, 999, 7", sink.Last);
    }

    /// <summary>
    /// Each row is a format and up to three arguments. Trailing nulls mean the argument isn't
    /// passed, but the leading null beside 5 is a real null argument. Doubled braces stand for one:
    /// "{{literal}} {0}}} {{{1}" with 1 and 2 reads "{literal} 1} {2".
    /// </summary>
    public static TheoryData<string, object?, object?, object?> Formats => new()
    {
        { "distance is {0}", 360.6716f, null, null },
        { "{0} {1} {2}", float.NaN, double.NegativeInfinity, -0.0f },
        { "{0:0.00} m and {1:F3}", 1.005f, 2.0005, null },
        { "{0:N0} triangles, {1:X8}, {2:e}", 1234567L, 255u, 1e-20 },
        { "[{0,6}] [{1,-6}] [{2,3}]", 42, "ab", "longer" },
        { "{0} {1} {2}", true, 'x', (short)-7 },
        { "{0} {1} {2}", (byte)200, (sbyte)-100, ushort.MaxValue },
        { "{0} {1}", ulong.MaxValue, long.MinValue, null },
        { "{{literal}} {0}}} {{{1}", 1, 2, null },
        { "{2}{1}{0}{0}", "a", "b", "c" },
        { "{0} and {1}", null, 5, null },
        { "{0:X}", 1.5f, null, null },
        { "{0 }", 1, null, null },
        { "{0,-3:0.0}|", 2.25, null, null },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_line_reads_as_the_runtime_formats_it(string format, object? a0, object? a1, object? a2)
    {
        string expected;
        try
        {
            expected = string.Format(CultureInfo.InvariantCulture, format, a0, a1, a2);
        }
        catch (FormatException)
        {
            // A float doesn't support the X specifier, so "{0:X}" with 1.5f throws here and the
            // logger must write the format unchanged.
            expected = format;
        }
        var sink = new SpanSink();
        var logger = new ArLogger(sink);

        // The rows hold boxed objects. Matching on the type unboxes them, so the call binds to the
        // overload for float, int or double and not for object.
        switch (a0, a1, a2)
        {
            // The generic overloads with the arguments' own types, as callers write them.
            case (float f, null, null): logger.Info(format, f); break;
            case (int i, null, null): logger.Info(format, i); break;
            case (double d, null, null): logger.Info(format, d); break;
            default: Dispatch(logger, format, a0, a1, a2); break;
        }

        Assert.Equal(expected, sink.Last);
    }

    /// <summary>
    /// Does the same unboxing for rows with two or three arguments. A new combination of types in
    /// Formats needs its own case here.
    /// </summary>
    private static void Dispatch(ArLogger logger, string format, object? a0, object? a1, object? a2)
    {
        switch (a0, a1, a2)
        {
            case (float x, double y, float z): logger.Info(format, x, y, z); break;
            case (float x, double y, null): logger.Info(format, x, y); break;
            case (long x, uint y, double z): logger.Info(format, x, y, z); break;
            case (int x, string y, string z): logger.Info(format, x, y, z); break;
            case (bool x, char y, short z): logger.Info(format, x, y, z); break;
            case (byte x, sbyte y, ushort z): logger.Info(format, x, y, z); break;
            case (ulong x, long y, null): logger.Info(format, x, y); break;
            case (int x, int y, null): logger.Info(format, x, y); break;
            case (string x, string y, string z): logger.Info(format, x, y, z); break;
            // The cast gives the null a type, without which the type argument couldn't be
            // inferred.
            case (null, int y, null): logger.Info(format, (string?)null, y); break;
            // Throws so that a row without a matching case fails its test instead of logging
            // nothing.
            default: throw new ArgumentException($"no overload for {a0?.GetType()}, {a1?.GetType()}, {a2?.GetType()}");
        }
    }

    [Fact]
    public void A_line_longer_than_the_format_buffer_is_written_whole()
    {
        // RecordingSink is needed here, since SpanSink would cut the line to 256 characters.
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

        /// <summary>
        /// Builds a new string on each read, so the tests read it only after taking the allocation
        /// count.
        /// </summary>
        public string Last => new(_last, 0, _length);

        public bool Accepts(ArLogLevel level) => true;

        public void Write(ArLogLevel level, string text) => Write(level, text.AsSpan());

        public void Write(ArLogLevel level, ReadOnlySpan<char> text)
        {
            Count++;
            // Longer text is cut to the buffer's size, so Last is the whole line only up to 256
            // characters.
            _length = Math.Min(text.Length, _last.Length);
            text[.._length].CopyTo(_last);
        }
    }

    /// <summary>
    /// Counts how often it is asked for its text, which shows whether a rejected line was formatted
    /// at all.
    /// </summary>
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
