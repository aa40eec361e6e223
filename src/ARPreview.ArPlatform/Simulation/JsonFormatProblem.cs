namespace ARPreview.ArPlatform;

/// <summary>Raised by <see cref="JsonFields"/>; <see cref="SimulationFile"/> turns it into the message of a <see cref="SimulationFileFormatException"/>.</summary>
internal sealed class JsonFormatProblem : Exception
{
    public JsonFormatProblem(string message)
        : base(message)
    {
    }
}
