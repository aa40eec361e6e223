namespace ARPreview.ArPlatform;

/// <summary>What one install request of a device profile answers.</summary>
public enum ArInstallOutcome
{
    Installed,
    InstallRequested,
    ServerTimeout,
    DeviceNotCompatible,
    SystemNotCompatible,
    UserDeclined,
}
