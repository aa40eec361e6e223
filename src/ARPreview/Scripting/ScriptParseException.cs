namespace ARPreview.App.Scripting;

/// <summary>A host-script line that does not parse; <see cref="Line"/> is its 1-based number.</summary>
internal sealed class ScriptParseException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
