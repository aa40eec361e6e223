using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using EngineMaterial = ARPreview.Engine.Rendering.Material;
using EngineRenderTexture = ARPreview.Engine.Rendering.RenderTexture;
using Mesh = ARPreview.Engine.Rendering.Mesh;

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
    private HeavyWindowScene _window = null!;
    private RaylibDrawingDevice _device = null!;
    private HeavyScene _scene = null!;
    private DirectRaylibScene _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _window = new HeavyWindowScene();
        _device = _window.Device;
        _scene = _window.Scene;
        _direct = new DirectRaylibScene(_scene, _device);
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _direct.Dispose();
        _window.Dispose();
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
/// xvfb-run), every frame with GL finished. <c>PhotoInOneFrame</c> is a photo done all in its frame, as before the
/// read-back was overlapped (the scene drawn again for the capture camera, GL read at once, PNG encoded and written
/// on the main thread): the same component on a device that reads at once and is not told of the capture, with jobs
/// inline. <c>PhotoFrameDrawnTwice</c> is the window's way with the scene drawn again for the capture camera (the
/// device not told of it). The window's way spreads it over frames:
/// <c>PhotoFrame</c> takes the main camera's picture for the capture camera and starts the read-back into a pixel-pack buffer;
/// <c>FrameAfterPhoto</c> takes the pixels and hands them to the encoder's worker; <c>FrameDuringEncode</c> is a
/// frame while the worker encodes and writes (it shares the cores with the drawing). One invocation an
/// iteration: each row's photo is finished outside the measure. <c>FrameWithGeneralPrograms</c> and
/// <c>PhotoFrameWithGeneralPrograms</c> are the plain and photo frames with every opaque draw's program making its
/// choices at run time, as before the programs were compiled for what each draw uses (<see cref="OpaqueVariant"/>).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class WindowPhotoBenchmarks
{
    private const int PhotoWidth = 1080;
    private const int PhotoHeight = 2340;

    private TextPainter _text = null!;
    private RaylibDrawingDevice _device = null!;
    private ReadSwitch _switch = null!;
    private HeavyScene _scene = null!;
    private string _folder = "";
    private string _path = "";
    private int _photosReported;

    [GlobalSetup]
    public void Setup()
    {
        GlWindow.Open(64, 64);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _text = new TextPainter();
        _device = new RaylibDrawingDevice(PhotoWidth, PhotoHeight, _text);
        _switch = new ReadSwitch(_device);
        var sink = new BenchLogSink(takesInfo: false);
        _scene = new HeavyScene(sink, sink, _switch, PhotoWidth, PhotoHeight);
        _scene.World.Host.Outbound += call =>
        {
            if (call.Method == "photoGraphOver") _photosReported++;
        };
        _folder = Directory.CreateTempSubdirectory("window-photo-bench-").FullName;
        _path = Path.Combine(_folder, "photo.png");
        // A photo clears the selection (and so ends the drag): one first, so that every row, the baseline too, draws
        // the same scene, without the outline and with the dragged model at rest.
        Use(overlapped: true);
        TakePhotoFrame();
        FinishPhoto();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        _text.Dispose();
        GlWindow.Close();
        Directory.Delete(_folder, recursive: true);
    }

    [IterationSetup(Targets = [nameof(FrameWithoutPhoto), nameof(PhotoFrame)])]
    public void WindowWay() => Use(overlapped: true);

    [IterationSetup(Targets = [nameof(FrameWithGeneralPrograms), nameof(PhotoFrameWithGeneralPrograms)])]
    public void WindowWayWithGeneralPrograms() => Use(overlapped: true, variants: false);

    [IterationSetup(Target = nameof(PhotoInOneFrame))]
    public void AllInOneFrame() => Use(overlapped: false, sharesPicture: false);

    [IterationSetup(Target = nameof(PhotoFrameDrawnTwice))]
    public void WindowWayDrawnTwice() => Use(overlapped: true, sharesPicture: false);

    [IterationSetup(Target = nameof(FrameAfterPhoto))]
    public void PhotoTaken()
    {
        Use(overlapped: true);
        TakePhotoFrame();
    }

    [IterationSetup(Target = nameof(FrameDuringEncode))]
    public void PhotoHandedToEncoder()
    {
        Use(overlapped: true);
        TakePhotoFrame();
        Frame();
    }

    [IterationCleanup]
    public void FinishPhoto()
    {
        for (int frame = 0; frame < 1000 && _photosReported < _photosAsked; frame++) Frame();
        if (_photosReported < _photosAsked) throw new InvalidOperationException("The photo was not reported.");
    }

    private int _photosAsked;

    [Benchmark(Baseline = true)]
    public void FrameWithoutPhoto() => Frame();

    [Benchmark]
    public void PhotoInOneFrame() => TakePhotoFrame();

    [Benchmark]
    public void PhotoFrameDrawnTwice() => TakePhotoFrame();

    [Benchmark]
    public void PhotoFrame() => TakePhotoFrame();

    [Benchmark]
    public void FrameWithGeneralPrograms() => Frame();

    [Benchmark]
    public void PhotoFrameWithGeneralPrograms() => TakePhotoFrame();

    [Benchmark]
    public void FrameAfterPhoto() => Frame();

    [Benchmark]
    public void FrameDuringEncode() => Frame();

    private void Use(bool overlapped, bool sharesPicture = true, bool variants = true)
    {
        _device.UsesProgramVariants = variants;
        _switch.ReadAtOnce = !overlapped;
        _switch.SharesPicture = sharesPicture;
        _scene.World.Jobs.UseWorkerThread = overlapped;
    }

    private void TakePhotoFrame()
    {
        _photosAsked++;
        _scene.World.Host.Send("PhotoGraph", nameof(PhotoGraph.TakePhoto), _path);
        Frame();
    }

    private void Frame()
    {
        _scene.Frame();
        GlWindow.Finish();
    }

    /// <summary>The window's device, with read-backs either overlapped (its own) or done at once (the interface's default).</summary>
    private sealed class ReadSwitch(RaylibDrawingDevice inner) : IDrawingDevice, IWorldMeshPainter
    {
        public bool ReadAtOnce { get; set; }

        /// <summary>Whether the device is told of a capture ahead, and so may take the main camera's picture for it.</summary>
        public bool SharesPicture { get; set; } = true;

        public void ExpectCapture(Camera camera, int width, int height)
        {
            if (SharesPicture) inner.ExpectCapture(camera, width, height);
        }

        public void BeginFrame(World world) => inner.BeginFrame(world);

        public void RenderCamera(World world, Camera camera) => inner.RenderCamera(world, camera);

        public void DrawCanvas(World world, Canvas canvas) => inner.DrawCanvas(world, canvas);

        public void DrawOverlay(World world, OverlayPainter overlay) => inner.DrawOverlay(world, overlay);

        public void EndFrame(World world) => inner.EndFrame(world);

        public int CreateRenderTarget(EngineRenderTexture texture) => inner.CreateRenderTarget(texture);

        public void ReleaseRenderTarget(EngineRenderTexture texture) => inner.ReleaseRenderTarget(texture);

        public void ReadPixels(EngineRenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) => inner.ReadPixels(source, x, y, width, height, rgba);

        public PixelReadback BeginReadPixels(EngineRenderTexture? source, int x, int y, int width, int height, byte[] rgba)
        {
            if (!ReadAtOnce) return inner.BeginReadPixels(source, x, y, width, height, rgba);
            inner.ReadPixels(source, x, y, width, height, rgba);
            return PixelReadback.Done;
        }

        public void DrawWorldMesh(Mesh mesh, EngineMaterial material, Matrix4x4 localToWorld) => ((IWorldMeshPainter)inner).DrawWorldMesh(mesh, material, localToWorld);

        public void DrawPictureMesh(Mesh mesh, EngineMaterial material, ReadOnlySpan<PictureRegion> regions) => ((IWorldMeshPainter)inner).DrawPictureMesh(mesh, material, regions);
    }
}

/// <summary>
/// What the shadows cost the window's drawing of the heavy scene at 540 x 960 (needs a display: xvfb-run): the main
/// camera's draw with the six models' shadow map and contact shadows against the same draw without them, and a
/// whole frame of the engine with and without them; GL finished in each.
/// </summary>
[MemoryDiagnoser]
public class WindowShadowBenchmarks
{
    private HeavyWindowScene _window = null!;
    private RaylibDrawingDevice _device = null!;
    private HeavyScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _window = new HeavyWindowScene();
        (_device, _scene) = (_window.Device, _window.Scene);
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [Benchmark(Baseline = true)]
    public void CameraDrawWithoutShadows() => Draw(shadows: false);

    /// <summary>Nothing moved since the last draw: the shadow map is kept, the picture reads it.</summary>
    [Benchmark]
    public void CameraDrawWithShadows() => Draw(shadows: true);

    /// <summary>A whole frame of the engine (the finger drags a model, two planes change), then the draw.</summary>
    [Benchmark]
    public void WholeFrameWithoutShadows()
    {
        _device.DrawsShadows = false;
        _scene.Frame();
        GlWindow.Finish();
    }

    /// <summary>As above with shadows: the dragged model moved, so the shadow map is drawn again every frame.</summary>
    [Benchmark]
    public void WholeFrameWithShadows()
    {
        _device.DrawsShadows = true;
        _scene.Frame();
        GlWindow.Finish();
    }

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

/// <summary>
/// Single frames of the window's engine with the heavy scene (every tick, then the draw into the phone display, GL
/// finished; the finger drags a model, two planes change), at the display sizes of a small and a large phone
/// (needs a display: xvfb-run). One frame an invocation and an iteration, so that the median and the 95th
/// percentile are those of single frames. The window's own share (the phone frame, the host panel, the buffer
/// swap) is not in it: `bench/run-window.sh` times the whole window.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FramePercentiles))]
[InvocationCount(1, 1)]
[WarmupCount(30)]
[IterationCount(300)]
public class WindowFrameBenchmarks
{
    private HeavyWindowScene _window = null!;

    [Params("540x960", "1080x2340")]
    public string Display { get; set; } = "540x960";

    [GlobalSetup]
    public void Setup()
    {
        var size = Display.Split('x');
        _window = new HeavyWindowScene(int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [Benchmark]
    public void WholeFrame()
    {
        _window.Scene.Frame();
        GlWindow.Finish();
    }

    private sealed class FramePercentiles : BenchmarkDotNet.Configs.ManualConfig
    {
        public FramePercentiles() => AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median, BenchmarkDotNet.Columns.StatisticColumn.P95);
    }
}
