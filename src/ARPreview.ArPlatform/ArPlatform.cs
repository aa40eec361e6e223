using System.Collections.Concurrent;
using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// The simulated AR platform: availability, install, camera permission, one session at a time with
/// its frames, anchors, planes and feature points, backed by a <see cref="Room"/> and shaped by a
/// <see cref="DeviceProfile"/> (which decides every failure). All operations are for the main
/// thread, except that permission requests complete on a thread of their own and queue their
/// handlers for <see cref="RunQueuedMainThreadCallbacks"/>.
///
/// Session states: None → Create → Created → Resume → Resumed → first Update → Running;
/// Pause → Paused → Resume → Resumed; Stop → Stopped, after which Create makes a new session.
///
/// Platform warnings (an operation that does nothing because of the session state) are written at
/// Warning level. To keep logs readable, a warning identical to the previous one is suppressed until
/// the session status changes; <see cref="SuppressedWarningCount"/> counts what was left out.
/// </summary>
public sealed class ArPlatform
{
    /// <summary>The permission the camera needs.</summary>
    public const string CameraPermission = "android.permission.CAMERA";

    /// <summary>The on-device AR service in the availability answer.</summary>
    public const int OnDeviceServiceBit = 1;

    /// <summary>Linear speed above which tracking is lost, metres per second.</summary>
    public const float MaxTrackedSpeed = 2.5f;

    /// <summary>Turning speed above which tracking is lost, degrees per second.</summary>
    public const float MaxTrackedTurnRate = 300f;

    /// <summary>Calm time after a too-fast motion before tracking returns, seconds.</summary>
    public const float TrackingRecoverySeconds = 0.5f;

    private readonly RoomTracker _tracker;
    private readonly PhoneWalk _walk;
    private readonly HashSet<string> _granted = [];
    private readonly object _permissionGate = new();
    private readonly List<ArPermissionRequest> _pendingRequests = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<ArAnchor> _anchors = [];
    private SessionState? _session;
    private int _installIndex;
    private bool _permissionWithdrawn;
    private ArPose _previousPose;
    private bool _hasPreviousPose;
    private float _recoverySeconds;
    private string? _lastWarning;
    private ArSessionStatus _statusAtLastWarning;

    public ArPlatform(DeviceProfile profile, Room room, int seed, IArLogSink sink)
    {
        DeviceProfile = profile;
        Room = room;
        Seed = seed;
        Logger = new ArLogger(sink);
        _tracker = new RoomTracker(room, seed);
        _walk = new PhoneWalk(room);
        Frame = new ArFrame(_tracker);
        DevicePose = room.DeviceStart;
        if (profile.CameraPermissionGranted)
        {
            _granted.Add(CameraPermission);
        }
    }

    public DeviceProfile DeviceProfile { get; }

    public Room Room { get; }

    public int Seed { get; }

    /// <summary>The platform's logger, for the platform's own warnings and for its callers.</summary>
    public ArLogger Logger { get; }

    public ArSessionStatus Status => _session?.Status ?? ArSessionStatus.None;

    /// <summary>The frame fetched by the last <see cref="Update"/>.</summary>
    public ArFrame Frame { get; }

    /// <summary>Every plane of the current session in creation order, merged ones included.</summary>
    public IReadOnlyList<ArPlane> AllPlanes => _tracker.Planes;

    /// <summary>Every anchor of the current session, detached and stopped ones included.</summary>
    public IReadOnlyList<ArAnchor> Anchors => _anchors;

    public bool ServiceSelected { get; private set; }

    public bool CameraTextureBound { get; private set; }

    /// <summary>What the session was told by <see cref="SetDisplayGeometry"/>, or null.</summary>
    public ArDisplayGeometry? DisplayGeometry { get; private set; }

    /// <summary>The screen orientation the app reports; the display geometry records it.</summary>
    public ArScreenOrientation ScreenOrientation { get; set; }

    /// <summary>Seconds between two updates, used for the motion speed; the app sets its frame time.</summary>
    public float UpdateInterval { get; set; } = 1f / 60f;

    /// <summary>The simulated phone's pose in the room (it moves whether or not a session runs).</summary>
    public ArPose DevicePose { get; private set; }

    /// <summary>Whether the host forces tracking to be lost (<see cref="SetTrackingLost"/>).</summary>
    public bool TrackingLostForced { get; private set; }

    public bool HasPendingPermission
    {
        get
        {
            lock (_permissionGate)
            {
                return _pendingRequests.Count > 0;
            }
        }
    }

    public int InstallRequestCount { get; private set; }

    public bool? LastInstallUserRequested { get; private set; }

    public int PermissionRequestCount { get; private set; }

    public int SessionsCreated { get; private set; }

    public int ResumeCount { get; private set; }

    public int UpdateCount { get; private set; }

    public int WarningCount { get; private set; }

    public int SuppressedWarningCount { get; private set; }

    public long RaysCast => _tracker.RaysCast;

    public int PlanesCreated => _tracker.PlanesCreated;

    public int PlanesMerged => _tracker.PlanesMerged;

    public int FeaturePointCount => _tracker.PointCount;

    // Availability and install.

    /// <summary>The AR services the device can run; bit 0 (<see cref="OnDeviceServiceBit"/>) is the on-device one.</summary>
    public int CheckAvailability() => DeviceProfile.Availability;

    public void SelectService() => ServiceSelected = true;

    /// <summary>Answers per the profile's install list, in order; the last answer repeats.</summary>
    public ArInstallStatus RequestInstall(bool userRequested)
    {
        FailIfFatal(ArOperation.Install);
        InstallRequestCount++;
        LastInstallUserRequested = userRequested;
        IReadOnlyList<ArInstallOutcome> outcomes = DeviceProfile.InstallOutcomes;
        ArInstallOutcome outcome = outcomes[Math.Min(_installIndex, outcomes.Count - 1)];
        _installIndex++;
        return outcome switch
        {
            ArInstallOutcome.Installed => ArInstallStatus.Installed,
            ArInstallOutcome.InstallRequested => ArInstallStatus.InstallRequested,
            ArInstallOutcome.ServerTimeout => throw new ArServerTimeoutException(),
            ArInstallOutcome.DeviceNotCompatible => throw new ArDeviceNotCompatibleException(),
            ArInstallOutcome.SystemNotCompatible => throw new ArSystemNotCompatibleException(),
            _ => throw new ArUserDeclinedInstallationException(),
        };
    }

    // Permissions.

    public bool IsPermissionGranted(string permission)
    {
        lock (_permissionGate)
        {
            return permission is not null && _granted.Contains(permission);
        }
    }

    /// <summary>Starts a request that stays pending until the user answers it (<see cref="AnswerPermission"/>).</summary>
    public ArPermissionRequest RequestPermissions(IReadOnlyList<string> permissions)
    {
        string[] names = permissions is null ? [] : [.. permissions.Where(name => name is not null)];
        var request = new ArPermissionRequest(names);
        lock (_permissionGate)
        {
            _pendingRequests.Add(request);
        }

        PermissionRequestCount++;
        return request;
    }

    /// <summary>The handler runs once with the result: queued for the main thread, or at once if the request has completed.</summary>
    public void AttachCompletion(ArPermissionRequest request, Action<ArPermissionResult?> handler)
    {
        if (request is null || handler is null)
        {
            return;
        }

        if (!request.TryAddHandler(handler))
        {
            handler(request.Result);
        }
    }

    /// <summary>Runs the callbacks queued from other threads, in arrival order; a callback that throws leaves the rest queued.</summary>
    public void RunQueuedMainThreadCallbacks()
    {
        int count = _mainThreadQueue.Count;
        for (int i = 0; i < count && _mainThreadQueue.TryDequeue(out Action? callback); i++)
        {
            callback();
        }
    }

    /// <summary>
    /// The user answers every pending request. The platform completes them on a thread of its own and
    /// queues their handlers; this call waits for that thread, so the outcome is deterministic.
    /// </summary>
    public void AnswerPermission(bool granted)
    {
        ArPermissionRequest[] answered;
        lock (_permissionGate)
        {
            answered = [.. _pendingRequests];
            _pendingRequests.Clear();
        }

        if (answered.Length == 0)
        {
            return;
        }

        var thread = new Thread(() => CompleteRequests(answered, granted)) { Name = "AR permission result", IsBackground = true };
        thread.Start();
        thread.Join();
    }

    /// <summary>The user grants the camera permission in the system settings (no dialog involved).</summary>
    public void GrantPermission()
    {
        lock (_permissionGate)
        {
            _granted.Add(CameraPermission);
        }
    }

    // Session.

    /// <summary>Makes a new session; an existing one is stopped first.</summary>
    public void CreateSession()
    {
        FailIfFatal(ArOperation.Create);
        switch (DeviceProfile.CreateFailure)
        {
            case ArCreateFailure.DeviceNotCompatible:
                throw new ArDeviceNotCompatibleException();
            case ArCreateFailure.ServiceTooOld:
                throw new ArServiceTooOldException();
            case ArCreateFailure.ServiceNotInstalled:
                throw new ArServiceNotInstalledException();
        }

        if (_session is { Ended: false })
        {
            EndSession();
        }

        _session = new SessionState();
        _anchors.Clear();
        _tracker.Clear();
        Frame.NewPlanes.Clear();
        Frame.TrackingState = (int)ArTrackingState.Paused;
        CameraTextureBound = false;
        DisplayGeometry = null;
        SessionsCreated++;
    }

    public void Configure(ArWorldTrackingConfig config)
    {
        if (!HasLiveSession(out SessionState session))
        {
            Warn("configure ignored: no session");
            return;
        }

        FailIfFatal(ArOperation.Configure);
        if (!DeviceProfile.ConfigurationSupported)
        {
            throw new ArConfigurationNotSupportedException();
        }

        session.Config = config?.Clone() ?? new ArWorldTrackingConfig();
    }

    /// <summary>Checks the camera permission first whenever a session exists; without a session only warns.</summary>
    public void Resume()
    {
        if (!HasLiveSession(out SessionState session))
        {
            Warn("resume ignored: no session");
            return;
        }

        if (!IsPermissionGranted(CameraPermission))
        {
            throw new ArCameraPermissionDeniedException();
        }

        FailIfFatal(ArOperation.Resume);
        if (session.Status is not (ArSessionStatus.Resumed or ArSessionStatus.Running))
        {
            session.Status = ArSessionStatus.Resumed;
        }

        _hasPreviousPose = false;
        ResumeCount++;
        WithdrawPermissionIfDue();
    }

    public void SetCameraTextureAutomatically()
    {
        if (!HasLiveSession(out _))
        {
            Warn("camera texture ignored: no session");
            return;
        }

        FailIfFatal(ArOperation.SetCameraTexture);
        CameraTextureBound = true;
    }

    /// <summary>Records the size and the current <see cref="ScreenOrientation"/>; nothing without a session.</summary>
    public void SetDisplayGeometry(int width, int height)
    {
        if (!HasLiveSession(out _))
        {
            return;
        }

        FailIfFatal(ArOperation.SetDisplayGeometry);
        DisplayGeometry = new ArDisplayGeometry(width, height, ScreenOrientation);
    }

    /// <summary>
    /// Fetches the newest camera frame; only a warning unless the session is resumed or running
    /// (the frame then stays, with no new planes).
    /// </summary>
    public void Update()
    {
        if (!HasLiveSession(out SessionState session) || session.Status is not (ArSessionStatus.Resumed or ArSessionStatus.Running))
        {
            // No new frame, so nothing is new: a reader polling every frame must not see the last planes twice.
            Frame.NewPlanes.Clear();
            Warn("update ignored: session not resumed");
            return;
        }

        FailIfFatal(ArOperation.Update);
        session.Status = ArSessionStatus.Running;
        UpdateCount++;
        bool tracking = TrackMotion() && !TrackingLostForced;
        session.CameraTracking = tracking;
        Frame.Number++;
        Frame.NewPlanes.Clear();
        Frame.TrackingState = (int)(tracking ? ArTrackingState.Tracking : ArTrackingState.Paused);
        Frame.LightIntensity = session.Config.LightEstimation ? 0.8f : 0f;
        if (tracking)
        {
            Frame.CameraPose = DevicePose;
            _tracker.Observe(DevicePose, Aspect(), session, Frame.Number, Frame.NewPlanes);
        }
    }

    public void Pause()
    {
        if (!HasLiveSession(out SessionState session))
        {
            return;
        }

        FailIfFatal(ArOperation.Pause);
        session.Status = ArSessionStatus.Paused;
    }

    /// <summary>Ends the session: anchors and planes stop for good; a later create makes a new session.</summary>
    public void Stop()
    {
        if (!HasLiveSession(out _))
        {
            return;
        }

        FailIfFatal(ArOperation.Stop);
        EndSession();
    }

    /// <summary>Refused, with a warning, unless the session is running.</summary>
    public ArAnchor? CreateAnchor(ArPose pose)
    {
        if (!HasLiveSession(out SessionState session) || session.Status != ArSessionStatus.Running)
        {
            Warn("anchor refused: session not running");
            throw new ArSessionNotRunningException();
        }

        var anchor = new ArAnchor(_anchors.Count + 1, pose, session);
        _anchors.Add(anchor);
        return anchor;
    }

    // Simulation controls.

    /// <summary>
    /// Adds a detected plane of a surface outside the room, with the given hull (surface-local x, z); the next
    /// tracked update reports it new. No ray reaches the surface, so the plane changes only through
    /// <see cref="ArPlane.SetHull"/>. Benchmarks build plane-heavy frames with it.
    /// </summary>
    internal ArPlane AddPlaneOutsideRoom(RoomSurface surface, ReadOnlySpan<Vector2> hull)
    {
        if (!HasLiveSession(out SessionState session))
        {
            throw new ArSessionNotRunningException();
        }

        return _tracker.AddPlane(surface, session, Frame.Number + 1, hull);
    }

    /// <summary>
    /// Moves the phone by a step in its own frame (x right, y up, z forward). It stops at the room's walls,
    /// floor, ceiling and solid props and slides along them (<see cref="PhoneWalk"/>).
    /// </summary>
    public void MoveDevice(Vector3 deltaInDeviceFrame)
    {
        DevicePose = DevicePose with { Position = _walk.Move(DevicePose.Position, Vector3.Transform(deltaInDeviceFrame, DevicePose.Rotation)) };
    }

    /// <summary>Puts the phone back at the room's start pose (a jump, not motion).</summary>
    public void ReturnDeviceToStart() => SetDevicePose(Room.DeviceStart);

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

    /// <summary>The platform gives an anchor up for good.</summary>
    public void StopAnchor(ArAnchor anchor) => anchor?.Stop();

    private void CompleteRequests(ArPermissionRequest[] requests, bool granted)
    {
        foreach (ArPermissionRequest request in requests)
        {
            var entries = new ArPermissionEntry[request.Permissions.Count];
            for (int i = 0; i < entries.Length; i++)
            {
                entries[i] = new ArPermissionEntry(request.Permissions[i], granted);
            }

            if (granted)
            {
                lock (_permissionGate)
                {
                    _granted.UnionWith(request.Permissions);
                }
            }

            var result = new ArPermissionResult(entries);
            foreach (Action<ArPermissionResult?> handler in request.Complete(result))
            {
                _mainThreadQueue.Enqueue(() => handler(result));
            }
        }
    }

    private void WithdrawPermissionIfDue()
    {
        int after = DeviceProfile.RevokePermissionAfterResumes;
        if (after > 0 && !_permissionWithdrawn && ResumeCount >= after)
        {
            _permissionWithdrawn = true;
            lock (_permissionGate)
            {
                _granted.Remove(CameraPermission);
            }
        }
    }

    /// <summary>Whether camera tracking holds after the motion since the last update.</summary>
    private bool TrackMotion()
    {
        float interval = UpdateInterval > 0f && float.IsFinite(UpdateInterval) ? UpdateInterval : 1f / 60f;
        bool tooFast = false;
        if (_hasPreviousPose)
        {
            float speed = Vector3.Distance(DevicePose.Position, _previousPose.Position) / interval;
            float turnRate = Orientation.AngleBetween(DevicePose.Rotation, _previousPose.Rotation) / interval;
            tooFast = speed > MaxTrackedSpeed || turnRate > MaxTrackedTurnRate;
        }

        _previousPose = DevicePose;
        _hasPreviousPose = true;
        _recoverySeconds = tooFast ? TrackingRecoverySeconds : MathF.Max(0f, _recoverySeconds - interval);
        return _recoverySeconds <= 0f;
    }

    private float Aspect() =>
        DisplayGeometry is { Width: > 0, Height: > 0 } geometry ? geometry.Width / (float)geometry.Height : RoomTracker.DefaultAspect;

    private bool HasLiveSession(out SessionState session)
    {
        session = _session!;
        return _session is { Ended: false };
    }

    private void EndSession()
    {
        if (_session is null)
        {
            return;
        }

        _session.Status = ArSessionStatus.Stopped;
        _session.CameraTracking = false;
        foreach (ArAnchor anchor in _anchors)
        {
            anchor.Stop();
        }

        _tracker.Clear();
        Frame.NewPlanes.Clear();
        Frame.TrackingState = (int)ArTrackingState.Stopped;
        CameraTextureBound = false;
    }

    private void FailIfFatal(ArOperation operation)
    {
        if (DeviceProfile.FatalOperations.Contains(operation))
        {
            throw new ArFatalException($"The AR service failed in {operation}.");
        }
    }

    private void Warn(string text)
    {
        if (text == _lastWarning && Status == _statusAtLastWarning)
        {
            SuppressedWarningCount++;
            return;
        }

        _lastWarning = text;
        _statusAtLastWarning = Status;
        WarningCount++;
        Logger.Warning(text);
    }
}
