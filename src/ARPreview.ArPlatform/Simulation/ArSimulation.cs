using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// The simulated world around an <see cref="ArPlatform"/>: the phone's pose and motion, its screen orientation
/// and frame time, the user's answers to the permission dialog, forced tracking loss and stopped anchors, and
/// what the simulation counts for tests and the state dump. The app and the tests hold it; the module sees only
/// <see cref="IArPlatform"/>.
/// </summary>
public sealed class ArSimulation
{
    private readonly ArPlatform _platform;
    private readonly RoomTracker _tracker;
    private readonly PhoneWalk _walk;
    private readonly ArPose _start;
    private ArPose _previousPose;
    private bool _hasPreviousPose;
    private float _recoverySeconds;

    internal ArSimulation(ArPlatform platform, RoomTracker tracker, Room room)
    {
        _platform = platform;
        _tracker = tracker;
        _walk = new PhoneWalk(room);
        _start = room.DeviceStart;
        DevicePose = room.DeviceStart;
    }

    /// <summary>The simulated phone's pose in the room (it moves whether or not a session runs).</summary>
    public ArPose DevicePose { get; private set; }

    /// <summary>Whether tracking is forced lost (<see cref="SetTrackingLost"/>).</summary>
    public bool TrackingLostForced { get; private set; }

    /// <summary>The screen orientation the phone reports; the session's display geometry records it.</summary>
    public ArScreenOrientation ScreenOrientation { get; set; }

    /// <summary>Seconds between two updates, used for the motion speed; the app sets its frame time.</summary>
    public float UpdateInterval { get; set; } = 1f / 60f;

    /// <summary>Whether a permission request waits for the user's answer.</summary>
    public bool HasPendingPermission => _platform.HasPendingPermission;

    // The phone.

    /// <summary>
    /// Moves the phone by a step in its own frame (x right, y up, z forward). It stops at the room's walls,
    /// floor, ceiling and solid props and slides along them (<see cref="PhoneWalk"/>).
    /// </summary>
    public void MoveDevice(Vector3 deltaInDeviceFrame)
    {
        DevicePose = DevicePose with { Position = _walk.Move(DevicePose.Position, Vector3.Transform(deltaInDeviceFrame, DevicePose.Rotation)) };
    }

    /// <summary>Puts the phone back at the room's start pose (a jump, not motion).</summary>
    public void ReturnDeviceToStart() => SetDevicePose(_start);

    /// <summary>Turns the phone: yaw about the world's up axis, pitch about the phone's own x axis (positive looks down).</summary>
    public void TurnDevice(float yawDegrees, float pitchDegrees)
    {
        Quaternion turned = Orientation.Yaw(yawDegrees) * DevicePose.Rotation * Orientation.Pitch(pitchDegrees);
        DevicePose = DevicePose with { Rotation = Quaternion.Normalize(turned) };
    }

    /// <summary>Puts the phone at a pose at once; the jump does not count as motion.</summary>
    public void SetDevicePose(ArPose pose)
    {
        DevicePose = new ArPose(pose.Position, Quaternion.Normalize(pose.Rotation));
        _hasPreviousPose = false;
    }

    /// <summary>Forces camera tracking lost (true) or lets it come back (false), from the next update on.</summary>
    public void SetTrackingLost(bool lost) => TrackingLostForced = lost;

    // The user.

    /// <summary>
    /// The user answers every pending request. The platform completes them on a thread of its own and
    /// queues their handlers; this call waits for that thread, so the outcome is deterministic.
    /// </summary>
    public void AnswerPermission(bool granted) => _platform.AnswerPermission(granted);

    /// <summary>The user grants the camera permission in the system settings (no dialog involved).</summary>
    public void GrantPermission() => _platform.GrantPermission();

    // The platform's own events.

    /// <summary>The platform gives an anchor up for good.</summary>
    public void StopAnchor(ArAnchor anchor) => anchor?.Stop();

    /// <summary>
    /// Adds a detected plane of a surface outside the room, with the given hull (surface-local x, z); the next
    /// tracked update reports it new. No ray reaches the surface, so the plane changes only through
    /// <see cref="ArPlane.SetHull"/>. Benchmarks build plane-heavy frames with it.
    /// </summary>
    internal ArPlane AddPlaneOutsideRoom(RoomSurface surface, ReadOnlySpan<Vector2> hull) => _platform.AddPlaneOutsideRoom(surface, hull);

    // Counts.

    public bool ServiceSelected { get; internal set; }

    public int InstallRequestCount { get; internal set; }

    public bool? LastInstallUserRequested { get; internal set; }

    public int PermissionRequestCount { get; internal set; }

    public int SessionsCreated { get; internal set; }

    public int ResumeCount { get; internal set; }

    public int UpdateCount { get; internal set; }

    public int WarningCount { get; internal set; }

    /// <summary>Warnings left out because they repeated the previous one in the same session status.</summary>
    public int SuppressedWarningCount { get; internal set; }

    public long RaysCast => _tracker.RaysCast;

    public int PlanesCreated => _tracker.PlanesCreated;

    public int PlanesMerged => _tracker.PlanesMerged;

    public int FeaturePointCount => _tracker.PointCount;

    /// <summary>Adds feature points as if the tracker had found them (the oldest go once the cloud is full).</summary>
    internal void AddFeaturePoints(ReadOnlySpan<Vector3> points)
    {
        foreach (var point in points) _tracker.AddPoint(point);
    }

    /// <summary>Whether the camera tracks in this update: not forced lost, and calm long enough after a too-fast motion.</summary>
    internal bool CameraTracks()
    {
        float interval = UpdateInterval > 0f && float.IsFinite(UpdateInterval) ? UpdateInterval : 1f / 60f;
        bool tooFast = false;
        if (_hasPreviousPose)
        {
            float speed = Vector3.Distance(DevicePose.Position, _previousPose.Position) / interval;
            float turnRate = Orientation.AngleBetween(DevicePose.Rotation, _previousPose.Rotation) / interval;
            tooFast = speed > ArPlatform.MaxTrackedSpeed || turnRate > ArPlatform.MaxTrackedTurnRate;
        }

        _previousPose = DevicePose;
        _hasPreviousPose = true;
        _recoverySeconds = tooFast ? ArPlatform.TrackingRecoverySeconds : MathF.Max(0f, _recoverySeconds - interval);
        return _recoverySeconds <= 0f && !TrackingLostForced;
    }

    /// <summary>The next update starts the motion anew (after a resume).</summary>
    internal void ForgetMotion() => _hasPreviousPose = false;
}
