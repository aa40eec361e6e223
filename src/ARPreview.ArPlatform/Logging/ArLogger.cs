using System.Globalization;

namespace ARPreview.ArPlatform;

/// <summary>
/// The platform's logger. Lines are composite format text with numbered placeholders ("{0}").
/// The level is checked before anything else, so a line the sink rejects costs no formatting and
/// no allocation (the generic overloads keep value-type arguments unboxed until then).
/// A format text without arguments is written as it is; a format text that does not match its
/// arguments is written as it is too, rather than failing the caller.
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
        if (!_sink.Accepts(level))
        {
            return;
        }

        _sink.Write(level, SafeFormat(format, a0));
    }

    private void Log<T0, T1>(ArLogLevel level, string format, T0 a0, T1 a1)
    {
        if (!_sink.Accepts(level))
        {
            return;
        }

        _sink.Write(level, SafeFormat(format, a0, a1));
    }

    private void Log<T0, T1, T2>(ArLogLevel level, string format, T0 a0, T1 a1, T2 a2)
    {
        if (!_sink.Accepts(level))
        {
            return;
        }

        _sink.Write(level, SafeFormat(format, a0, a1, a2));
    }

    private static string SafeFormat(string format, params object?[] args)
    {
        if (format is null)
        {
            return string.Empty;
        }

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
