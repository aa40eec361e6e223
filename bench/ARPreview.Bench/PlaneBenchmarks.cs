using System.Numerics;
using ARPreview.App.Window;
using ARPreview.ArPlatform;
using ARPreview.Bench.Rigs;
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
/// drawn): the difference is what the points beyond those drawn cost. The cloud is filled to its exact size
/// before the first refresh (the points stand on a grid in front of the phone, in an empty room, so no later
/// update adds any).
/// </summary>
[MemoryDiagnoser]
public class PointCloudBenchmarks
{
    private Component _visual = null!;

    [Params(2000, 3000)]
    public int PointCount { get; set; }

    [GlobalSetup]
    public void Setup() => _visual = PointCloudRig.Visualizer(PointCount, new World(1080, 1920));

    [Benchmark]
    public void Refresh() => _visual.OnTick();
}

/// <summary>
/// The point cloud's refresh with the window's upload of its mesh (needs a display: xvfb-run), GL finished: only the
/// drawn points are copied to the GPU, so 3000 points in the cloud cost as 2000.
/// </summary>
[MemoryDiagnoser]
public class PointCloudUploadBenchmarks
{
    private Component _visual = null!;
    private Mesh _mesh = null!;
    private GpuMeshCache _gpu = null!;

    [Params(2000, 3000)]
    public int PointCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GlWindow.Open(64, 64);
        _gpu = new GpuMeshCache();
        var visual = PointCloudRig.Visualizer(PointCount, new World(1080, 1920));
        _visual = visual;
        _mesh = visual.GetComponent<MeshFilter>()!.SharedMesh!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gpu.Dispose();
        GlWindow.Close();
    }

    [Benchmark]
    public int RefreshAndUpload()
    {
        _visual.OnTick();
        int drawn = _gpu.Get(_mesh)?.VertexCount ?? 0;
        GlWindow.Finish();
        return drawn;
    }
}

/// <summary>A running session in an empty room whose cloud holds an exact number of points, and a point cloud visual of it.</summary>
internal static class PointCloudRig
{
    public static PointcloudVisualizer Visualizer(int points, World world)
    {
        var platform = new ArPlatformService(DeviceProfile.Default, new Room("empty", [], [], ArPose.Identity), 3, new SilentLog());
        platform.CreateSession();
        platform.Configure(new ArWorldTrackingConfig());
        platform.Resume();
        platform.Update();
        var cloud = new Vector3[points];
        for (int i = 0; i < points; i++) cloud[i] = new Vector3(i % 60 * 0.02f - 0.6f, i / 60 % 60 * 0.02f - 0.6f, 1f + i / 3600 * 0.02f);
        platform.Simulation.AddFeaturePoints(cloud);
        platform.Update();
        if (platform.Simulation.FeaturePointCount != points) throw new InvalidOperationException($"{platform.Simulation.FeaturePointCount} feature points, not {points}.");

        world.AddService<IArPlatform>(platform);
        var holder = world.CreateObject("PointCloud");
        holder.AddComponent<MeshFilter>();
        holder.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Points);
        var visual = holder.AddComponent<PointcloudVisualizer>();
        world.Frame(1f / 60f);
        return visual;
    }

    private sealed class SilentLog : IArLogSink
    {
        public bool Accepts(ArLogLevel level) => false;

        public void Write(ArLogLevel level, string text) { }
    }
}
