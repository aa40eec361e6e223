using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using BenchmarkDotNet.Attributes;
using Raylib_cs;

namespace ARPreview.Bench;

/// <summary>
/// The window's drawing of the heavy scene (<see cref="HeavyScene"/>) at 540 x 960 into the phone display, on the
/// GL of the display the run has (under xvfb-run: Xvfb's software GL); every measure waits for GL to finish.
/// Baseline: the drawing library drawing the same meshes directly (<see cref="DirectRaylibScene"/>: flat list, same
/// programs, states and outline). Ours: the engine camera's draw through the window's drawing device (the scene
/// walked, renderers sorted, meshes and textures looked up); the whole draw of a frame (camera, canvas, overlay);
/// and a whole frame of the window's engine (two planes change, the finger drags, every tick, then the draw, with
/// the changed meshes uploaded again). The window itself (phone frame, host panel, buffer swap) is not part of it.
/// </summary>
[MemoryDiagnoser]
public class WindowDrawBenchmarks
{
    private TextPainter _text = null!;
    private RaylibDrawingDevice _device = null!;
    private HeavyScene _scene = null!;
    private DirectRaylibScene _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        GlWindow.Open(HeavyScene.Width, HeavyScene.Height);
        // The window's blending: alpha adds up to opaque over an opaque picture.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _text = new TextPainter();
        _device = new RaylibDrawingDevice(HeavyScene.Width, HeavyScene.Height, _text);
        var sink = new BenchLogSink(takesInfo: false);
        _scene = new HeavyScene(sink, sink, _device);
        _direct = new DirectRaylibScene(_scene);
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _direct.Dispose();
        _device.Dispose();
        _text.Dispose();
        GlWindow.Close();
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
    public void OursWholeDraw()
    {
        var world = _scene.World;
        _device.BeginFrame(world);
        _device.RenderCamera(world, _scene.MainCamera);
        var canvases = world.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled) _device.DrawCanvas(world, canvases[i]);
        }
        _device.DrawOverlay(world, world.Overlay);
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

/// <summary>
/// A photo of the heavy scene in the window at the display size of a large phone, 1080 x 2340 (needs a display:
/// xvfb-run): the frame in which the photo is taken (capture camera drawn into its texture, read back from GL,
/// PNG encoded, file written) against the same frame without one; GL finished in both.
/// </summary>
[MemoryDiagnoser]
public class WindowPhotoBenchmarks
{
    private const int PhotoWidth = 1080;
    private const int PhotoHeight = 2340;

    private TextPainter _text = null!;
    private RaylibDrawingDevice _device = null!;
    private HeavyScene _scene = null!;
    private string _folder = "";
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        GlWindow.Open(64, 64);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _text = new TextPainter();
        _device = new RaylibDrawingDevice(PhotoWidth, PhotoHeight, _text);
        var sink = new BenchLogSink(takesInfo: false);
        _scene = new HeavyScene(sink, sink, _device, PhotoWidth, PhotoHeight);
        _folder = Directory.CreateTempSubdirectory("window-photo-bench-").FullName;
        _path = Path.Combine(_folder, "photo.png");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        _text.Dispose();
        GlWindow.Close();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutPhoto()
    {
        _scene.Frame();
        GlWindow.Finish();
    }

    [Benchmark]
    public void FrameWithPhoto()
    {
        _scene.World.Host.Send("PhotoGraph", nameof(PhotoGraph.TakePhoto), _path);
        _scene.Frame();
        GlWindow.Finish();
    }
}

/// <summary>
/// What the shadows cost the window's drawing of the heavy scene at 540 x 960 (needs a display: xvfb-run): the main
/// camera's draw with the six models' shadow map and contact shadows against the same draw without them; GL
/// finished in both.
/// </summary>
[MemoryDiagnoser]
public class WindowShadowBenchmarks
{
    private TextPainter _text = null!;
    private RaylibDrawingDevice _device = null!;
    private HeavyScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        GlWindow.Open(HeavyScene.Width, HeavyScene.Height);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _text = new TextPainter();
        _device = new RaylibDrawingDevice(HeavyScene.Width, HeavyScene.Height, _text);
        var sink = new BenchLogSink(takesInfo: false);
        _scene = new HeavyScene(sink, sink, _device);
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        _text.Dispose();
        GlWindow.Close();
    }

    [Benchmark(Baseline = true)]
    public void CameraDrawWithoutShadows() => Draw(shadows: false);

    [Benchmark]
    public void CameraDrawWithShadows() => Draw(shadows: true);

    private void Draw(bool shadows)
    {
        var world = _scene.World;
        _device.DrawsShadows = shadows;
        _device.BeginFrame(world);
        _device.RenderCamera(world, _scene.MainCamera);
        _device.EndFrame(world);
        GlWindow.Finish();
    }
}
