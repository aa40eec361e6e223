using System.Numerics;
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
/// A headless AR scene of 540 × 960 pixels for the touch gestures: a main camera at (0, 1.4, 0) looking along
/// +Z, the controller with its delete widget (centre <see cref="DeleteZone"/>, images outside the UI hit test),
/// a hit-testable button at <see cref="ButtonCenter"/>, an inactive plane root with a plane template, a running
/// session in a room of the test's surfaces, and scripted touches. Models are boxes on the asset layer.
/// </summary>
internal sealed class GestureRig
{
    public const float Step = 1f / 60f;
    public const float ModelDepth = 1.5f;
    public static readonly Vector2 DeleteZone = new(270, 120);
    public static readonly Vector2 ButtonCenter = new(460, 880);
    public static readonly Vector2 EmptySpace = new(100, 700);

    private readonly ScriptedTouches _touches = new();

    public GestureRig(params RoomSurface[] surfaces)
    {
        World = new World(540, 960, new NullDrawingDevice());
        World.Input.Source = _touches;
        Platform = new ArPlatformService(DeviceProfile.Default, new Room("gestures", surfaces, [], new ArPose(new Vector3(0, 1.4f, 0), Quaternion.Identity)), 5, new RecordingLog());
        World.AddService(Platform);
        World.Host.AttachActivity(Host);
        Platform.CreateSession();
        Platform.Configure(new ArWorldTrackingConfig());
        Platform.Resume();
        Platform.Update();

        var cameraObject = World.CreateObject("ARCamera");
        cameraObject.Transform.Position = new Vector3(0, 1.4f, 0);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;

        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        BackGround = Widget(canvas, "backGround", DeleteZone, hitTest: false);
        BackGround.Transform.LocalScale = Vector3.Zero;
        DeleteW = Widget(canvas, "Delete_w", DeleteZone, hitTest: false);
        DeleteB = Widget(canvas, "Delete_b", DeleteZone, hitTest: false);
        Button = Widget(canvas, "Button", ButtonCenter, hitTest: true);

        PlaneTemplate = World.CreateTemplate("Plane");
        PlaneTemplate.AddComponent<MeshFilter>();
        PlaneTemplate.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.PlaneGrid);
        PlaneTemplate.AddComponent<TrackedPlaneVisualizer>();
        PlaneRoot = World.CreateObject("Planes");
        PlaneRoot.SetActive(false);

        Controller = World.CreateObject(nameof(WorldARController)).AddComponent<WorldARController>();
        Controller.planePrefabs = PlaneTemplate;
        Controller.planeRoot = PlaneRoot.Transform;
        Controller.Delete_w = DeleteW.Transform;
        Controller.Delete_b = DeleteB;
        Controller.backGround = BackGround.Transform;
        Frame();
    }

    public World World { get; }
    public ArPlatformService Platform { get; }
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

    /// <summary>One frame as the app runs it (platform update, then the engine) with these touches.</summary>
    public void Frame(params ARPreview.Engine.Input.Touch[] touches)
    {
        _touches.Enqueue(touches);
        Platform.Update();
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

    private static SceneObject Widget(SceneObject canvas, string name, Vector2 at, bool hitTest)
    {
        var obj = canvas.World.CreateObject(name, canvas.Transform);
        obj.Transform.Position = new Vector3(at, 0);
        var image = obj.AddComponent<Image>();
        image.Size = new Vector2(120, 120);
        image.HitTestTarget = hitTest;
        return obj;
    }
}
