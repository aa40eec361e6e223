namespace ARPreview.ArPlatform;

/// <summary>Tracking state of the camera, an anchor or a plane; the numbers are part of the contract.</summary>
public enum ArTrackingState
{
    Tracking = 0,
    Paused = 1,
    Stopped = 2,
}
