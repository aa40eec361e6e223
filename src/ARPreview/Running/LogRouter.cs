using ARPreview.ArPlatform;
using ARPreview.Engine.Logging;

namespace ARPreview.App.Running;

/// <summary>
/// Where every log line goes: the AR logger's lines as "I/", "W/", "E/" and the engine's error log as "W/"
/// (warnings) and "X/" (escaped exceptions), one line each, to standard error, to the <c>--log</c> file and
/// to a short list of recent lines for the host panel. Control characters and line separators in the text
/// are escaped (<see cref="PrintableText"/>), so one call is one line.
/// </summary>
internal sealed class LogRouter : IArLogSink, ILogSink, IDisposable
{
    public const int RecentCapacity = 200;

    /// <summary>
    /// The longest line written whole. Lines quote what the host sends (asset ids, paths), and a host that sends a
    /// megabyte would otherwise put a megabyte into the log with every call.
    /// </summary>
    public const int MaxLineLength = 8192;

    /// <summary>How many distinct lines are kept for reuse before the set starts again.</summary>
    private const int KnownLinesKept = 1024;

    private readonly Lock _gate = new();
    private readonly TextWriter _stderr;
    private readonly StreamWriter? _file;
    private readonly RecentLineRing _recent = new(RecentCapacity);
    private readonly HashSet<string> _knownLines = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _knownLineLookup;

    public LogRouter(string? logFile, TextWriter? stderr = null)
    {
        _knownLineLookup = _knownLines.GetAlternateLookup<ReadOnlySpan<char>>();
        _stderr = stderr ?? new StreamWriter(Console.OpenStandardError()) { AutoFlush = false };
        if (logFile is not null)
        {
            try
            {
                _file = new StreamWriter(ExclusiveOutputFile.Open(logFile)) { AutoFlush = false, NewLine = "\n" };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new Cli.UsageException($"--log '{logFile}' cannot be written: {e.Message}");
            }
        }
    }

    /// <summary>How many lines have been written.</summary>
    public int Lines { get; private set; }

    /// <summary>Raised for every line, after it is written.</summary>
    public event Action<string>? LineWritten;

    /// <summary>A line's text, valid only during the call: a handler that keeps it copies it.</summary>
    public delegate void LineHandler(ReadOnlySpan<char> line);

    /// <summary>
    /// Raised for every line, after it is written, with the line's text only: a line costs no string for this
    /// event (the host panel copies the text into the rows it keeps).
    /// </summary>
    public event LineHandler? LineTextWritten;

    public bool Accepts(ArLogLevel level) => true;

    public void Write(ArLogLevel level, string text) => WriteLine(level switch
    {
        ArLogLevel.Info => "I/",
        ArLogLevel.Warning => "W/",
        _ => "E/",
    }, text);

    /// <summary>
    /// A formatted line written out without a string of its own: the recent lines keep a copy of its characters,
    /// and <see cref="LineWritten"/>, when something listens, gets the string of an equal line seen before (a
    /// steady frame logs the same lines again and again).
    /// </summary>
    public void Write(ArLogLevel level, ReadOnlySpan<char> text)
    {
        if (text.Length > MaxLineLength || !PrintableText.IsOneLine(text))
        {
            Write(level, text.ToString());
            return;
        }
        char[] buffer = t_lineBuffer ??= new char[MaxLineLength + 2];
        buffer[0] = level switch
        {
            ArLogLevel.Info => 'I',
            ArLogLevel.Warning => 'W',
            _ => 'E',
        };
        buffer[1] = '/';
        text.CopyTo(buffer.AsSpan(2));
        var line = buffer.AsSpan(0, text.Length + 2);
        string? known = null;
        lock (_gate)
        {
            if (LineWritten is not null && !_knownLineLookup.TryGetValue(line, out known))
            {
                if (_knownLines.Count >= KnownLinesKept) _knownLines.Clear();
                known = line.ToString();
                _knownLines.Add(known);
            }
            Lines++;
            _stderr.WriteLine(line);
            _file?.WriteLine(line);
            _recent.Add(line);
        }
        if (known is not null) LineWritten?.Invoke(known);
        LineTextWritten?.Invoke(line);
    }

    /// <summary>The line being written, built beside the logger's own buffer of the same thread.</summary>
    [ThreadStatic]
    private static char[]? t_lineBuffer;

    public void Write(LogLevel level, string text) => WriteLine(level switch
    {
        LogLevel.Info => "I/",
        LogLevel.Warning => "W/",
        LogLevel.Error => "E/",
        _ => "X/",
    }, text);

    /// <summary>A line for the person who runs the app, on standard error only (not a log line).</summary>
    public void WriteToConsole(string line)
    {
        lock (_gate)
        {
            _stderr.WriteLine(OneLine(line));
        }
    }

    /// <summary>The newest lines, oldest first.</summary>
    public string[] RecentLines()
    {
        lock (_gate)
        {
            return _recent.ToArray();
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            _stderr.Flush();
            _file?.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stderr.Flush();
            _file?.Dispose();
        }
    }

    private void WriteLine(string prefix, string text)
    {
        string line = prefix + OneLine(text);
        lock (_gate)
        {
            Lines++;
            _stderr.WriteLine(line);
            _file?.WriteLine(line);
            _recent.Add(line);
        }
        LineWritten?.Invoke(line);
        LineTextWritten?.Invoke(line);
    }

    private static string OneLine(string text)
    {
        if (text.Length > MaxLineLength) text = $"{text[..MaxLineLength]}... ({text.Length - MaxLineLength} more characters)";
        return PrintableText.OneLine(text);
    }
}
