namespace ARPreview.ArPlatform;

/// <summary>Install request or session create: the device cannot run the AR service.</summary>
public sealed class ArDeviceNotCompatibleException : ArException
{
    public ArDeviceNotCompatibleException()
        : base("This device cannot run the AR service.")
    {
    }

    public ArDeviceNotCompatibleException(string message)
        : base(message)
    {
    }
}
