namespace ARPreview.ArPlatform;

/// <summary>
/// The AR platform as the module sees it: availability and install, the camera permission, one session at a
/// time with its camera frame (pose, planes, feature points), the camera texture and display geometry, and
/// anchors. The simulated phone's controls are not part of it (<see cref="ArSimulation"/>).
/// </summary>
public interface IArPlatform
{
    /// <summary>The permission the camera needs.</summary>
    const string CameraPermission = "android.permission.CAMERA";

    /// <summary>The on-device AR service in the availability answer.</summary>
    const int OnDeviceServiceBit = 1;

    /// <summary>The platform's logger, for the platform's own warnings and for its callers.</summary>
    ArLogger Logger { get; }

    // Availability and install.

    /// <summary>The AR services the device can run; bit 0 (<see cref="OnDeviceServiceBit"/>) is the on-device one.</summary>
    int CheckAvailability();

    void SelectService();

    ArInstallStatus RequestInstall(bool userRequested);

    // Camera permission.

    bool IsPermissionGranted(string permission);

    /// <summary>Starts a request that stays pending until the user answers it.</summary>
    ArPermissionRequest RequestPermissions(IReadOnlyList<string> permissions);

    /// <summary>The handler runs once with the result: queued for the main thread, or at once if the request has completed.</summary>
    void AttachCompletion(ArPermissionRequest request, Action<ArPermissionResult?> handler);

    /// <summary>Runs the callbacks queued from other threads, in arrival order.</summary>
    void RunQueuedMainThreadCallbacks();

    // Session.

    ArSessionStatus Status { get; }

    /// <summary>Makes a new session; an existing one is stopped first.</summary>
    void CreateSession();

    void Configure(ArWorldTrackingConfig config);

    void Resume();

    void Pause();

    /// <summary>Ends the session: anchors and planes stop for good; a later create makes a new session.</summary>
    void Stop();

    /// <summary>Fetches the newest camera frame into <see cref="Frame"/>.</summary>
    void Update();

    // Camera frame, camera texture, display.

    /// <summary>The frame fetched by the last <see cref="Update"/>: camera pose, tracking, planes, feature points.</summary>
    ArFrame Frame { get; }

    bool CameraTextureBound { get; }

    void SetCameraTextureAutomatically();

    void SetDisplayGeometry(int width, int height);

    // Anchors.

    /// <summary>Refused with <see cref="ArSessionNotRunningException"/> unless the session is running.</summary>
    ArAnchor? CreateAnchor(ArPose pose);
}
