namespace ARPreview.ArPlatform;

/// <summary>Anchor creation refused because the session is not running.</summary>
public sealed class ArSessionNotRunningException : ArException
{
    public ArSessionNotRunningException()
        : base("The session is not running.")
    {
    }

    public ArSessionNotRunningException(string message)
        : base(message)
    {
    }
}
