namespace ARPreview.ArPlatform;

/// <summary>Platform operations a device profile can make fail with a failure of another kind.</summary>
public enum ArOperation
{
    Install,
    Create,
    Configure,
    Resume,
    SetCameraTexture,
    SetDisplayGeometry,
    Update,
    Pause,
    Stop,
}
