namespace ARPreview.ArPlatform;

/// <summary>Install request: the system version cannot run the AR service.</summary>
public sealed class ArSystemNotCompatibleException : ArException
{
    public ArSystemNotCompatibleException()
        : base("This system version cannot run the AR service.")
    {
    }

    public ArSystemNotCompatibleException(string message)
        : base(message)
    {
    }
}
