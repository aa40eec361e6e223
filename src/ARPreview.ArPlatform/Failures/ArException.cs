namespace ARPreview.ArPlatform;

/// <summary>Base of every failure kind the platform reports.</summary>
public abstract class ArException : Exception
{
    protected ArException(string message)
        : base(message)
    {
    }
}
