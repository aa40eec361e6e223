using System.Numerics;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// A part of the host panel kept as a picture: a render texture the part is painted into only when what it draws
/// changed (its <see cref="Recording"/> of this frame differs from the last frame's) or its area moved or changed
/// size, and drawn from the texture in every other frame. A part that changed in each of the last
/// <see cref="LiveAfter"/> frames (the log of a busy scene) is drawn directly instead, as long as it keeps changing:
/// a picture painted every frame would only add a texture pass and a copy. The texture is the area's size in whole
/// pixels and is painted at the window's pixel offsets, so its picture is the one a direct drawing gives.
/// </summary>
internal sealed class PanelLayer : IDisposable
{
    /// <summary>Changed in this many frames in a row, a part is drawn directly until it stays the same for a frame.</summary>
    public const int LiveAfter = 3;

    private RenderTexture2D _target;
    private PanelRecord _last = new();
    private PanelRecord _recorded = new();
    private Rectangle _lastArea;
    private Rectangle _pictureArea;
    private bool _pictureCurrent;
    private int _changedInARow;

    /// <summary>What the part draws this frame: filled by the panel's recording pass.</summary>
    public PanelRecord Recording => _recorded;

    /// <summary>How often the part was painted into its picture.</summary>
    public int Paints { get; private set; }

    /// <summary>The area in whole window pixels that holds <paramref name="area"/>.</summary>
    public static Rectangle PixelArea(Rectangle area)
    {
        float x = MathF.Floor(area.X), y = MathF.Floor(area.Y);
        return new Rectangle(x, y, MathF.Max(1, MathF.Ceiling(area.X + area.Width) - x), MathF.Max(1, MathF.Ceiling(area.Y + area.Height) - y));
    }

    /// <summary>
    /// How the part shows this frame, given this frame's recording at <paramref name="area"/> (whole pixels): from its
    /// picture as it is, from its picture painted again first, or drawn directly. Call once a frame, after recording.
    /// </summary>
    public LayerShow Decide(Rectangle area)
    {
        bool changed = !Same(area, _lastArea) || !_recorded.SameAs(_last);
        _changedInARow = changed ? _changedInARow + 1 : 0;
        (_last, _recorded) = (_recorded, _last);
        _lastArea = area;
        if (_changedInARow >= LiveAfter)
        {
            _pictureCurrent = false;
            return LayerShow.Direct;
        }
        if (_pictureCurrent && !changed) return LayerShow.Picture;
        return LayerShow.PaintedPicture;
    }

    /// <summary>From here until <see cref="EndPaint"/>, drawing in window pixels goes into the picture of <paramref name="area"/>.</summary>
    public void BeginPaint(Rectangle area)
    {
        if (_target.Id == 0 || _target.Texture.Width != (int)area.Width || _target.Texture.Height != (int)area.Height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture((int)area.Width, (int)area.Height);
        }
        _pictureArea = area;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(PanelUi.Background);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-area.X, -area.Y, 0f);
    }

    public void EndPaint()
    {
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
        _pictureCurrent = true;
        Paints++;
    }

    /// <summary>The picture at its area of the window.</summary>
    public void Draw()
    {
        if (_target.Id == 0 || !_pictureCurrent) return;
        var texture = _target.Texture;
        // A render texture's first row is its bottom.
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Vector2(_pictureArea.X, _pictureArea.Y), Color.White);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}

/// <summary>How a <see cref="PanelLayer"/>'s part shows in a frame.</summary>
internal enum LayerShow
{
    /// <summary>Its picture as it is: nothing on the part changed.</summary>
    Picture,

    /// <summary>Its picture, painted again first: something changed.</summary>
    PaintedPicture,

    /// <summary>Drawn directly onto the window: it changes every frame.</summary>
    Direct,
}
