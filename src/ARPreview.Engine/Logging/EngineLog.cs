namespace ARPreview.Engine.Logging;

/// <summary>
/// The engine's error log. An exception that escapes a component callback or an inbound host call
/// is recorded here, and only the step that raised it is abandoned; the frame goes on.
/// </summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = [];

    public int ExceptionCount { get; private set; }
    public int WarningCount { get; private set; }
    public Exception? LastException { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Warning(string text)
    {
        WarningCount++;
        foreach (var sink in _sinks) sink.Write(LogLevel.Warning, text);
    }

    public void Exception(Exception exception)
    {
        ExceptionCount++;
        LastException = exception;
        string text = exception.GetType().Name + ": " + exception.Message;
        foreach (var sink in _sinks) sink.Write(LogLevel.Exception, text);
    }
}
