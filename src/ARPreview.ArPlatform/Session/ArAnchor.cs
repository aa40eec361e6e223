namespace ARPreview.ArPlatform;

/// <summary>
/// A fixed pose in the room that the platform keeps track of. Paused while camera tracking is lost or
/// the session is paused; stopped for good after <see cref="Detach"/>, after the session stops, or
/// when the platform gives it up (<see cref="ArPlatform.StopAnchor"/>).
/// </summary>
public sealed class ArAnchor
{
    private readonly SessionState _session;
    private readonly ArPose _pose;
    private bool _ended;

    internal ArAnchor(int id, ArPose pose, SessionState session)
    {
        Id = id;
        _pose = pose;
        _session = session;
    }

    public int Id { get; }

    /// <summary>0 tracking, 1 paused, 2 stopped.</summary>
    public int TrackingState => (int)(_ended ? ArTrackingState.Stopped : _session.LiveState);

    public bool IsDetached { get; private set; }

    public ArPose GetPose() => _pose;

    public void Detach()
    {
        IsDetached = true;
        _ended = true;
    }

    internal void Stop() => _ended = true;
}
