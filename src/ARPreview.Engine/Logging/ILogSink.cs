namespace ARPreview.Engine.Logging;

/// <summary>Where the engine's own lines go (warnings of the host bridge, escaped exceptions).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
