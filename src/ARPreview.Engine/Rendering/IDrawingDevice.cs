using ARPreview.Engine.Overlay;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// What draws the world. The window implements it with GL; <see cref="NullDrawingDevice"/> serves headless
/// runs and tests (it draws nothing and reads back the clear colour).
/// </summary>
public interface IDrawingDevice
{
    /// <summary>Begins the drawn frame of the screen.</summary>
    void BeginFrame(World world);

    /// <summary>Draws the scene as <paramref name="camera"/> sees it, into its target texture or the screen.</summary>
    void RenderCamera(World world, Camera camera);

    /// <summary>Draws the screen-space UI of a canvas over the screen.</summary>
    void DrawCanvas(World world, Canvas canvas);

    /// <summary>Draws the overlay labels collected in this frame's overlay pass.</summary>
    void DrawOverlay(World world, OverlayPainter overlay);

    void EndFrame(World world);

    /// <summary>
    /// The most joints a skin may have for this device to bend its mesh as it draws it (<see cref="Mesh.Skin"/>);
    /// 0 (the default): meshes are bent before they are drawn, on the CPU.
    /// </summary>
    int GpuSkinJoints => 0;

    /// <summary>
    /// Tells the device that <paramref name="camera"/> is to draw, at the end of the coming frame, into a target of
    /// <paramref name="width"/> x <paramref name="height"/> what the main camera sees then (a photo, a recording's
    /// frame). A device may then draw the scene once for both: it keeps the main camera's picture at that size, and
    /// <see cref="RenderCamera"/> of <paramref name="camera"/> copies it when nothing that camera would draw differs.
    /// The default does nothing: the camera draws the scene itself.
    /// </summary>
    void ExpectCapture(Camera camera, int width, int height)
    {
    }

    /// <summary>Allocates a render target and returns its native id (never 0).</summary>
    int CreateRenderTarget(RenderTexture texture);

    void ReleaseRenderTarget(RenderTexture texture);

    /// <summary>
    /// Reads RGBA pixels of <paramref name="source"/> (the screen when null) in a rectangle with the origin at
    /// the bottom-left, bottom row first, into <paramref name="rgba"/>.
    /// </summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>
    /// Starts reading what <see cref="ReadPixels"/> reads into <paramref name="rgba"/>; the pixels are there once
    /// the returned read-back is completed. A device that reads at once (the default) has them there on return.
    /// </summary>
    PixelReadback BeginReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] rgba)
    {
        ReadPixels(source, x, y, width, height, rgba);
        return PixelReadback.Done;
    }
}
