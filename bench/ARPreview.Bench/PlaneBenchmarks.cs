using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using BenchmarkDotNet.Attributes;
using Common;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Bench;

/// <summary>
/// Ear clipping of plane polygons of the sizes the platform reports and beyond, beside the plain ear test that
/// looks at every remaining point (the same triangles). <c>Rebuild</c> is the rest of a plane mesh's rebuild
/// around the triangulation: the polygon set as the mesh's vertices and the triangles as its indices.
/// </summary>
[MemoryDiagnoser]
public class TriangulationBenchmarks
{
    private readonly List<int> _triangles = [];
    private readonly Mesh _mesh = new();
    private List<Vector2> _polygon = [];
    private List<Vector3> _vertices = [];

    [Params(8, 64, 256, 1024)]
    public int Points { get; set; }

    /// <summary>Convex: the platform's plane hulls. Star: a concave outline, where many corners are no ears.</summary>
    [Params("convex", "star")]
    public string Shape { get; set; } = "convex";

    [GlobalSetup]
    public void Setup()
    {
        _polygon = [];
        for (int i = 0; i < Points; i++)
        {
            float angle = i * 2f * MathF.PI / Points;
            float radius = Shape == "star" && i % 2 == 1 ? 0.4f : 1f;
            _polygon.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
        _vertices = [.. _polygon.Select(p => new Vector3(p.X, 0f, p.Y))];
    }

    [Benchmark(Baseline = true)]
    public int EveryPoint() => ARPreview.Tests.Shared.EveryPointEarClipping.Triangulate(_polygon).Length;

    [Benchmark]
    public int Triangulate()
    {
        PolygonTriangulator.Triangulate(_polygon, _triangles);
        return _triangles.Count;
    }

    [Benchmark]
    public int Rebuild()
    {
        PolygonTriangulator.Triangulate(_polygon, _triangles);
        _mesh.Clear();
        _mesh.SetVertices(_vertices);
        _mesh.SetIndices(_triangles, MeshTopology.Triangles, 0);
        return _mesh.Indices.Length;
    }
}

/// <summary>
/// The plane visuals' ticks in one frame with 30 tracked planes of 16 points: unchanged (no rebuild, nothing
/// allocated) and changing in every frame (every mesh rebuilt).
/// </summary>
[MemoryDiagnoser]
public class PlaneVisualBenchmarks
{
    private const int PlaneCount = 30;
    private const int PolygonPoints = 16;

    private readonly List<Component> _visuals = [];
    private readonly List<ArPlane> _planes = [];
    private readonly Vector2[] _small = Circle(0.5f);
    private readonly Vector2[] _large = Circle(0.6f);
    private bool _grown;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(1080, 1920);
        var template = world.CreateTemplate("Plane");
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.PlaneGrid);
        template.AddComponent<TrackedPlaneVisualizer>();
        var root = world.CreateObject("Planes");
        var session = new SessionState { Status = ArSessionStatus.Running, CameraTracking = true };
        for (int i = 0; i < PlaneCount; i++)
        {
            var surface = new RoomSurface($"tile {i}", new Vector3(i * 2f, 0, 0), new Vector2(2, 2), Orientation.Yaw(i * 12f), ArPlaneType.HorizontalUp, ArSemanticLabel.Floor, Vector4.One);
            var plane = new ArPlane(i + 1, surface, session, 1);
            plane.SetHull(_small);
            _planes.Add(plane);
            var visual = world.Instantiate(template, root.Transform, Vector3.Zero, Quaternion.Identity).GetComponent<TrackedPlaneVisualizer>()!;
            visual.Initialize(plane);
            _visuals.Add(visual);
        }
    }

    [Benchmark]
    public void Unchanged()
    {
        foreach (var visual in _visuals) visual.OnTick();
    }

    [Benchmark]
    public void Changing()
    {
        _grown = !_grown;
        foreach (var plane in _planes) plane.SetHull(_grown ? _large : _small);
        foreach (var visual in _visuals) visual.OnTick();
    }

    private static Vector2[] Circle(float radius) =>
        [.. Enumerable.Range(0, PolygonPoints).Select(i => new Vector2(MathF.Cos(i * 2f * MathF.PI / PolygonPoints), MathF.Sin(i * 2f * MathF.PI / PolygonPoints)) * radius)];
}

/// <summary>
/// One point cloud refresh with 2000 feature points (all drawn) and with 3000, the most the platform keeps (2000
/// drawn): the difference is what the points beyond those drawn cost.
/// </summary>
[MemoryDiagnoser]
public class PointCloudBenchmarks
{
    private Component _visual = null!;

    [Params(2000, 3000)]
    public int PointCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var tileCenter = new Vector3(100, 0, 0);
        var room = new Room("bench", [
            new RoomSurface("floor", Vector3.Zero, new Vector2(20, 20), Quaternion.Identity, ArPlaneType.HorizontalUp, ArSemanticLabel.Floor, Vector4.One),
            new RoomSurface("tile", tileCenter, new Vector2(0.05f, 0.05f), Quaternion.Identity, ArPlaneType.HorizontalUp, ArSemanticLabel.Floor, Vector4.One),
        ], [], ArPose.Identity);
        var platform = new ArPlatformService(DeviceProfile.Default, room, 3, new SilentLog());
        platform.CreateSession();
        platform.Configure(new ArWorldTrackingConfig());
        platform.Resume();
        var down = Orientation.FromYawPitch(0f, 90f);
        // Every ray hits the floor (8 points an update); the last few come from a tiny tile that few rays hit.
        while (platform.Simulation.FeaturePointCount < PointCount)
        {
            var eye = PointCount - platform.Simulation.FeaturePointCount >= 8 ? new Vector3(0, 1.4f, 0) : tileCenter + new Vector3(0, 0.3f, 0);
            platform.Simulation.SetDevicePose(new ArPose(eye, down));
            platform.Update();
        }

        var world = new World(1080, 1920);
        world.AddService<IArPlatform>(platform);
        var cloud = world.CreateObject("PointCloud");
        cloud.AddComponent<MeshFilter>();
        cloud.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Points);
        _visual = cloud.AddComponent<PointcloudVisualizer>();
        world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Refresh() => _visual.OnTick();

    private sealed class SilentLog : IArLogSink
    {
        public bool Accepts(ArLogLevel level) => false;

        public void Write(ArLogLevel level, string text) { }
    }
}
