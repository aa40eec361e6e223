using ARPreview.Bench.Rigs;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// Where skinning runs in the window, side by side: the steady frame with 1, 3 and 6 skinned models playing
/// (<see cref="SkinnedModelWindowScene"/>: tubes of 20 480 vertices, 40 joints, four weights a vertex, 540 x 960,
/// shadows on; needs a display: xvfb-run), every measure with GL finished. <see cref="Cpu"/>: the vertices bent on
/// the CPU into the drawn meshes' arrays, their positions and normals uploaded again every frame; <see cref="Gpu"/>:
/// only the joints' matrices worked out on the CPU, the vertices bent by the window's vertex program (and the
/// shadow map's), nothing uploaded but the matrices. <see cref="Still"/>: the same models holding their pose, nothing bent
/// again or uploaded and the shadow map kept: the frame without the animation's cost.
/// </summary>
[MemoryDiagnoser]
public class SkinningWindowBenchmarks
{
    private SkinnedModelWindowScene _scene = null!;

    [Params(1, 3, 6)]
    public int Models { get; set; }

    [Params(20_480)]
    public int Vertices { get; set; }

    [Params(40)]
    public int Joints { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new SkinnedModelWindowScene(Models, Vertices, Joints);
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void Cpu()
    {
        _scene.Playing = true;
        _scene.SkinsOnGpu = false;
        _scene.Frame();
        GlWindow.Finish();
    }

    [Benchmark]
    public void Gpu()
    {
        _scene.Playing = true;
        _scene.SkinsOnGpu = true;
        _scene.Frame();
        GlWindow.Finish();
    }

    [Benchmark]
    public void Still()
    {
        _scene.Playing = false;
        _scene.SkinsOnGpu = false;
        _scene.Frame();
        GlWindow.Finish();
    }
}
