using System.Globalization;
using System.Text;

namespace ARPreview.ArPlatform;

/// <summary>
/// The platform's logger. Lines are composite format text with numbered placeholders ("{0}").
/// The level is checked before anything else, so a line the sink rejects costs no formatting and
/// no allocation (the generic overloads keep value-type arguments unboxed until then).
/// A format text without arguments is written as it is; a format text that does not match its
/// arguments is written as it is too, rather than failing the caller. A line that a sink takes is formatted
/// without allocating (see <see cref="IArLogSink.Write(ArLogLevel, ReadOnlySpan{char})"/>).
/// </summary>
public sealed class ArLogger
{
    private readonly IArLogSink _sink;

    public ArLogger(IArLogSink sink)
    {
        _sink = sink;
    }

    public void Info(string format) => Log(ArLogLevel.Info, format);

    public void Info<T0>(string format, T0 a0) => Log(ArLogLevel.Info, format, a0);

    public void Info<T0, T1>(string format, T0 a0, T1 a1) => Log(ArLogLevel.Info, format, a0, a1);

    public void Info<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) => Log(ArLogLevel.Info, format, a0, a1, a2);

    public void Warning(string format) => Log(ArLogLevel.Warning, format);

    public void Warning<T0>(string format, T0 a0) => Log(ArLogLevel.Warning, format, a0);

    public void Warning<T0, T1>(string format, T0 a0, T1 a1) => Log(ArLogLevel.Warning, format, a0, a1);

    public void Warning<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) => Log(ArLogLevel.Warning, format, a0, a1, a2);

    public void Error(string format) => Log(ArLogLevel.Error, format);

    public void Error<T0>(string format, T0 a0) => Log(ArLogLevel.Error, format, a0);

    public void Error<T0, T1>(string format, T0 a0, T1 a1) => Log(ArLogLevel.Error, format, a0, a1);

    public void Error<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) => Log(ArLogLevel.Error, format, a0, a1, a2);

    public bool Accepts(ArLogLevel level) => _sink.Accepts(level);

    private void Log(ArLogLevel level, string format)
    {
        if (!_sink.Accepts(level))
        {
            return;
        }

        _sink.Write(level, format ?? string.Empty);
    }

    private void Log<T0>(ArLogLevel level, string format, T0 a0)
    {
        if (!_sink.Accepts(level)) return;
        var buffer = FormatBuffer;
        if (FormatOf(format) is not { } parsed) _sink.Write(level, format ?? string.Empty);
        else if (parsed.Own?.TryWrite(buffer, out int written, 1, a0, 0, 0) == true
            || TryFormat(buffer, parsed.Composite, a0, out written)) _sink.Write(level, buffer.AsSpan(0, written));
        else _sink.Write(level, SafeFormat(format, a0));
    }

    private void Log<T0, T1>(ArLogLevel level, string format, T0 a0, T1 a1)
    {
        if (!_sink.Accepts(level)) return;
        var buffer = FormatBuffer;
        if (FormatOf(format) is not { } parsed) _sink.Write(level, format ?? string.Empty);
        else if (parsed.Own?.TryWrite(buffer, out int written, 2, a0, a1, 0) == true
            || TryFormat(buffer, parsed.Composite, a0, a1, out written)) _sink.Write(level, buffer.AsSpan(0, written));
        else _sink.Write(level, SafeFormat(format, a0, a1));
    }

    private void Log<T0, T1, T2>(ArLogLevel level, string format, T0 a0, T1 a1, T2 a2)
    {
        if (!_sink.Accepts(level)) return;
        var buffer = FormatBuffer;
        if (FormatOf(format) is not { } parsed) _sink.Write(level, format ?? string.Empty);
        else if (parsed.Own?.TryWrite(buffer, out int written, 3, a0, a1, a2) == true
            || TryFormat(buffer, parsed.Composite, a0, a1, a2, out written)) _sink.Write(level, buffer.AsSpan(0, written));
        else _sink.Write(level, SafeFormat(format, a0, a1, a2));
    }

    // Lines are formatted into a buffer of the logging thread, the parsed format texts kept (they are literals of
    // the callers, a few dozen): a line costs no allocation. A line longer than the buffer, or arguments that do
    // not match the format, take the string path.
    private const int FormatBufferLength = 1024;
    private const int MaxKeptFormats = 512;

    [ThreadStatic]
    private static char[]? t_formatBuffer;

    private static char[] FormatBuffer => t_formatBuffer ??= new char[FormatBufferLength];

    private static readonly Lock s_formatsGate = new();
    private static readonly Dictionary<string, ParsedFormat?> s_formats = new(StringComparer.Ordinal);

    /// <summary>
    /// A format text parsed by the runtime and, when it takes the form, by <see cref="LogFormat"/>, which writes
    /// numbers without boxing them; the runtime's formatting takes the arguments <see cref="LogFormat"/> leaves.
    /// </summary>
    private sealed record ParsedFormat(CompositeFormat Composite, LogFormat? Own);

    /// <summary>The parsed format text, or null when it does not parse (it is then written as it is).</summary>
    private static ParsedFormat? FormatOf(string format)
    {
        if (format is null) return null;
        lock (s_formatsGate)
        {
            if (s_formats.TryGetValue(format, out var known)) return known;
            ParsedFormat? parsed;
            try
            {
                parsed = new ParsedFormat(CompositeFormat.Parse(format), LogFormat.Parse(format));
            }
            catch (FormatException)
            {
                parsed = null;
            }
            if (s_formats.Count >= MaxKeptFormats) s_formats.Clear();
            s_formats[format] = parsed;
            return parsed;
        }
    }

    private static bool TryFormat<T0>(char[] buffer, CompositeFormat format, T0 a0, out int written)
    {
        try
        {
            return buffer.AsSpan().TryWrite(CultureInfo.InvariantCulture, format, out written, a0);
        }
        catch (FormatException)
        {
            written = 0;
            return false;
        }
    }

    private static bool TryFormat<T0, T1>(char[] buffer, CompositeFormat format, T0 a0, T1 a1, out int written)
    {
        try
        {
            return buffer.AsSpan().TryWrite(CultureInfo.InvariantCulture, format, out written, a0, a1);
        }
        catch (FormatException)
        {
            written = 0;
            return false;
        }
    }

    private static bool TryFormat<T0, T1, T2>(char[] buffer, CompositeFormat format, T0 a0, T1 a1, T2 a2, out int written)
    {
        try
        {
            return buffer.AsSpan().TryWrite(CultureInfo.InvariantCulture, format, out written, a0, a1, a2);
        }
        catch (FormatException)
        {
            written = 0;
            return false;
        }
    }

    private static string SafeFormat(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
