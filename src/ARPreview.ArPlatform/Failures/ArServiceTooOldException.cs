namespace ARPreview.ArPlatform;

/// <summary>Session create: the installed AR service is too old.</summary>
public sealed class ArServiceTooOldException : ArException
{
    public ArServiceTooOldException()
        : base("The installed AR service is too old.")
    {
    }

    public ArServiceTooOldException(string message)
        : base(message)
    {
    }
}
