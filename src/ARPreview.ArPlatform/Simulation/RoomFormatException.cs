namespace ARPreview.ArPlatform;

/// <summary>A room file that cannot be read or does not describe a room; the message says what is wrong.</summary>
public sealed class RoomFormatException : Exception
{
    public RoomFormatException(string message)
        : base(message)
    {
    }
}
