using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Common;
using Preview;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Module.Tests.Placement;

/// <summary>
/// A headless AR scene for placement: a main camera at (0, 1.4, 0) looking along +Z, the controller with its
/// delete widget, the bundle loader on a temporary folder that holds the cube bundle "chair", the simulated
/// platform (with a running session unless asked otherwise) and a recording host activity.
/// </summary>
internal sealed class PlacementRig : IDisposable
{
    public const float Step = 1f / 60f;
    public static readonly Vector3 CameraPosition = new(0, 1.4f, 0);

    public PlacementRig(bool sessionRunning = true)
    {
        World = new World(540, 960, new NullDrawingDevice());
        Platform = new ArPlatformService(DeviceProfile.Default, new Room("empty", [], [], new ArPose(CameraPosition, Quaternion.Identity)), 1, Log);
        World.AddService(Platform);
        World.Host.AttachActivity(Host);

        var cameraObject = World.CreateObject("ARCamera");
        cameraObject.Transform.Position = CameraPosition;
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;

        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        BackGround = Widget<Image>(canvas, "backGround");
        DeleteW = Widget<Image>(canvas, "Delete_w");
        DeleteB = Widget<Image>(canvas, "Delete_b");
        Tips = Widget<Text>(canvas, "tips");
        foreach (var widget in new[] { DeleteW, DeleteB, Tips }) widget.SetActive(false);

        Loader = World.CreateObject(nameof(ResourceManager)).AddComponent<ResourceManager>();
        var controllerObject = World.CreateObject(nameof(WorldARController));
        Controller = controllerObject.AddComponent<WorldARController>();
        Controller.Delete_w = DeleteW.Transform;
        Controller.Delete_b = DeleteB;
        Controller.tips = Tips;
        Controller.backGround = BackGround.Transform;

        BundleDir = Directory.CreateTempSubdirectory("placement-").FullName;
        TestBundles.WriteCube(BundleDir, "chair");
        Loader.SetSavePath(BundleDir);

        if (sessionRunning) StartSession();
        Frame();
    }

    public World World { get; }
    public ArPlatformService Platform { get; }
    public RecordingLog Log { get; } = new();
    public RecordingActivity Host { get; } = new();
    public Camera Camera { get; }
    public ResourceManager Loader { get; }
    public WorldARController Controller { get; }
    public SceneObject DeleteW { get; }
    public SceneObject DeleteB { get; }
    public SceneObject Tips { get; }
    public SceneObject BackGround { get; }
    public string BundleDir { get; }

    public List<ARDiscoveryLogoVisualizer> Assets => Controller.addedAssets;

    public int[] Indices => [.. Controller.addedAssets.Select(static a => a.index)];

    public bool DeleteWidgetShown => DeleteW.ActiveSelf && DeleteB.ActiveSelf;

    public void StartSession()
    {
        Platform.CreateSession();
        Platform.Resume();
        Platform.Update();
    }

    /// <summary>Frames as the app runs them: the platform advances first (the session component's job), then the engine.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            if (Platform.Status is ArSessionStatus.Resumed or ArSessionStatus.Running) Platform.Update();
            World.Frame(Step);
        }
    }

    /// <summary>Places every id in turn (directly, as the host's inbound calls do between frames).</summary>
    public void Place(params string[] ids)
    {
        foreach (var id in ids) Controller.SetSelectedAsset(id);
    }

    public int Count(string notice) => Host.Notices.Count(n => n == notice);

    private static SceneObject Widget<T>(SceneObject canvas, string name) where T : Widget, new()
    {
        var obj = canvas.World.CreateObject(name, canvas.Transform);
        obj.Transform.Position = new Vector3(270, 120, 0);
        obj.AddComponent<T>();
        return obj;
    }

    public void Dispose() => Directory.Delete(BundleDir, recursive: true);
}
