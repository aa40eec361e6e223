namespace ARPreview.ArPlatform;

/// <summary>One platform session as its anchors and planes see it; a stopped session stays ended for good.</summary>
internal sealed class SessionState
{
    public ArSessionStatus Status { get; set; } = ArSessionStatus.Created;

    public bool Ended => Status == ArSessionStatus.Stopped;

    /// <summary>Camera tracking of the newest frame; false before the first frame.</summary>
    public bool CameraTracking { get; set; }

    public ArWorldTrackingConfig Config { get; set; } = new();

    /// <summary>The state of things that live in this session and have not ended themselves.</summary>
    public ArTrackingState LiveState =>
        Ended ? ArTrackingState.Stopped
        : Status == ArSessionStatus.Paused || !CameraTracking ? ArTrackingState.Paused
        : ArTrackingState.Tracking;
}
