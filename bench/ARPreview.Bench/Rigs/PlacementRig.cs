using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using Preview;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// A running session with the controller, its main camera and a bundle loader over the sample bundles: the parts
/// that placing a model through "SetSelectedAsset" touches. Each placement is undone by removing every model and
/// running the frame that ends them, so the scene stays the same from one placement to the next.
/// </summary>
public sealed class PlacementRig
{
    private const float Step = 1f / 60f;

    private readonly SceneObject _loaderObject;
    private readonly string _bundles;

    /// <summary>A rig over <paramref name="bundles"/> (the sample bundles when null), drawing to <paramref name="drawing"/> (none when null).</summary>
    public PlacementRig(string? bundles = null, Engine.Rendering.IDrawingDevice? drawing = null)
    {
        _bundles = bundles ?? BenchAssets.Bundles;
        World = new World(540, 960, drawing);
        var platform = new ArPlatform.ArPlatform(DeviceProfile.Default, new Room("empty", [], [], new ArPose(new Vector3(0, 1.4f, 0), Quaternion.Identity)), 1, new BenchLogSink(takesInfo: false));
        World.AddService<IArPlatform>(platform);
        World.Host.AttachActivity(new SilentHost());
        var camera = World.CreateObject("ARCamera");
        camera.Transform.Position = new Vector3(0, 1.4f, 0);
        MainCamera = camera.AddComponent<Engine.Rendering.Camera>();
        MainCamera.IsMain = true;
        _loaderObject = World.CreateObject(nameof(ResourceManager));
        Loader = NewLoader();
        Controller = World.CreateObject(nameof(WorldARController)).AddComponent<WorldARController>();
        platform.CreateSession();
        platform.Resume();
        platform.Update();
        World.Frame(Step);
    }

    public World World { get; }

    public Engine.Rendering.Camera MainCamera { get; }

    public WorldARController Controller { get; }

    public ResourceManager Loader { get; private set; }

    /// <summary>A new loader with an empty cache takes the place of the old one.</summary>
    public void ForgetBundles()
    {
        World.Destroy(Loader);
        Loader = NewLoader();
    }

    public void Place(string assetId) => Controller.SetSelectedAsset(assetId);

    public void RemoveAll()
    {
        Controller.RemoveVisualizer("-1");
        World.Frame(Step);
    }

    private ResourceManager NewLoader()
    {
        var loader = _loaderObject.AddComponent<ResourceManager>();
        loader.SetSavePath(_bundles);
        return loader;
    }

    /// <summary>A host activity that receives the placement notices and does nothing with them.</summary>
    public sealed class SilentHost
    {
        public void putModle() { }

        public void hideAsset(string id) { }

        public void resumeAsset(string id) { }

        public void destroyAsset(string id) { }
    }
}
