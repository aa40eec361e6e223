/*
 * Keeps clear colours in place of pixels: RenderCamera stores the camera's colour under its
 * target's native id, or as the screen's when no created target is set, and ReadPixels fills the
 * buffer with the stored colour.
 */
using ARPreview.Engine.Overlay;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Rendering;

/// <summary>Headless drawing: nothing is drawn; read-back yields the clear colour of the last camera drawn into the target.</summary>
public sealed class NullDrawingDevice : IDrawingDevice
{
    private readonly Dictionary<int, Color> _targetClear = [];
    /// <summary>
    /// Starts at 1 because a RenderTexture reports 0 while it has no id.
    /// </summary>
    private int _nextId = 1;
    private Color _screenClear = Color.Black;

    public int CamerasRendered { get; private set; }
    public int FramesDrawn { get; private set; }

    public void BeginFrame(World world) => FramesDrawn++;

    public void RenderCamera(World world, Camera camera)
    {
        CamerasRendered++;
        if (camera.TargetTexture is { IsCreated: true } target)
        {
            _targetClear[target.NativeId] = camera.ClearColor;
            target.MarkDrawn();
        }
        else
        {
            _screenClear = camera.ClearColor;
        }
    }

    public void DrawCanvas(World world, Canvas canvas) { }

    public void DrawOverlay(World world, OverlayPainter overlay) { }

    public void EndFrame(World world) { }

    public int CreateRenderTarget(RenderTexture texture) => _nextId++;

    /// <summary>
    /// RenderTexture.Release calls this before zeroing NativeId, so the id still finds its entry.
    /// </summary>
    public void ReleaseRenderTarget(RenderTexture texture) => _targetClear.Remove(texture.NativeId);

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        // A target not yet drawn into, or already released, yields the screen's colour.
        var c = source is not null && _targetClear.TryGetValue(source.NativeId, out var t) ? t : _screenClear;
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        // Whole pixels only: 10 bytes for a 2 x 2 area take 2 pixels, the last 2 bytes staying
        // untouched.
        int n = Math.Min(rgba.Length / 4, width * height);
        for (int i = 0; i < n; i++)
        {
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = a;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
