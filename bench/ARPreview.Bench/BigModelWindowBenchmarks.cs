using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The window's steady frame with one big generated model placed and selected (<see cref="BigModelWindowScene"/>:
/// 1 000 000 triangles at 540 x 960; needs a display: xvfb-run), every measure with GL finished. Baseline: the
/// drawing library drawing the same meshes directly (<see cref="DirectRaylibScene"/>: the room's picture, the
/// model with the same program and 32-bit indices as the window, its outline; every mesh, seen or not). Ours: the
/// main camera's draw through the window's drawing device, and a whole frame of the window's engine (every tick,
/// then that draw). <see cref="OnScreen"/>: "whole", the model all on the screen (both sides draw every triangle);
/// "part", it reaches past the screen's edge (3 of its 8 meshes are out of view, which the window leaves out).
/// </summary>
[MemoryDiagnoser]
public class BigModelWindowBenchmarks
{
    private BigModelWindowScene _scene = null!;
    private RaylibDrawingDevice _device = null!;
    private DirectRaylibScene _direct = null!;

    [Params(1_000_000)]
    public int Triangles { get; set; }

    [Params("whole", "part")]
    public string OnScreen { get; set; } = "whole";

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BigModelWindowScene(Triangles, centred: OnScreen == "whole");
        _device = _scene.Device;
        _direct = new DirectRaylibScene(_scene.World, _scene.MainCamera, _scene.Platform.Room, _device, HeavyScene.Width, HeavyScene.Height);
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _direct.Dispose();
        _scene.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        _direct.Draw();
        GlWindow.Finish();
    }

    [Benchmark]
    public void OursCameraDraw()
    {
        var world = _scene.World;
        _device.BeginFrame(world);
        _device.RenderCamera(world, _scene.MainCamera);
        _device.EndFrame(world);
        GlWindow.Finish();
    }

    [Benchmark]
    public void OursWholeFrame()
    {
        _scene.Frame();
        GlWindow.Finish();
    }
}
