using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.Module.Tests.Capture;

/// <summary>
/// The headless drawing device with read-backs that finish as a GPU's do, some frames after they were started:
/// the pixels (the clear colour of what was drawn, as the null device reads it at the start) reach the
/// destination only when the read-back is completed, so that a photo encoded too early comes out blank.
/// </summary>
public sealed class DeferredReadbackDevice(int framesToReady) : IDrawingDevice
{
    private readonly NullDrawingDevice _inner = new();
    private int _frames;

    public int ReadbacksStarted { get; private set; }

    public int ReadbacksOpen { get; private set; }

    /// <summary>Whether a read-back may be completed before it is ready (the main thread waiting for the GPU, as at the run's end); refused otherwise.</summary>
    public bool MayWait { get; set; }

    public void BeginFrame(World world)
    {
        _frames++;
        _inner.BeginFrame(world);
    }

    public void RenderCamera(World world, Camera camera) => _inner.RenderCamera(world, camera);

    public void DrawCanvas(World world, Canvas canvas) { }

    public void DrawOverlay(World world, OverlayPainter overlay) { }

    public void EndFrame(World world) { }

    public int CreateRenderTarget(RenderTexture texture) => _inner.CreateRenderTarget(texture);

    public void ReleaseRenderTarget(RenderTexture texture) => _inner.ReleaseRenderTarget(texture);

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) => _inner.ReadPixels(source, x, y, width, height, rgba);

    public PixelReadback BeginReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] rgba)
    {
        var read = new byte[width * height * 4];
        _inner.ReadPixels(source, x, y, width, height, read);
        ReadbacksStarted++;
        ReadbacksOpen++;
        return new Readback(this, _frames + framesToReady, read, rgba);
    }

    private sealed class Readback(DeferredReadbackDevice device, int readyAtFrame, byte[] read, byte[] destination) : PixelReadback
    {
        private bool _open = true;

        public override bool IsReady => device._frames >= readyAtFrame;

        public override void Complete()
        {
            Assert.True(IsReady || device.MayWait, "completed before the GPU finished");
            read.CopyTo(destination, 0);
        }

        public override void Dispose()
        {
            if (!_open) return;
            _open = false;
            device.ReadbacksOpen--;
        }
    }
}
