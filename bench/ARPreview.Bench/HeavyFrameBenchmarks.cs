using ARPreview.App.Running;
using ARPreview.ArPlatform;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Core;
using ARPreview.Engine.Logging;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The whole headless frame of the heavy scene (<see cref="HeavyScene"/>): two planes change, the phone sways, the
/// finger drags, and the engine runs the frame (session update, camera, controller with the drag, six placed-asset
/// visuals, 30 plane visuals with two rebuilt, the point cloud of 2500 points, routines, null drawing).
/// <para>
/// <see cref="InfoSink"/>: "none" takes warnings and errors only, as a run whose sinks take no info lines; "app log"
/// is the app's own log router (every line formatted, prefixed and written, here to a null writer), as a run that
/// writes the AR log to standard error.
/// </para>
/// </summary>
[MemoryDiagnoser]
public class HeavyFrameBenchmarks
{
    private HeavyScene _scene = null!;
    private LogRouter? _router;

    [Params("none", "app log")]
    public string InfoSink { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        if (InfoSink == "none")
        {
            var sink = new BenchLogSink(takesInfo: false);
            _scene = new HeavyScene(sink, sink);
        }
        else
        {
            _router = new LogRouter(null, TextWriter.Null);
            _scene = new HeavyScene(_router, _router);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _router?.Dispose();

    [Benchmark]
    public void Frame() => _scene.Frame();
}

/// <summary>
/// The pieces of the heavy frame, each alone on the heavy scene's steady state (info lines not taken): the
/// controller's tick in a drag frame, the six placed-asset visuals, the 30 plane visuals unchanged and with the
/// frame's two changes, one plane visual rebuilt (64 points), the point cloud refresh, and the platform's update.
/// </summary>
[MemoryDiagnoser]
public class HeavyFramePieceBenchmarks
{
    private HeavyScene _scene = null!;
    private Component _controller = null!;
    private Component[] _assets = [];
    private Component[] _planes = [];
    private Component _largestPlane = null!;
    private ArPlane _largestPlaneModel = null!;
    private System.Numerics.Vector2[][] _largestHulls = [];
    private Component _pointCloud = null!;
    private bool _grown;

    [GlobalSetup]
    public void Setup()
    {
        var sink = new BenchLogSink(takesInfo: false);
        _scene = new HeavyScene(sink, sink);
        _controller = _scene.Controller;
        _assets = [.. _scene.Assets];
        _planes = [.. _scene.PlaneVisuals];
        _pointCloud = _scene.PointCloud;
        int last = HeavyScene.PlaneCount - 1;
        _largestPlaneModel = _scene.Planes[last];
        // The controller made the visuals in the order the platform reported the planes.
        _largestPlane = _planes[last];
        var hull = new List<System.Numerics.Vector2>();
        _largestPlaneModel.GetPolygon2D(hull);
        _largestHulls = [[.. hull], [.. hull.Select(static p => p * 1.1f)]];
    }

    /// <summary>The touches of a drag frame are read, then the controller ticks: no new planes, the UI hit test, the model follows the finger, the delete zone is tested.</summary>
    [Benchmark]
    public void ControllerTick()
    {
        _scene.World.Input.BeginFrame();
        _controller.OnTick();
    }

    [Benchmark]
    public void AssetVisualTicks()
    {
        foreach (var asset in _assets) asset.OnTick();
    }

    [Benchmark]
    public void PlaneVisualTicksUnchanged()
    {
        foreach (var plane in _planes) plane.OnTick();
    }

    /// <summary>As in the heavy frame: the next two planes change, then all 30 visuals tick (two rebuild).</summary>
    [Benchmark]
    public void PlaneVisualTicksTwoChanged()
    {
        _scene.ChangePlanes();
        foreach (var plane in _planes) plane.OnTick();
    }

    /// <summary>The 64-point plane changes and its visual rebuilds: world polygon, comparison, triangulation, mesh.</summary>
    [Benchmark]
    public void PlaneVisualRebuild()
    {
        _grown = !_grown;
        _largestPlaneModel.SetHull(_grown ? _largestHulls[1] : _largestHulls[0]);
        _largestPlane.OnTick();
    }

    [Benchmark]
    public void PointCloudRefresh() => _pointCloud.OnTick();

    /// <summary>The simulated platform's session update: tracking, the frame, eight rays (which meet nothing here).</summary>
    [Benchmark]
    public void PlatformUpdate() => _scene.Platform.Update();
}

/// <summary>
/// One headless frame of the app as it starts: the default room, nothing placed, through the app's own run set-up
/// (<see cref="PreviewApp"/> with its log router to a null writer), after the session has run for a while.
/// </summary>
[MemoryDiagnoser]
public class DefaultRoomFrameBenchmarks
{
    private PreviewApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        var options = App.Cli.RunOptionsResolver.Resolve(new App.Cli.RunArguments
        {
            Headless = true,
            Bundles = BenchAssets.Bundles,
            Room = BenchAssets.DefaultRoom,
            Device = Path.Combine(BenchAssets.RepositoryRoot, "assets", "devices", "ok.json"),
            Data = BenchAssets.Data,
            Language = "English",
            Photos = Path.Combine(Path.GetTempPath(), "arpreview-bench-photos"),
        });
        _app = new PreviewApp(options, new Engine.Rendering.NullDrawingDevice(), TextWriter.Null);
        for (int i = 0; i < 600; i++) _app.Frame(options.Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    [Benchmark]
    public void Frame() => _app.Frame(_app.Options.Step);
}
