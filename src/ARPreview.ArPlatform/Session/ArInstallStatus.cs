namespace ARPreview.ArPlatform;

/// <summary>Answer of an install request.</summary>
public enum ArInstallStatus
{
    /// <summary>The AR service is installed; the caller may go on.</summary>
    Installed,

    /// <summary>The platform started its installation flow; the app comes back with a resume event.</summary>
    InstallRequested,
}
