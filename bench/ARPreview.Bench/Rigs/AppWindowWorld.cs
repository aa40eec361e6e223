using ARPreview.App.Host;
using ARPreview.App.Scenes;
using ARPreview.App.Window;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Input;
using ARPreview.Engine.Rendering;
using Common;
using Preview;
using Raylib_cs;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// The app's own AR scene in the heavy scene's room (<see cref="HeavyScene.RoomJson"/>), its models from the bundles
/// of <c>bundles</c>, drawn by the window's drawing device into a hidden window's GL at 540 x 960 (under xvfb-run:
/// Xvfb's software GL) with the window's blending; the session is running when it is made.
/// </summary>
public sealed class AppWindowWorld : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly TextPainter _text;

    public AppWindowWorld(string bundles, ITouchSource finger)
    {
        GlWindow.Open(HeavyScene.Width, HeavyScene.Height);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _text = new TextPainter();
        Device = new RaylibDrawingDevice(HeavyScene.Width, HeavyScene.Height, _text);

        var sink = new BenchLogSink(takesInfo: false);
        World = new World(HeavyScene.Width, HeavyScene.Height, Device);
        World.Log.AddSink(sink);
        World.Device.Language = "English";
        World.Data.Path = BenchAssets.Data;
        World.Input.Source = finger;
        Platform = new ArPlatformService(DeviceProfile.Default, Room.Parse(HeavyScene.RoomJson), 1, sink);
        Platform.Simulation.UpdateInterval = Step;
        World.AddService<IArPlatform>(Platform);
        World.Host.AttachActivity(new SimulatedHostActivity());
        string photos = Path.Combine(Path.GetTempPath(), "arpreview-bench-photos");
        var settings = new SceneSettings(bundles, BenchAssets.Data, photos);
        World.Scenes.Register(ArScene.Name, world => ArScene.Build(world, Platform, settings));
        PersistentObjects.Build(World, settings);
        World.LoadSceneNow(ArScene.Name);
        World.Host.Send(nameof(ResourceManager), nameof(ResourceManager.SetSavePath), bundles);
        MainCamera = World.MainCamera ?? throw new InvalidOperationException("The AR scene has no main camera.");
        Controller = WorldARController.Instance ?? throw new InvalidOperationException("The AR scene has no controller.");
        for (int i = 0; i < 3; i++) World.Frame(Step);
        if (Platform.Status != ArSessionStatus.Running) throw new InvalidOperationException($"The session is {Platform.Status}, not running.");
    }

    internal RaylibDrawingDevice Device { get; }

    public World World { get; }

    public ArPlatformService Platform { get; }

    public Camera MainCamera { get; }

    public WorldARController Controller { get; }

    /// <summary>Places the bundle's model <paramref name="name"/> at the screen's middle at <paramref name="scale"/>, and returns it.</summary>
    public ARDiscoveryLogoVisualizer Place(string name, float scale)
    {
        int before = Controller.addedAssets.Count;
        World.Host.Send(nameof(WorldARController), nameof(WorldARController.SetSelectedAsset), FormattableString.Invariant($"{name}:0:{scale}"));
        World.Frame(Step);
        if (Controller.addedAssets.Count != before + 1) throw new InvalidOperationException($"The model {name} was not placed.");
        return Controller.addedAssets[before];
    }

    public void Dispose()
    {
        Device.Dispose();
        _text.Dispose();
        GlWindow.Close();
    }
}
