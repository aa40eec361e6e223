using System.Numerics;
using ARPreview.App.Scenes;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Common;
using Preview;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Module.Tests.Placement;

/// <summary>
/// A headless AR scene for placement, built from the AR scene's own parts (main camera following the phone,
/// canvas, session component, the controller with its delete widget and the bundle loader) so that every frame
/// is the app's: the bundle loader reads a temporary folder that holds the cube bundle "chair", the simulated
/// platform starts its session in the first frame (or, with <c>sessionRunning: false</c>, waits for the user to
/// allow the camera: <see cref="StartSession"/>), and a recording host activity takes the notices.
/// </summary>
internal sealed class PlacementRig : IDisposable
{
    public const float Step = 1f / 60f;
    public static readonly Vector3 CameraPosition = ArScene.CameraStart;

    public PlacementRig(bool sessionRunning = true)
    {
        World = new World(540, 960, new NullDrawingDevice());
        var profile = sessionRunning ? DeviceProfile.Default : DeviceProfile.Parse("""{"name": "ask", "cameraPermission": "ask"}""");
        Platform = new ArPlatformService(profile, new Room("empty", [], [], new ArPose(CameraPosition, Quaternion.Identity)), 1, Log);
        World.AddService<IArPlatform>(Platform);
        World.Host.AttachActivity(Host);

        Camera = ArScene.AddMainCamera(World);
        var canvas = ArScene.AddCanvas(World);
        ArScene.AddSession(World);
        ArScene.AddCameraPose(Camera, Platform);
        Controller = ArScene.AddPlacement(World, canvas);
        Loader = World.FindComponents<ResourceManager>().Single();
        BackGround = Controller.backGround!.SceneObject;
        DeleteW = Controller.Delete_w!.SceneObject;
        DeleteB = Controller.Delete_b!;
        Tips = Controller.tips!;

        BundleDir = Directory.CreateTempSubdirectory("placement-").FullName;
        TestBundles.WriteCube(BundleDir, "chair");
        Loader.SetSavePath(BundleDir);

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

    /// <summary>
    /// The user allows the camera between two frames; the session component's handler sets the session up and
    /// the platform fetches its first frame, as the session's tick does, so the session runs before the next frame.
    /// </summary>
    public void StartSession()
    {
        Platform.Simulation.AnswerPermission(true);
        Platform.RunQueuedMainThreadCallbacks();
        Platform.Update();
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(Step);
    }

    /// <summary>Places every id in turn (directly, as the host's inbound calls do between frames).</summary>
    public void Place(params string[] ids)
    {
        foreach (var id in ids) Controller.SetSelectedAsset(id);
    }

    public int Count(string notice) => Host.Notices.Count(n => n == notice);

    public void Dispose() => Directory.Delete(BundleDir, recursive: true);
}
