using System.Numerics;
using ARPreview.App.Host;
using ARPreview.App.Scenes;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Logging;
using ARPreview.Engine.Rendering;
using Common;
using Preview;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// The heavy AR frame, built through the app's own AR scene (the scene builder and every module part of it) on the
/// simulated platform, as the app's run set-up wires them: six anchored models tracked and following their
/// anchors, one of them selected and dragged (the finger swings by 12 pixels every frame), 30 tracked horizontal
/// planes of 16 to 64 points with their visuals shown (the drag shows the plane root), two of which change in
/// every frame, and 2500 feature points.
/// <para>
/// The room: a large wall 8 m ahead of the phone's start (beyond plane range, so its hits give feature points
/// only) and a small tile 7 m behind. The set-up looks at the wall until 2496 points, at the tile until exactly
/// 2500, then turns the phone to the side where no ray hits anything, so that the point count stays put. The 30
/// planes lie on surfaces outside the room (<see cref="ArPlatformService.AddPlaneOutsideRoom"/>): the platform
/// reports them like planes it found, and no ray grows or merges them, so the rig alone decides which change.
/// Every frame the phone sways a little (moved and turned by the platform's controls) and so does the camera.
/// </para>
/// </summary>
public sealed class HeavyScene
{
    public const float Step = 1f / 60f;
    public const int Width = 540;
    public const int Height = 960;
    public const int PlaneCount = 30;
    public const int FeaturePointCount = 2500;
    public const int PlanesChangedPerFrame = 2;

    public static readonly string[] Models = ["chair", "lamp", "picture", "plant", "sofa", "table"];

    public const string RoomJson = """
        {
          "name": "heavy",
          "device": { "position": [0, 1.4, 0], "yaw": 0, "pitch": 0 },
          "surfaces": [
            { "name": "far wall", "type": "vertical", "label": "wall", "center": [0, 1.4, 8], "size": [40, 40], "normal": [0, 0, -1], "material": "rug", "color": [0.82, 0.8, 0.74] },
            { "name": "tile", "type": "vertical", "label": "wall", "center": [0, 1.4, -7], "size": [0.3, 0.3], "normal": [0, 0, 1], "material": "rug", "color": [0.3, 0.3, 0.3] }
          ],
          "props": [
            { "name": "floor slab", "center": [4, -0.01, 0], "size": [8, 0.02, 8], "color": [0.62, 0.5, 0.38], "solid": false },
            { "name": "shelf", "center": [6, 0.9, 2.5], "size": [0.5, 1.8, 1.2], "color": [0.55, 0.42, 0.3], "solid": false }
          ]
        }
        """;

    private readonly DragFinger _finger;
    private readonly List<ArPlane> _planes = [];
    private readonly List<(Vector2[] A, Vector2[] B)> _hulls = [];
    private readonly bool[] _onB = new bool[PlaneCount];
    private int _frames;

    /// <summary>The heavy scene on a display of <see cref="Width"/> x <see cref="Height"/>, or of the size given.</summary>
    public HeavyScene(IArLogSink arSink, ILogSink engineSink, IDrawingDevice? drawing = null, int width = Width, int height = Height)
    {
        _finger = new DragFinger(new Vector2(width / 2f, height / 2f));
        World = new World(width, height, drawing);
        World.Log.AddSink(engineSink);
        World.Device.Language = "English";
        World.Data.Path = BenchAssets.Data;
        World.Input.Source = _finger;

        Platform = new ArPlatformService(DeviceProfile.Default, Room.Parse(RoomJson), 1, arSink);
        Platform.Simulation.UpdateInterval = Step;
        World.AddService<IArPlatform>(Platform);
        World.Host.AttachActivity(new SimulatedHostActivity());

        string photos = Path.Combine(Path.GetTempPath(), "arpreview-bench-photos");
        var settings = new SceneSettings(BenchAssets.Bundles, BenchAssets.Data, photos);
        World.Scenes.Register(ArScene.Name, world => ArScene.Build(world, Platform, settings));
        PersistentObjects.Build(World, settings);
        World.LoadSceneNow(ArScene.Name);
        World.Host.Send(nameof(ResourceManager), nameof(ResourceManager.SetSavePath), BenchAssets.Bundles);

        Controller = WorldARController.Instance ?? throw new InvalidOperationException("The AR scene has no controller.");
        MainCamera = World.MainCamera ?? throw new InvalidOperationException("The AR scene has no main camera.");
        PointCloud = World.FindComponents<PointcloudVisualizer>().Single();

        StartSession();
        GatherFeaturePoints();
        PlaceModels();
        AddPlanes();
        StartDrag();
        for (int i = 0; i < 120; i++) Frame();
        Check();
    }

    public World World { get; }

    public ArPlatformService Platform { get; }

    public WorldARController Controller { get; }

    public Camera MainCamera { get; }

    public PointcloudVisualizer PointCloud { get; }

    public IReadOnlyList<ArPlane> Planes => _planes;

    public List<TrackedPlaneVisualizer> PlaneVisuals { get; } = [];

    public IReadOnlyList<ARDiscoveryLogoVisualizer> Assets => Controller.addedAssets;

    /// <summary>One whole frame: two planes change, the phone sways, the finger moves, the engine runs its frame.</summary>
    public void Frame()
    {
        ChangePlanes();
        Sway();
        World.Frame(Step);
    }

    /// <summary>The next two planes (round the 30) switch between their two hulls, as a platform update that grew them.</summary>
    public void ChangePlanes()
    {
        for (int n = 0; n < PlanesChangedPerFrame; n++)
        {
            int i = (_frames * PlanesChangedPerFrame + n) % PlaneCount;
            _onB[i] = !_onB[i];
            _planes[i].SetHull(_onB[i] ? _hulls[i].B : _hulls[i].A);
        }
        _frames++;
    }

    /// <summary>The phone moves 1 mm and turns 0.1 degree, to one side in even frames and back in odd ones.</summary>
    public void Sway()
    {
        float sign = (_frames & 1) == 0 ? 1f : -1f;
        Platform.Simulation.MoveDevice(new Vector3(0.001f * sign, 0f, 0f));
        Platform.Simulation.TurnDevice(0.1f * sign, 0f);
    }

    private void StartSession()
    {
        for (int i = 0; i < 3; i++) World.Frame(Step);
        if (Platform.Status != ArSessionStatus.Running) throw new InvalidOperationException($"The session is {Platform.Status}, not running.");
    }

    private void GatherFeaturePoints()
    {
        // The wall ahead is hung with a rug, where the tracker finds points at many looks (up to 8 a frame).
        RunUntil(() => Platform.Simulation.FeaturePointCount >= FeaturePointCount - 8, "points from the wall");
        Platform.Simulation.SetDevicePose(new ArPose(new Vector3(0, 1.4f, 0), Orientation.FromYawPitch(180f, 0f)));
        RunUntil(() => Platform.Simulation.FeaturePointCount >= FeaturePointCount, "points from the tile");
        if (Platform.Simulation.FeaturePointCount != FeaturePointCount) throw new InvalidOperationException($"{Platform.Simulation.FeaturePointCount} feature points, not {FeaturePointCount}.");
        Platform.Simulation.SetDevicePose(new ArPose(new Vector3(0, 1.4f, 0), Orientation.FromYawPitch(90f, 15f)));
        for (int i = 0; i < 5; i++) World.Frame(Step);
    }

    private void PlaceModels()
    {
        foreach (string model in Models)
        {
            World.Host.Send(nameof(WorldARController), nameof(WorldARController.SetSelectedAsset), model);
            World.Frame(Step);
        }
        World.Frame(Step);
        if (Controller.addedAssets.Count != Models.Length || Controller.addedAssets.Any(static a => !a.HasAnchor || a.trackingState != 0))
        {
            throw new InvalidOperationException($"{Controller.addedAssets.Count} models placed, not {Models.Length} anchored and tracking.");
        }
    }

    private void AddPlanes()
    {
        for (int k = 0; k < PlaneCount; k++)
        {
            int points = 16 + (48 * k / (PlaneCount - 1));
            int row = k / 6, column = k % 6;
            var center = new Vector3(2.2f + row * 0.9f, 0f, -2.2f + column * 0.88f);
            var surface = new RoomSurface($"bench plane {k}", center, new Vector2(2f, 2f), Orientation.Yaw(k * 12f), ArPlaneType.HorizontalUp, ArSemanticLabel.Floor, Vector4.One);
            var a = Circle(points, 0.3f, 0f);
            var b = Circle(points, 0.34f, MathF.PI / points);
            _hulls.Add((a, b));
            _planes.Add(Platform.Simulation.AddPlaneOutsideRoom(surface, a));
        }
        World.Frame(Step);
        foreach (var visual in World.FindComponents<TrackedPlaneVisualizer>()) PlaneVisuals.Add(visual);
        if (PlaneVisuals.Count != PlaneCount) throw new InvalidOperationException($"{PlaneVisuals.Count} plane visuals, not {PlaneCount}.");
    }

    private void StartDrag()
    {
        _finger.Tap();
        World.Frame(Step);
        World.Frame(Step);
        if (Controller.selectedAsset is null) throw new InvalidOperationException("The tap selected no model.");
        _finger.BeginDrag();
        World.Frame(Step);
        if (!Controller.isDrag) throw new InvalidOperationException("The press on the selected model started no drag.");
    }

    private void Check()
    {
        int tracked = _planes.Count(static p => p.TrackingState == (int)ArTrackingState.Tracking);
        if (tracked != PlaneCount) throw new InvalidOperationException($"{tracked} planes tracked, not {PlaneCount}.");
        if (Controller.planeRoot is not { } root || !root.SceneObject.ActiveInHierarchy) throw new InvalidOperationException("The drag does not show the planes.");
        if (!Controller.isDrag || Controller.isRotate) throw new InvalidOperationException("The drag has ended.");
        if (Controller.addedAssets.Count(static a => a.trackingState == 0) != Models.Length) throw new InvalidOperationException("A model stopped tracking.");
        if (Platform.Simulation.FeaturePointCount != FeaturePointCount) throw new InvalidOperationException($"{Platform.Simulation.FeaturePointCount} feature points, not {FeaturePointCount}.");
        if (PlaneVisuals.Any(static v => v.IsDestroyed)) throw new InvalidOperationException("A plane visual is gone.");
    }

    private void RunUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 10000 && !done(); i++) World.Frame(Step);
        if (!done()) throw new InvalidOperationException($"The set-up did not reach its {what}.");
    }

    // A convex polygon of the given points around the surface's centre (surface-local x, z).
    private static Vector2[] Circle(int points, float radius, float phase)
    {
        var polygon = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float angle = phase + i * 2f * MathF.PI / points;
            polygon[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return polygon;
    }
}
