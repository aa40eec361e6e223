namespace ARPreview.ArPlatform;

/// <summary>Session create: the AR service is not installed.</summary>
public sealed class ArServiceNotInstalledException : ArException
{
    public ArServiceNotInstalledException()
        : base("The AR service is not installed.")
    {
    }

    public ArServiceNotInstalledException(string message)
        : base(message)
    {
    }
}
