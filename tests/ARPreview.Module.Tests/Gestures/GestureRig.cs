using System.Numerics;
using ARPreview.App.Scenes;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Physics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Common;
using Preview;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Module.Tests.Gestures;

/// <summary>
/// A headless AR scene of 540 × 960 pixels for the touch gestures, built from the AR scene's own parts so that
/// every frame is the app's: a main camera at (0, 1.4, 0) looking along +Z and following the phone, the session
/// component (its session runs from the first frame) in a room of the test's surfaces, the controller with its
/// delete widget (centre <see cref="DeleteZone"/>, images outside the UI hit test), its inactive plane root and
/// plane template, and the plane visuals; besides them a hit-testable button at <see cref="ButtonCenter"/> and
/// scripted touches. Models are boxes on the asset layer.
/// </summary>
internal sealed class GestureRig
{
    public const float Step = 1f / 60f;
    public const float ModelDepth = 1.5f;
    public static readonly Vector2 DeleteZone = new(270, ArScene.DeleteZoneHeight);
    public static readonly Vector2 ButtonCenter = new(460, 880);
    public static readonly Vector2 EmptySpace = new(100, 700);

    private readonly ScriptedTouches _touches = new();

    public GestureRig(params RoomSurface[] surfaces)
    {
        World = new World(540, 960, new NullDrawingDevice());
        World.Input.Source = _touches;
        Platform = new ArPlatformService(DeviceProfile.Default, new Room("gestures", surfaces, [], new ArPose(ArScene.CameraStart, Quaternion.Identity)), 5, new RecordingLog());
        World.AddService<IArPlatform>(Platform);
        World.Host.AttachActivity(Host);

        Camera = ArScene.AddMainCamera(World);
        var canvas = ArScene.AddCanvas(World);
        Session = ArScene.AddSession(World);
        ArScene.AddCameraPose(Camera, Platform);
        Controller = ArScene.AddPlacement(World, canvas);
        ArScene.AddPlaneVisuals(World, Controller);
        BackGround = Controller.backGround!.SceneObject;
        DeleteW = Controller.Delete_w!.SceneObject;
        DeleteB = Controller.Delete_b!;
        PlaneTemplate = Controller.planePrefabs!;
        PlaneRoot = Controller.planeRoot!.SceneObject;

        Button = World.CreateObject("Button", canvas.Transform);
        Button.Transform.Position = new Vector3(ButtonCenter, 0);
        var button = Button.AddComponent<Image>();
        button.Size = new Vector2(120, 120);
        Frame();
    }

    public World World { get; }
    public ArPlatformService Platform { get; }
    public SessionComponent Session { get; }
    public RecordingActivity Host { get; } = new();
    public Camera Camera { get; }
    public WorldARController Controller { get; }
    public SceneObject BackGround { get; }
    public SceneObject DeleteW { get; }
    public SceneObject DeleteB { get; }
    public SceneObject Button { get; }
    public SceneObject PlaneTemplate { get; }
    public SceneObject PlaneRoot { get; }

    public Image BackGroundImage => BackGround.GetComponent<Image>()!;

    /// <summary>Places a box model whose centre shows at <paramref name="screen"/>, registers it and lets it anchor.</summary>
    public ARDiscoveryLogoVisualizer AddModel(string id, Vector2 screen)
    {
        var model = World.CreateObject(id);
        model.Transform.Position = Camera.ScreenToWorldPoint(new Vector3(screen, ModelDepth));
        model.Layer = Layers.NameToLayer(WorldARController.AssetLayerName);
        model.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var asset = model.AddComponent<ARDiscoveryLogoVisualizer>();
        asset.Initialize(null, id, Controller.addedCount++);
        Controller.addedAssets.Add(asset);
        Controller.CheckAssetState();
        Frame();
        Assert.True(asset.HasAnchor);
        return asset;
    }

    /// <summary>A box on the asset layer that belongs to no placed asset.</summary>
    public SceneObject AddStrayCollider(Vector2 screen)
    {
        var stray = World.CreateObject("stray");
        stray.Transform.Position = Camera.ScreenToWorldPoint(new Vector3(screen, ModelDepth));
        stray.Layer = Layers.NameToLayer(WorldARController.AssetLayerName);
        stray.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        return stray;
    }

    /// <summary>One frame of the app with these touches.</summary>
    public void Frame(params ARPreview.Engine.Input.Touch[] touches)
    {
        _touches.Enqueue(touches);
        World.Frame(Step);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Tap(Vector2 at)
    {
        var finger = new Finger(0);
        Frame(finger.Down(at));
        Frame(finger.Up());
    }

    /// <summary>Puts a finger down at <paramref name="from"/> and moves it through <paramref name="path"/>, one point a frame; the finger stays down.</summary>
    public Finger Press(Vector2 from, params Vector2[] path)
    {
        var finger = new Finger(0);
        Frame(finger.Down(from));
        foreach (var point in path) Frame(finger.MoveTo(point));
        return finger;
    }

    public Vector3 ScreenOf(ARDiscoveryLogoVisualizer asset) => Camera.WorldToScreenPoint(asset.Transform.Position);

    public Vector2 ScreenXY(ARDiscoveryLogoVisualizer asset)
    {
        var screen = ScreenOf(asset);
        return new Vector2(screen.X, screen.Y);
    }

    public int Notices(string notice) => Host.Notices.Count(n => n == notice);
}
