/*
 * Forwards drawing calls to an inner device and adds up the milliseconds spent in camera, canvas,
 * overlay and mesh painting, while other calls pass through untimed. BeginFrame counts the frames
 * by which Summary divides the sums, and Reset clears both for a new measurement.
 */
using System.Diagnostics;
using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.Bench.Rigs;

/// <summary>For the window probe: a drawing device in front of another that sums the time of each of its calls, GL finished after each.</summary>
public sealed class TimingDevice(IDrawingDevice inner) : IDrawingDevice, IWorldMeshPainter
{
    private readonly Stopwatch _watch = new();

    public double Camera { get; private set; }
    public double Background { get; private set; }
    public double Canvas { get; private set; }
    public double Overlay { get; private set; }
    public double Frames { get; private set; }

    public void Reset() => Camera = Background = Canvas = Overlay = Frames = 0;

    public void BeginFrame(World world)
    {
        // Counted at the start, so a Reset belongs between frames: inside one, the rest of its
        // time would be summed without its frame.
        Frames++;
        inner.BeginFrame(world);
    }

    public void RenderCamera(World world, Camera camera) => Camera += Timed(() => inner.RenderCamera(world, camera));

    public void DrawCanvas(World world, Canvas canvas) => Canvas += Timed(() => inner.DrawCanvas(world, canvas));

    public void DrawOverlay(World world, OverlayPainter overlay) => Overlay += Timed(() => inner.DrawOverlay(world, overlay));

    public void EndFrame(World world) => inner.EndFrame(world);

    public void ExpectCapture(Camera camera, int width, int height) => inner.ExpectCapture(camera, width, height);

    public int CreateRenderTarget(RenderTexture texture) => inner.CreateRenderTarget(texture);

    public void ReleaseRenderTarget(RenderTexture texture) => inner.ReleaseRenderTarget(texture);

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) => inner.ReadPixels(source, x, y, width, height, rgba);

    public PixelReadback BeginReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] rgba) => inner.BeginReadPixels(source, x, y, width, height, rgba);

    public void DrawWorldMesh(Mesh mesh, Material material, Matrix4x4 localToWorld)
    {
        // A watch of its own, because a mesh painted while RenderCamera is being timed would
        // otherwise restart the shared one and cut the camera's time short. The inner device must
        // also be an IWorldMeshPainter, or the cast throws.
        var watch = Stopwatch.StartNew();
        ((IWorldMeshPainter)inner).DrawWorldMesh(mesh, material, localToWorld);
        GlWindow.Finish();
        Background += watch.Elapsed.TotalMilliseconds;
    }

    void IWorldMeshPainter.DrawPictureMesh(Mesh mesh, Material material, ReadOnlySpan<PictureRegion> regions)
    {
        // Timed cannot wrap this call, since a lambda may not capture a ReadOnlySpan parameter.
        var watch = Stopwatch.StartNew();
        ((IWorldMeshPainter)inner).DrawPictureMesh(mesh, material, regions);
        GlWindow.Finish();
        Background += watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Averages a frame: 300 ms over 60 frames prints 5.00. Before the first frame the division of
    /// doubles gives NaN, not an exception.
    /// </summary>
    public string Summary() =>
        $"camera {Camera / Frames:F2} ms (background {Background / Frames:F2}), canvas {Canvas / Frames:F2} ms, overlay {Overlay / Frames:F2} ms";

    private double Timed(Action call)
    {
        // Waits out GL work queued earlier, so that it is not charged to this call; the second
        // Finish counts the work the call itself queued.
        GlWindow.Finish();
        _watch.Restart();
        call();
        GlWindow.Finish();
        return _watch.Elapsed.TotalMilliseconds;
    }
}
