namespace ARPreview.ArPlatform;

/// <summary>
/// A room or device-profile file that cannot be read or does not describe one; the message names the file and
/// says what is wrong.
/// </summary>
public sealed class SimulationFileFormatException : Exception
{
    public SimulationFileFormatException(string message)
        : base(message)
    {
    }
}
