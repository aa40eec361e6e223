namespace ARPreview.ArPlatform;

/// <summary>Raised by <see cref="JsonFields"/>; each file format turns it into its own exception type.</summary>
internal sealed class JsonFormatProblem : Exception
{
    public JsonFormatProblem(string message)
        : base(message)
    {
    }
}
