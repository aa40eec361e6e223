using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.Module.Tests.Capture;

/// <summary>
/// A drawing device that notes every camera drawing (which camera, into which target, seen from where) and
/// reads back pictures whose rows carry their own number counted from the bottom (R = low byte, G = high
/// byte), so that a test can tell which way up a written photo is.
/// </summary>
public sealed class RowNumberingDrawingDevice : IDrawingDevice
{
    private int _nextId = 1;

    public List<Drawing> Drawings { get; } = [];

    public void BeginFrame(World world) { }

    public void RenderCamera(World world, Camera camera) => Drawings.Add(new Drawing(
        world.Time.FrameCount, camera, camera.TargetTexture?.NativeId ?? 0, camera.Transform.Position, camera.Transform.Rotation,
        camera.FieldOfView, camera.ClearColor, camera.Background));

    public void DrawCanvas(World world, Canvas canvas) { }

    public void DrawOverlay(World world, OverlayPainter overlay) { }

    public void EndFrame(World world) { }

    public int CreateRenderTarget(RenderTexture texture) => _nextId++;

    public void ReleaseRenderTarget(RenderTexture texture) { }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        for (int row = 0; row < height; row++)
        {
            int number = y + row;
            for (int column = 0; column < width; column++)
            {
                int i = (row * width + column) * 4;
                rgba[i] = (byte)(number & 0xFF);
                rgba[i + 1] = (byte)(number >> 8);
                rgba[i + 2] = 0x55;
                rgba[i + 3] = 0xFF;
            }
        }
    }

    public sealed record Drawing(int Frame, Camera Camera, int TargetId, Vector3 Position, Quaternion Rotation, float FieldOfView, Color ClearColor, ICameraBackground? Background);
}
