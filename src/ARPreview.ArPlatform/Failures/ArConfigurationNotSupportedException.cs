namespace ARPreview.ArPlatform;

/// <summary>Session configure: the configuration is not supported by the device.</summary>
public sealed class ArConfigurationNotSupportedException : ArException
{
    public ArConfigurationNotSupportedException()
        : base("This configuration is not supported on this device.")
    {
    }

    public ArConfigurationNotSupportedException(string message)
        : base(message)
    {
    }
}
