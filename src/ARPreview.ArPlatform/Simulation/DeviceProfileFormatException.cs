namespace ARPreview.ArPlatform;

/// <summary>A device profile that cannot be read or is not valid; the message says what is wrong.</summary>
public sealed class DeviceProfileFormatException : Exception
{
    public DeviceProfileFormatException(string message)
        : base(message)
    {
    }
}
