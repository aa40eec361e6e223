using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Platform;
using ARPreview.Engine.Rendering;

namespace Common;

/// <summary>
/// Owns the AR session for the whole run: the start-up (availability, install, camera permission, set-up)
/// on the app's resume events, the per-frame session update, pause / resume / stop with the app, and the
/// overlay text that tells why AR cannot run. The newest instance is <see cref="Instance"/>.
///
/// States, from the flags: idle (first connect pending) → awaiting install (<see cref="installRequested"/>)
/// or awaiting permission (request pending) → running (<see cref="isSessionCreated"/>) ⇄ paused; a handled
/// set-up failure is a hard error (<see cref="isErrorHappendWhenInit"/>: never resumed again); any other
/// handled failure is a soft error (message only, the next resume tries again); app quit → stopped, from
/// which the next resume starts over. The component never ends the app after a failure.
/// </summary>
public sealed class SessionComponent : Component
{
    private const string CameraPermissionDeniedMessage = "This app require camera permission";

    private static readonly LabelStyle s_errorStyle = new() { TextColor = new Color(1f, 0f, 0f, 1f), FontSize = 45, Background = null };

    /// <summary>The world-tracking configuration, set by the scene; handed unchanged to the configure step.</summary>
    public ArWorldTrackingConfig Config = null!;

    /// <summary>Set only after every step of the session set-up succeeded; cleared at app quit.</summary>
    public bool isSessionCreated;

    /// <summary>The permission step is still to be run; cleared when it returns, set again at app quit.</summary>
    internal bool isFirstConnect = true;

    /// <summary>A set-up step failed with a handled kind; the session is never resumed from then on.</summary>
    internal bool isErrorHappendWhenInit;

    /// <summary>What the overlay shows; overwritten by every handled failure, never cleared.</summary>
    internal string? errorMessage;

    /// <summary>The platform was already asked, on the user's behalf, to install the AR service.</summary>
    internal bool installRequested;

    /// <summary>The newest session component; never cleared.</summary>
    public static SessionComponent? Instance { get; private set; }

    /// <summary>Raised by <see cref="_DoQuit"/>: the app should end.</summary>
    public event Action? QuitRequested;

    private IArPlatform Platform => World.GetService<IArPlatform>()
        ?? throw new InvalidOperationException("The AR platform is not registered with the world.");

    private ArLogger Log => Platform.Logger;

    protected override void OnCreated()
    {
        Instance = this;
        World.Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>Runs the platform's queued main-thread callbacks (the permission result among them), then fetches the newest camera frame.</summary>
    protected override void OnTick()
    {
        IArPlatform platform = Platform;
        platform.RunQueuedMainThreadCallbacks();
        platform.Update();
    }

    protected override void OnAppPause(bool isPaused)
    {
        Log.Info("OnAppPause isPaused: {0}", isPaused);
        IArPlatform platform = Platform;
        if (isPaused)
        {
            platform.Pause();
            return;
        }

        if (!isSessionCreated)
        {
            Log.Info("Session Init");
            Init();
        }

        if (isErrorHappendWhenInit)
        {
            return;
        }

        try
        {
            Log.Info("Session Resume");
            platform.Resume();
        }
        catch (ArCameraPermissionDeniedException)
        {
            // Not a hard error: the user may grant the permission again before the next resume.
            Log.Error("camera permission is denied");
            errorMessage = CameraPermissionDeniedMessage;
        }
    }

    protected override void OnAppQuit()
    {
        Log.Info("OnAppQuit: the session stops");
        Platform.Stop();
        isFirstConnect = true;
        isSessionCreated = false;
    }

    protected override void OnOverlay(OverlayPainter overlay)
    {
        overlay.Label(new Rect(0f, World.Screen.Height - 100f, 200f, 200f), errorMessage, s_errorStyle);
    }

    /// <summary>The start-up sequence: availability, service selection, install request, then the permission step once.</summary>
    internal void Init()
    {
        IArPlatform platform = Platform;
        if ((platform.CheckAvailability() & IArPlatform.OnDeviceServiceBit) == 0)
        {
            errorMessage = "This device does not support the AR service. Exit.";
            return;
        }

        platform.SelectService();

        ArInstallStatus install;
        try
        {
            install = platform.RequestInstall(!installRequested);
        }
        catch (ArServerTimeoutException)
        {
            errorMessage = "Network is not available, retry later!";
            return;
        }
        catch (ArDeviceNotCompatibleException)
        {
            errorMessage = "This Device does not support AR!";
            return;
        }
        catch (ArSystemNotCompatibleException)
        {
            errorMessage = "This system version does not support AR!";
            return;
        }
        catch (ArUserDeclinedInstallationException)
        {
            errorMessage = "User decline installation right now, quit";
            return;
        }

        if (install == ArInstallStatus.InstallRequested)
        {
            // The platform's installation flow takes the foreground; the next resume asks again.
            installRequested = true;
            return;
        }

        if (isFirstConnect)
        {
            _Connect();
            isFirstConnect = false;
        }
    }

    /// <summary>The permission step: set up at once when the camera permission is held, otherwise ask for it.</summary>
    internal void _Connect()
    {
        Log.Info("_Connect Begin");
        IArPlatform platform = Platform;
        if (platform.IsPermissionGranted(IArPlatform.CameraPermission))
        {
            _ConnectToService();
            return;
        }

        ArPermissionRequest request = platform.RequestPermissions([IArPlatform.CameraPermission]);
        platform.AttachCompletion(request, _OnPermissionCompleted);
    }

    /// <summary>The permission request's completion handler; runs on the main thread inside a per-frame tick.</summary>
    internal void _OnPermissionCompleted(ArPermissionResult? result)
    {
        if (ArPermissionResult.IsAllGranted(result))
        {
            _ConnectToService();
            return;
        }

        Log.Error("connection failed because a needed permission was rejected.");
        errorMessage = CameraPermissionDeniedMessage;
    }

    /// <summary>The session set-up: create, configure, resume, camera texture, display geometry.</summary>
    internal void _ConnectToService()
    {
        IArPlatform platform = Platform;
        try
        {
            platform.CreateSession();
            platform.Configure(Config);
            platform.Resume();
            platform.SetCameraTextureAutomatically();
            platform.SetDisplayGeometry(World.Screen.Width, World.Screen.Height);
            isSessionCreated = true;
        }
        catch (ArCameraPermissionDeniedException)
        {
            isErrorHappendWhenInit = true;
            Log.Error("camera permission is denied");
            errorMessage = CameraPermissionDeniedMessage;
        }
        catch (ArDeviceNotCompatibleException)
        {
            isErrorHappendWhenInit = true;
            errorMessage = "This device does not support AR";
        }
        catch (ArServiceTooOldException)
        {
            isErrorHappendWhenInit = true;
            errorMessage = "This AR service is too old, please update";
        }
        catch (ArServiceNotInstalledException)
        {
            isErrorHappendWhenInit = true;
            errorMessage = "This app depend on the AR service, please install it";
        }
        catch (ArConfigurationNotSupportedException)
        {
            isErrorHappendWhenInit = true;
            errorMessage = "This config is not supported on this device, exit now.";
        }
    }

    /// <summary>
    /// The back-key exit: while the back (escape) key is held, ends the app half a second later. Nothing in the
    /// component calls it; the app may call it every frame with the key state.
    /// </summary>
    public void _AppQuitOnEscape(bool backKeyHeld)
    {
        if (backKeyHeld)
        {
            CallLater(nameof(_DoQuit), 0.5f);
        }
    }

    /// <summary>Ends the app, through whoever listens to <see cref="QuitRequested"/>.</summary>
    public void _DoQuit() => QuitRequested?.Invoke();
}
