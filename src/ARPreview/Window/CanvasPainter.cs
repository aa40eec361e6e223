using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Raylib_cs;
using EngineColor = ARPreview.Engine.Rendering.Color;
using Image = ARPreview.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using Transform = ARPreview.Engine.Core.Transform;


namespace ARPreview.App.Window;

/// <summary>
/// Draws a canvas's widgets in hierarchy order and the overlay labels, in screen pixels. Widget positions
/// have the origin at the bottom-left; the drawing library's 2D origin is the top-left, so y is flipped here.
/// </summary>
internal sealed class CanvasPainter(TextPainter text, GpuTextureCache textures)
{
    private int _screenHeight;

    public void Draw(Canvas canvas, int screenHeight)
    {
        _screenHeight = screenHeight;
        DrawTree(canvas.SceneObject.Transform);
    }

    private void DrawTree(Transform node)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf) return;
        foreach (var component in obj.Components)
        {
            if (component is Widget { IsActiveAndEnabled: true } widget) DrawWidget(widget);
        }
        foreach (var child in node.Children) DrawTree(child);
    }

    private void DrawWidget(Widget widget)
    {
        var size = widget.ScreenSize;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (w <= 0f || h <= 0f) return;
        var center = widget.ScreenCenter;
        var rect = new Rectangle(center.X - w / 2f, _screenHeight - center.Y - h / 2f, w, h);
        var color = RaylibDrawingDevice.ToRl(widget.Color);
        switch (widget)
        {
            case Image image:
                DrawImage(image, rect, color);
                break;
            case RawImage raw:
                if (!DrawTexture(raw.Texture, rect, color)) Raylib.DrawRectangleRec(rect, color);
                break;
            case Text label:
                if (label.Value.Length > 0) text.DrawInRect(label.Value, rect, label.FontSize, label.Alignment, color, wrap: true);
                break;
            case Slider:
                // A slider is the area that takes the drag; its track, fill and handle are widgets of their own.
                break;
            case Button button:
                Raylib.DrawRectangleRec(rect, button.IsPressed ? Darker(color) : color);
                break;
            default:
                if (color.A > 0) Raylib.DrawRectangleRec(rect, color);
                break;
        }
    }

    private void DrawImage(Image image, Rectangle rect, RlColor color)
    {
        if (image.Round)
        {
            Raylib.DrawEllipse((int)(rect.X + rect.Width / 2f), (int)(rect.Y + rect.Height / 2f), rect.Width / 2f, rect.Height / 2f, color);
            return;
        }
        if (!DrawTexture(image.Sprite, rect, color)) Raylib.DrawRectangleRec(rect, color);
    }

    private bool DrawTexture(Texture? texture, Rectangle rect, RlColor tint)
    {
        if (textures.Get(texture) is not { } gpu) return false;
        var t = gpu.Texture;
        // The 2D batch takes a texture's first row as its top; GL-side images have the bottom row first.
        var source = gpu.BottomRowFirst ? new Rectangle(0, t.Height, t.Width, -t.Height) : new Rectangle(0, 0, t.Width, t.Height);
        Raylib.DrawTexturePro(t, source, rect, Vector2.Zero, 0f, tint);
        return true;
    }

    public void DrawOverlay(OverlayPainter overlay)
    {
        // By index: the labels come as an interface, whose enumerator would be garbage every frame.
        var labels = overlay.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var r = label.Rect;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            if (label.Style.Background is { } background) Raylib.DrawRectangleRec(rect, RaylibDrawingDevice.ToRl(background));
            text.DrawInRect(label.Characters.Span, rect, label.Style.FontSize, label.Style.Alignment, RaylibDrawingDevice.ToRl(label.Style.TextColor), wrap: true);
        }
    }

    private static RlColor Darker(RlColor c) => new((byte)(c.R * 0.75f), (byte)(c.G * 0.75f), (byte)(c.B * 0.75f), c.A);

    public static RlColor Convert(EngineColor c) => RaylibDrawingDevice.ToRl(c);
}
