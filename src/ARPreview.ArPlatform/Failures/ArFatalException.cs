namespace ARPreview.ArPlatform;

/// <summary>A failure of any other kind; callers do not handle it.</summary>
public sealed class ArFatalException : ArException
{
    public ArFatalException()
        : base("The AR service failed.")
    {
    }

    public ArFatalException(string message)
        : base(message)
    {
    }
}
