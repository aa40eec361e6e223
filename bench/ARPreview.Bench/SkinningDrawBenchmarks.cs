using ARPreview.Bench.Rigs;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The bending's own cost, side by side: 1, 3 and 6 skinned tubes alone (<see cref="SkinnedModelsAlone"/>: 20 480
/// vertices, 40 joints, four weights a vertex, 540 x 960, no room, no shadows; needs a display: xvfb-run), a frame
/// with GL finished. <see cref="Cpu"/>: bent on the CPU, positions and normals uploaded; <see cref="Gpu"/>: bent by the
/// window's vertex program; <see cref="Still"/>: the tubes holding their pose (the draw alone).
/// </summary>
[MemoryDiagnoser]
public class SkinningDrawBenchmarks
{
    private SkinnedModelsAlone _scene = null!;

    [Params(1, 3, 6)]
    public int Models { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new SkinnedModelsAlone(Models, 20_480, 40);
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void Cpu() => Frame(playing: true, gpu: false);

    [Benchmark]
    public void Gpu() => Frame(playing: true, gpu: true);

    [Benchmark]
    public void Still() => Frame(playing: false, gpu: false);

    private void Frame(bool playing, bool gpu)
    {
        _scene.Playing = playing;
        _scene.Device.SkinsOnGpu = gpu;
        _scene.Frame();
        GlWindow.Finish();
    }
}
