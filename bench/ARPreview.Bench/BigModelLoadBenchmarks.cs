using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Rendering;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace ARPreview.Bench;

/// <summary>
/// The cold placement of generated models of 10 000, 100 000 and 1 000 000 triangles against the drawing library's
/// native loader, side by side in one run (needs a display: run under xvfb-run). Baseline: <c>LoadModel</c> of the
/// .glb (read, parse, upload to the GPU; its unload and a GL finish inside the measure). Ours: the cold placement
/// through the controller (bundle read and unpacked, glTF read and checked, template, clone, anchor), then every mesh
/// of the placed model uploaded as the window uploads it, a GL finish, and the removal. The models are split into
/// primitives of at most 65 025 vertices so that the native loader's 16-bit indices hold them whole: both sides do
/// the same work, ours with 32-bit indices. Bounded cycles (a fixed number of invocations in one process), since the
/// native loader's memory grows over many load and unload cycles of some models. Each side reuses what its last cycle
/// freed as it would in an app: the native loader's unload hands its memory back to the C allocator, which gives it
/// to the next load; our upload's meshes free their buffers into the GPU buffer pool that the window's drawing device
/// keeps for its life, which fills them again at the next upload.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class BigModelLoadBenchmarks
{
    private GridModel _model = null!;
    private PlacementRig _rig = null!;
    private GpuBufferPool _buffers = null!;

    [Params(10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GlWindow.Open(64, 64);
        _model = new GridModel(Triangles);
        _rig = new PlacementRig(_model.Folder);
        _buffers = new GpuBufferPool();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _buffers.Dispose();
        _model.Dispose();
        GlWindow.Close();
    }

    [Benchmark(Baseline = true)]
    public int RaylibLoadModel() => GlWindow.LoadFinishAndUnload(_model.GlbPath);

    [Benchmark]
    public int ColdPlacementWithUpload()
    {
        _rig.ForgetBundles();
        _rig.Place(_model.Name);
        int uploaded = 0;
        using (var gpu = new GpuMeshCache { Buffers = _buffers })
        {
            foreach (var filter in _rig.World.FindComponents<MeshFilter>())
            {
                if (filter.SharedMesh is { } mesh && gpu.Get(mesh) is not null) uploaded++;
            }
            GlWindow.Finish();
        }
        _rig.RemoveAll();
        return uploaded;
    }
}
