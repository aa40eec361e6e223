using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Imaging;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using ARPreview.Tests.Shared;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The frame stall of a photo: the frame in which <see cref="PhotoGraph"/> reads the capture texture back,
/// encodes it as PNG and writes the file, against the same frame without a photo. Headless, so the read-back
/// is a copy of an AR-like picture held in memory; the read-back from the window's GPU is timed by the app.
/// </summary>
[MemoryDiagnoser]
public class PhotoBenchmarks
{
    private World _world = null!;
    private string _folder = "";
    private string _path = "";
    private byte[] _pixels = [];
    private int _width;
    private int _height;

    [Params("540x960", "1080x2340")]
    public string Size { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        (_width, _height) = PngBenchFrames.ParseSize(Size);
        _pixels = SyntheticFrames.ArLikeFrame(_width, _height);
        _folder = Directory.CreateTempSubdirectory("photo-bench-").FullName;
        _path = Path.Combine(_folder, "photo.png");

        _world = new World(_width, _height, new PictureDrawingDevice(_pixels));
        _world.AddService<IArPlatform>(new ArPlatform.ArPlatform(DeviceProfile.Default, new Room("empty", [], [], ArPose.Identity), 1, new SilentSink()));
        _world.Host.AttachActivity(new SilentHost());
        _world.CreateObject("ARCamera").AddComponent<Camera>().IsMain = true;
        var session = _world.CreateObject("ARSession").AddComponent<Common.SessionComponent>();
        var capture = _world.CreateObject("PhotoGraph");
        capture.AddComponent<Camera>().Enabled = false;
        capture.AddComponent<PhotoGraph>();
        _world.Frame(1f / 60f);
        session.isSessionCreated = true;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>A frame of the same scene without a photo: what every frame costs anyway.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutPhoto() => _world.Frame(1f / 60f);

    /// <summary>The frame with a photo: capture texture made, drawn, read back, PNG encoded, file written, released.</summary>
    [Benchmark]
    public void FrameWithPhoto()
    {
        _world.Host.Send("PhotoGraph", nameof(PhotoGraph.TakePhoto), _path);
        _world.Frame(1f / 60f);
    }

    /// <summary>The two steps of the stall that do not depend on the drawing device.</summary>
    [Benchmark]
    public void EncodeAndWrite() => File.WriteAllBytes(_path, PngEncoder.Encode(_pixels, _width, _height, flipVertically: true));

    /// <summary>A drawing device that draws nothing and reads back a fixed picture.</summary>
    private sealed class PictureDrawingDevice(byte[] picture) : IDrawingDevice
    {
        private int _nextId = 1;

        public void BeginFrame(World world) { }

        public void RenderCamera(World world, Camera camera) { }

        public void DrawCanvas(World world, Canvas canvas) { }

        public void DrawOverlay(World world, OverlayPainter overlay) { }

        public void EndFrame(World world) { }

        public int CreateRenderTarget(RenderTexture texture) => _nextId++;

        public void ReleaseRenderTarget(RenderTexture texture) { }

        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) =>
            picture.AsSpan(0, Math.Min(picture.Length, rgba.Length)).CopyTo(rgba);
    }

    private sealed class SilentSink : IArLogSink
    {
        public bool Accepts(ArLogLevel level) => false;

        public void Write(ArLogLevel level, string text) { }
    }

    /// <summary>A host activity that receives the capture notices and does nothing with them.</summary>
    public sealed class SilentHost
    {
        public void initOpenGL(float width, float height) { }

        public void startVideoRecord() { }

        public void setCameraRenderTextureID(int id) { }

        public void stopVideoRecord() { }

        public void photoGraphOver() { }
    }
}
