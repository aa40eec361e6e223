using ARPreview.App.Cli;
using ARPreview.App.Host;
using ARPreview.App.Scenes;
using ARPreview.Engine.Core;
using ARPreview.Engine.Host;
using ARPreview.Engine.Platform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Running;

/// <summary>
/// One run of the module, put together: the engine world with the AR platform as a service, the simulated
/// host activity attached to the host bridge, the scenes, and the log and notice outputs. The window and the
/// headless runner both drive it frame by frame.
/// </summary>
internal sealed class PreviewApp : IDisposable
{
    /// <summary>How many outbound calls the panel's list keeps; the notices file has them all.</summary>
    public const int MaxKeptNotices = 10000;

    private readonly NoticeWriter? _notices;
    private readonly List<OutboundCall> _recentNotices = [];

    public PreviewApp(RunOptions options, IDrawingDevice drawing, TextWriter? stderr = null)
    {
        Options = options;
        Log = new LogRouter(options.LogFile, stderr);
        try
        {
            _notices = options.NoticesFile is null ? null : new NoticeWriter(options.NoticesFile);
        }
        catch
        {
            Log.Dispose();
            throw;
        }

        World = new World(options.Size.Width, options.Size.Height, drawing);
        World.Log.AddSink(Log);
        World.Device.Language = options.Language;
        World.Data.Path = options.DataDirectory;

        Platform = new ArPlatform.ArPlatform(options.Device, options.Room, options.Seed, Log);
        Platform.Simulation.UpdateInterval = options.Step;
        World.AddService<ArPlatform.IArPlatform>(Platform);

        Activity = new SimulatedHostActivity();
        World.Host.AttachActivity(Activity);
        World.Host.Outbound += OnOutbound;

        Settings = new SceneSettings(options.BundlesDirectory, options.DataDirectory, options.PhotosDirectory);
        World.Scenes.Register(ArScene.Name, world => ArScene.Build(world, Platform, Settings));
        World.Scenes.Register(ComponentsScene.Name, world => ComponentsScene.Build(world, Platform, Settings));
        PersistentObjects.Build(World, Settings);
        World.SceneLoaded += OnSceneLoaded;
        if (Window.BundleFolder.Problem(options.BundlesDirectory) is { } problem) World.Log.Warning(problem);
        World.LoadSceneNow(ArScene.Name);
    }

    public RunOptions Options { get; }
    public World World { get; }
    public ArPlatform.ArPlatform Platform { get; }
    public SimulatedHostActivity Activity { get; }
    public LogRouter Log { get; }
    public SceneSettings Settings { get; }

    /// <summary>The outbound calls so far, oldest first (the host panel lists them).</summary>
    public IReadOnlyList<OutboundCall> Notices => _recentNotices;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The app-quit event was raised: the run ends.</summary>
    public bool QuitRaised { get; private set; }

    /// <summary>Takes screenshots of the window; null in headless runs.</summary>
    public Func<string, bool>? ScreenshotTaker { get; set; }

    /// <summary>Raised at the end of every frame.</summary>
    public event Action? FrameEnded;

    public void Frame(float deltaSeconds)
    {
        Platform.Simulation.UpdateInterval = deltaSeconds > 0f ? deltaSeconds : Options.Step;
        World.Frame(deltaSeconds);
        FramesRun++;
        FrameEnded?.Invoke();
        Log.Flush();
        _notices?.Flush();
    }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused) => World.RaiseAppPause(paused);

    /// <summary>
    /// The display turns or changes size as a phone's does: the screen takes the new size, and its orientation (the
    /// engine's and the platform's) follows its shape, landscape when it is wider than high.
    /// </summary>
    public void SetDisplaySize(int width, int height)
    {
        var screen = World.Screen;
        screen.Resize(width, height);
        bool landscape = screen.Width > screen.Height;
        screen.Orientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        Platform.Simulation.ScreenOrientation = landscape ? ArPlatform.ArScreenOrientation.LandscapeLeft : ArPlatform.ArScreenOrientation.Portrait;
    }

    public void Quit()
    {
        if (QuitRaised) return;
        QuitRaised = true;
        World.RaiseAppQuit();
    }

    /// <summary>Notes in the log that a signal ended the run.</summary>
    public void LogEndBySignal(StopSignals signals) =>
        Log.Write(ArPlatform.ArLogLevel.Warning, $"run ended by {signals.SignalName} after frame {FramesRun}");

    /// <summary>Reloads the AR scene in another system language, as the host would restart its view.</summary>
    public void RestartInLanguage(string language)
    {
        World.Device.Language = language;
        World.LoadScene(ArScene.Name);
    }

    /// <summary>
    /// The host opens the AR view: it tells the new scene's bundle loader where the bundles are, as a real host
    /// does each time (start-up, "LoadScence AR", a language restart). The call is delivered in the same frame.
    /// </summary>
    private void OnSceneLoaded(string scene)
    {
        if (scene == ArScene.Name && World.FindActive("ResourceManager") is not null) World.Host.Send("ResourceManager", "SetSavePath", Options.BundlesDirectory);
    }

    private void OnOutbound(OutboundCall call)
    {
        if (_recentNotices.Count >= MaxKeptNotices) _recentNotices.RemoveRange(0, MaxKeptNotices / 2);
        _recentNotices.Add(call);
        _notices?.Write(call);
    }

    public void Dispose()
    {
        World.End();
        World.Host.Outbound -= OnOutbound;
        World.SceneLoaded -= OnSceneLoaded;
        _notices?.Dispose();
        Log.Dispose();
    }
}
