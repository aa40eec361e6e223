using System.Collections.Concurrent;
using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// The simulated AR platform: availability, install, camera permission, one session at a time with
/// its frames, anchors, planes and feature points, backed by a <see cref="Room"/> and shaped by a
/// <see cref="DeviceProfile"/> (which decides every failure). The module sees it as an
/// <see cref="IArPlatform"/>; the phone, the user and the counters of the simulation are the
/// separate <see cref="Simulation"/>. All operations are for the main thread, except that
/// permission requests complete on a thread of their own and queue their handlers for
/// <see cref="RunQueuedMainThreadCallbacks"/>.
///
/// Session states: None → Create → Created → Resume → Resumed → first Update → Running;
/// Pause → Paused → Resume → Resumed; Stop → Stopped, after which Create makes a new session.
///
/// Platform warnings (an operation that does nothing because of the session state) are written at
/// Warning level. To keep logs readable, a warning identical to the previous one is suppressed until
/// the session status changes; <see cref="ArSimulation.SuppressedWarningCount"/> counts what was left out.
/// </summary>
public sealed class ArPlatform : IArPlatform
{
    /// <inheritdoc cref="IArPlatform.CameraPermission"/>
    public const string CameraPermission = IArPlatform.CameraPermission;

    /// <inheritdoc cref="IArPlatform.OnDeviceServiceBit"/>
    public const int OnDeviceServiceBit = IArPlatform.OnDeviceServiceBit;

    /// <summary>Linear speed above which tracking is lost, metres per second.</summary>
    public const float MaxTrackedSpeed = 2.5f;

    /// <summary>Turning speed above which tracking is lost, degrees per second.</summary>
    public const float MaxTrackedTurnRate = 300f;

    /// <summary>Calm time after a too-fast motion before tracking returns, seconds.</summary>
    public const float TrackingRecoverySeconds = 0.5f;

    private readonly RoomTracker _tracker;
    private readonly HashSet<string> _granted = [];
    private readonly object _permissionGate = new();
    private readonly List<ArPermissionRequest> _pendingRequests = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<ArAnchor> _anchors = [];
    private SessionState? _session;
    private int _installIndex;
    private bool _permissionWithdrawn;
    private string? _lastWarning;
    private ArSessionStatus _statusAtLastWarning;

    public ArPlatform(DeviceProfile profile, Room room, int seed, IArLogSink sink)
    {
        DeviceProfile = profile;
        Room = room;
        Seed = seed;
        Logger = new ArLogger(sink);
        _tracker = new RoomTracker(room, seed);
        Frame = new ArFrame(_tracker);
        Simulation = new ArSimulation(this, _tracker, room);
        if (profile.CameraPermissionGranted)
        {
            _granted.Add(CameraPermission);
        }
    }

    public DeviceProfile DeviceProfile { get; }

    public Room Room { get; }

    public int Seed { get; }

    /// <summary>The simulated phone and user around the platform, and what the simulation counts.</summary>
    public ArSimulation Simulation { get; }

    /// <summary>The platform's logger, for the platform's own warnings and for its callers.</summary>
    public ArLogger Logger { get; }

    public ArSessionStatus Status => _session?.Status ?? ArSessionStatus.None;

    /// <summary>The frame fetched by the last <see cref="Update"/>.</summary>
    public ArFrame Frame { get; }

    /// <summary>Every plane of the current session in creation order, merged ones included.</summary>
    public IReadOnlyList<ArPlane> AllPlanes => _tracker.Planes;

    /// <summary>Every anchor of the current session, detached and stopped ones included.</summary>
    public IReadOnlyList<ArAnchor> Anchors => _anchors;

    public bool CameraTextureBound { get; private set; }

    /// <summary>What the session was told by <see cref="SetDisplayGeometry"/>, or null.</summary>
    public ArDisplayGeometry? DisplayGeometry { get; private set; }

    /// <summary>Whether a permission request waits for the user's answer.</summary>
    internal bool HasPendingPermission
    {
        get
        {
            lock (_permissionGate)
            {
                return _pendingRequests.Count > 0;
            }
        }
    }

    // Availability and install.

    /// <summary>The AR services the device can run; bit 0 (<see cref="OnDeviceServiceBit"/>) is the on-device one.</summary>
    public int CheckAvailability() => DeviceProfile.Availability;

    public void SelectService() => Simulation.ServiceSelected = true;

    /// <summary>Answers per the profile's install list, in order; the last answer repeats.</summary>
    public ArInstallStatus RequestInstall(bool userRequested)
    {
        FailIfFatal(ArOperation.Install);
        Simulation.InstallRequestCount++;
        Simulation.LastInstallUserRequested = userRequested;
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

    /// <summary>Starts a request that stays pending until the user answers it (<see cref="ArSimulation.AnswerPermission"/>).</summary>
    public ArPermissionRequest RequestPermissions(IReadOnlyList<string> permissions)
    {
        string[] names = permissions is null ? [] : [.. permissions.Where(name => name is not null)];
        var request = new ArPermissionRequest(names);
        lock (_permissionGate)
        {
            _pendingRequests.Add(request);
        }

        Simulation.PermissionRequestCount++;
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
    internal void AnswerPermission(bool granted)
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
    internal void GrantPermission()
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
        Simulation.SessionsCreated++;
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

        Simulation.ForgetMotion();
        Simulation.ResumeCount++;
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

    /// <summary>Records the size and the simulation's current <see cref="ArSimulation.ScreenOrientation"/>; nothing without a session.</summary>
    public void SetDisplayGeometry(int width, int height)
    {
        if (!HasLiveSession(out _))
        {
            return;
        }

        FailIfFatal(ArOperation.SetDisplayGeometry);
        DisplayGeometry = new ArDisplayGeometry(width, height, Simulation.ScreenOrientation);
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
        Simulation.UpdateCount++;
        bool tracking = Simulation.CameraTracks();
        session.CameraTracking = tracking;
        Frame.Number++;
        Frame.NewPlanes.Clear();
        Frame.TrackingState = (int)(tracking ? ArTrackingState.Tracking : ArTrackingState.Paused);
        EstimateLight(session.Config.LightEstimation);
        if (tracking)
        {
            Frame.CameraPose = Simulation.DevicePose;
            _tracker.Observe(Simulation.DevicePose, Aspect(), session, Frame.Number, Frame.NewPlanes);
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

    /// <summary>A detected plane of a surface outside the room (<see cref="ArSimulation.AddPlaneOutsideRoom"/>).</summary>
    internal ArPlane AddPlaneOutsideRoom(RoomSurface surface, ReadOnlySpan<Vector2> hull)
    {
        if (!HasLiveSession(out SessionState session))
        {
            throw new ArSessionNotRunningException();
        }

        return _tracker.AddPlane(surface, session, Frame.Number + 1, hull);
    }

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
        if (after > 0 && !_permissionWithdrawn && Simulation.ResumeCount >= after)
        {
            _permissionWithdrawn = true;
            lock (_permissionGate)
            {
                _granted.Remove(CameraPermission);
            }
        }
    }

    /// <summary>
    /// The frame's light estimate, as a phone's platform makes it from the camera picture: here the room's own
    /// ambient light and its main light seen from the device.
    /// </summary>
    private void EstimateLight(bool enabled)
    {
        if (!enabled)
        {
            Frame.LightIntensity = 0f;
            Frame.AmbientColor = Vector3.Zero;
            Frame.MainLightDirection = Vector3.Zero;
            Frame.MainLightColor = Vector3.Zero;
            return;
        }

        RoomLight main = Room.MainLight;
        Frame.LightIntensity = Room.Ambient.Intensity;
        Frame.AmbientColor = Room.Ambient.Color;
        Frame.MainLightDirection = main.DirectionFrom(Simulation.DevicePose.Position);
        Frame.MainLightColor = main.Color * main.Intensity;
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
            Simulation.SuppressedWarningCount++;
            return;
        }

        _lastWarning = text;
        _statusAtLastWarning = Status;
        Simulation.WarningCount++;
        Logger.Warning(text);
    }
}
