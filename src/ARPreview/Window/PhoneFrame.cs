using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The phone's frame round the display: its rounded body, the body's edge and the speaker, painted once into a
/// picture of the phone's size (again only when the layout moves or turns the phone) and drawn from it in the four
/// bands round the display, each a quad of the picture copied pixel for pixel. Drawn directly, the body took a
/// scissor per band, and every scissor change makes the drawing library flush its batch (a draw call each on the
/// software GL); from the picture the whole frame is four quads of one batch. The display covers the body's middle,
/// so the bands are all of the body that shows.
/// </summary>
internal sealed class PhoneFrame : IDisposable
{
    private static readonly RlColor Body = new(16, 16, 18, 255);
    private static readonly RlColor Edge = new(90, 92, 100, 255);
    private static readonly RlColor Speaker = new(40, 40, 46, 255);

    /// <summary>Pixels of the picture round the phone: the body's edge is drawn just outside it.</summary>
    private const int Margin = 8;

    private RenderTexture2D _picture;
    private bool _painted;
    private Rectangle _phone;
    private bool _landscape;

    /// <summary>Draws the frame of the phone <paramref name="layout"/> places, leaving its display's rectangle as it was.</summary>
    public void Draw(WindowLayout layout)
    {
        var phone = layout.Phone;
        var display = layout.Display;
        bool landscape = display.Width > display.Height;
        if (!_painted || phone.X != _phone.X || phone.Y != _phone.Y || phone.Width != _phone.Width || phone.Height != _phone.Height || landscape != _landscape)
        {
            Paint(phone, landscape);
        }
        int left = (int)phone.X - Margin, top = (int)phone.Y - Margin;
        int right = (int)(phone.X + phone.Width) + Margin, bottom = (int)(phone.Y + phone.Height) + Margin;
        int displayLeft = (int)display.X, displayTop = (int)display.Y;
        int displayRight = (int)(display.X + display.Width), displayBottom = (int)(display.Y + display.Height);
        Band(left, top, right - left, displayTop - top);
        Band(left, displayBottom, right - left, bottom - displayBottom);
        Band(left, displayTop, displayLeft - left, displayBottom - displayTop);
        Band(displayRight, displayTop, right - displayRight, displayBottom - displayTop);
    }

    /// <summary>The window's rectangle that the frame's picture covers: the phone and the margin round it.</summary>
    public static Rectangle Area(WindowLayout layout)
    {
        var phone = layout.Phone;
        int left = (int)phone.X - Margin, top = (int)phone.Y - Margin;
        return new Rectangle(left, top, (int)(phone.X + phone.Width) + Margin - left, (int)(phone.Y + phone.Height) + Margin - top);
    }

    /// <summary>Copies the band (the outer ones widened by the margin) at window pixels (<paramref name="x"/>, <paramref name="y"/>) of the picture, rows from the top.</summary>
    private void Band(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        int pictureX = x - ((int)_phone.X - Margin), pictureY = y - ((int)_phone.Y - Margin);
        // The picture's rows are stored bottom first: a negative height reads them upright.
        var source = new Rectangle(pictureX, _picture.Texture.Height - pictureY - height, width, -height);
        Raylib.DrawTexturePro(_picture.Texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>
    /// Paints the frame as the window would draw it, into a picture whose pixel (<see cref="Margin"/>, <see cref="Margin"/>)
    /// is the phone's top left corner (the layout places the phone on whole pixels): the same shapes at the same place
    /// within a pixel, so the same pixels; where nothing is painted the picture stays clear and shows the window behind.
    /// </summary>
    private void Paint(Rectangle phone, bool landscape)
    {
        int width = (int)phone.Width + 2 * Margin, height = (int)phone.Height + 2 * Margin;
        if (!_painted || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            if (_painted) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(width, height);
        }
        _painted = true;
        _phone = phone;
        _landscape = landscape;
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        DrawShapes(new Rectangle(Margin, Margin, phone.Width, phone.Height), landscape);
        Raylib.EndTextureMode();
    }

    /// <summary>The frame's shapes for a phone at <paramref name="phone"/>: the rounded body, its edge (drawn just outside it) and the speaker.</summary>
    internal static void DrawShapes(Rectangle phone, bool landscape)
    {
        Raylib.DrawRectangleRounded(phone, 0.08f, 12, Body);
        Raylib.DrawRectangleRoundedLines(phone, 0.08f, 12, Edge);
        var speaker = landscape
            ? new Vector2(phone.X + WindowLayout.BezelEnd / 2f, phone.Y + phone.Height / 2f)
            : new Vector2(phone.X + phone.Width / 2f, phone.Y + WindowLayout.BezelEnd / 2f);
        Raylib.DrawCircleV(speaker, 4f, Speaker);
    }

    public void Dispose()
    {
        if (_painted) Raylib.UnloadRenderTexture(_picture);
        _painted = false;
    }
}
