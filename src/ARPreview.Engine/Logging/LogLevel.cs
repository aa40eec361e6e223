namespace ARPreview.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    /// <summary>An exception that escaped a callback or an inbound call.</summary>
    Exception,
}
