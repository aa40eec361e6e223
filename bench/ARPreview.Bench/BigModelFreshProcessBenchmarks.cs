using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Rendering;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;

namespace ARPreview.Bench;

/// <summary>
/// The cold placement of the generated big models as the first big load of a fresh process, against the drawing
/// library's native loader in the same position (needs a display: run under xvfb-run). Each measured call is the only
/// one of its process (cold-start strategy, ten processes a case), so neither side reuses memory that an earlier
/// cycle freed, and the native loader's growth across cycles does not arise. Both sides first load a small grid of
/// their own twice, so that the code is compiled and the GL context warm, as in an app that has placed a model before
/// (twice as the window's start-up warm-up places its model: the runtime makes a method's reflection call stub, which
/// the host notices go through, at its second call, and the first one of a process costs about 2 ms), and ours runs
/// the side-by-side conversions once as that warm-up does.
/// The work of each call is that of <see cref="BigModelLoadBenchmarks"/> (our upload with the window's GPU buffer pool,
/// which holds the small grid's buffers here, too small for the big one's).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class BigModelFreshProcessBenchmarks
{
    private GridModel _warmUp = null!;
    private GridModel _model = null!;
    private PlacementRig _rig = null!;
    private readonly GpuBufferPool _buffers = new();

    [Params(10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup(Target = nameof(RaylibLoadModel))]
    public void SetupNative()
    {
        Open();
        for (int i = 0; i < 2; i++) Raylib.UnloadModel(Raylib.LoadModel(_warmUp.GlbPath));
        GlWindow.Finish();
    }

    [GlobalSetup(Target = nameof(ColdPlacementWithUpload))]
    public void SetupOurs()
    {
        Open();
        var warmUp = new PlacementRig(_warmUp.Folder);
        for (int i = 0; i < 2; i++) PlaceAndUpload(warmUp, _warmUp.Name, _buffers);
        // As the app's start-up warm-up does after its placements.
        Engine.Assets.LoaderWarmUp.Finish();
        _rig = new PlacementRig(_model.Folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _buffers.Dispose();
        _model.Dispose();
        _warmUp.Dispose();
        GlWindow.Close();
    }

    [Benchmark(Baseline = true)]
    public int RaylibLoadModel() => GlWindow.LoadFinishAndUnload(_model.GlbPath);

    [Benchmark]
    public int ColdPlacementWithUpload() => PlaceAndUpload(_rig, _model.Name, _buffers);

    private void Open()
    {
        GlWindow.Open(64, 64);
        _warmUp = new GridModel(2_000);
        _model = new GridModel(Triangles);
    }

    private static int PlaceAndUpload(PlacementRig rig, string name, GpuBufferPool buffers)
    {
        rig.ForgetBundles();
        rig.Place(name);
        int uploaded = 0;
        using (var gpu = new GpuMeshCache { Buffers = buffers })
        {
            foreach (var filter in rig.World.FindComponents<MeshFilter>())
            {
                if (filter.SharedMesh is { } mesh && gpu.Get(mesh) is not null) uploaded++;
            }
            GlWindow.Finish();
        }
        rig.RemoveAll();
        return uploaded;
    }
}
