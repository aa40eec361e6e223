using ARPreview.App.Cli;
using ARPreview.App.Running;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// The whole app, headless, at the fixed step: the shipped AR scene, sample bundles and living room, the simulated
/// host activity, and the simulated user's touches. <see cref="Frame"/> runs one frame and then the checks.
/// </summary>
internal sealed class AppDriver : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly string _photos;
    private (string, Common.SessionComponent?) _scene;

    public AppDriver(int seed, Action<AppDriver>? afterFrame = null)
    {
        _photos = Directory.CreateTempSubdirectory("reliability-photos-").FullName;
        var options = new RunOptions
        {
            BundlesDirectory = ShippedAssets.Bundles,
            Room = Room.Load(Path.Combine(ShippedAssets.Rooms, Room.DefaultName + ".json")),
            Device = DeviceProfile.Default,
            DataDirectory = ShippedAssets.Data,
            Language = "English",
            Size = new DisplaySize(540, 960),
            Headless = true,
            Step = Step,
            Seed = seed,
            PhotosDirectory = _photos,
        };
        App = new PreviewApp(options, new NullDrawingDevice(), TextWriter.Null);
        App.World.Input.Source = Touches;
        App.Log.LineWritten += CountLine;
        AfterFrame = afterFrame;
    }

    public PreviewApp App { get; }

    public StepTouches Touches { get; } = new();

    /// <summary>A folder of its own for the photos the simulated host asks for.</summary>
    public string PhotoFolder => _photos;

    public Action<AppDriver>? AfterFrame { get; set; }

    /// <summary>Error ("E/") and escaped-exception ("X/") lines so far, and the first of them.</summary>
    public int ErrorLines { get; private set; }

    public string? FirstErrorLine { get; private set; }

    /// <summary>Escaped-exception ("X/") lines so far: the engine's error log; and the first of them.</summary>
    public int ExceptionLines { get; private set; }

    public string? FirstExceptionLine { get; private set; }

    public long Frames { get; private set; }

    /// <summary>
    /// The first frames, before which the host sends nothing: until its components have started the module holds
    /// no host handle, and a call that needs one fails by its contract.
    /// </summary>
    public void StartView()
    {
        for (int i = 0; i < 2; i++) Frame();
    }

    /// <summary>
    /// One idle frame after a touch ends: a control released under the finger (the scene switcher) acts in the
    /// frame after, and the host sends nothing before the scene it asked for has started.
    /// </summary>
    public void Settle() => Frame();

    public void Frame()
    {
        App.Frame(Step);
        Frames++;
        Touches.AfterFrame();
        AfterFrame?.Invoke(this);
        var scene = (App.World.ActiveSceneName, Common.SessionComponent.Instance);
        if (scene == _scene) return;
        // A new scene (the host's LoadScence or the user's scene switcher): its components hold no host handle
        // before they start, so the host waits for the view to run again, as at start-up.
        _scene = scene;
        StartView();
    }

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_photos, recursive: true);
        }
        catch (IOException)
        {
            // A photo still being written by nothing: the folder is temporary anyway.
        }
    }

    private void CountLine(string line)
    {
        if (!line.StartsWith("E/", StringComparison.Ordinal) && !line.StartsWith("X/", StringComparison.Ordinal)) return;
        ErrorLines++;
        FirstErrorLine ??= line;
        if (!line.StartsWith("X/", StringComparison.Ordinal)) return;
        ExceptionLines++;
        FirstExceptionLine ??= line;
    }
}
