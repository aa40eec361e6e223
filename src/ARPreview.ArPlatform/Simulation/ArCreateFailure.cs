namespace ARPreview.ArPlatform;

/// <summary>How session creation fails on a device profile, if it does.</summary>
public enum ArCreateFailure
{
    None,
    DeviceNotCompatible,
    ServiceTooOld,
    ServiceNotInstalled,
}
