namespace ARPreview.ArPlatform;

/// <summary>Severity of one line of the platform's logger.</summary>
public enum ArLogLevel
{
    Info,
    Warning,
    Error,
}
