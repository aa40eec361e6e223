/*
 * Gives a declined installation its own sealed exception type, so a caller can catch it apart from
 * other ArException kinds.
 */
namespace ARPreview.ArPlatform;

/// <summary>Install request: the user declined the installation.</summary>
public sealed class ArUserDeclinedInstallationException : ArException
{
    public ArUserDeclinedInstallationException()
        : base("The user declined the installation of the AR service.")
    {
    }

    public ArUserDeclinedInstallationException(string message)
        : base(message)
    {
    }
}
