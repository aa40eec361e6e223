namespace ARPreview.ArPlatform;

/// <summary>Install request: the server did not answer in time.</summary>
public sealed class ArServerTimeoutException : ArException
{
    public ArServerTimeoutException()
        : base("The install server did not answer in time.")
    {
    }

    public ArServerTimeoutException(string message)
        : base(message)
    {
    }
}
