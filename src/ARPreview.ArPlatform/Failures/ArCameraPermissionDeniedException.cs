namespace ARPreview.ArPlatform;

/// <summary>Session resume: the app does not hold the camera permission.</summary>
public sealed class ArCameraPermissionDeniedException : ArException
{
    public ArCameraPermissionDeniedException()
        : base("The camera permission is not granted.")
    {
    }

    public ArCameraPermissionDeniedException(string message)
        : base(message)
    {
    }
}
