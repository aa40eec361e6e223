using System.Numerics;

namespace ARPreview.App.Window;

/// <summary>
/// A rectangle of the display in whole pixels, rows counted down from the top, that holds the projection of
/// meshes' bounds; the whole display when some corner lies behind the camera (the projection then says nothing).
/// </summary>
internal readonly record struct OutlineArea(int X, int Y, int Width, int Height, bool IsEmpty, bool IsEverything)
{
    /// <summary>How far the outline's edge pass reaches from the mask, in pixels (its sample disc has radius √10).</summary>
    public const int EdgeReach = 4;

    public static OutlineArea Empty => new(0, 0, 0, 0, IsEmpty: true, IsEverything: false);

    public static OutlineArea Everything => new(0, 0, 0, 0, IsEmpty: false, IsEverything: true);

    /// <summary>The pixels that the box <paramref name="bounds"/> covers under <paramref name="modelViewProjection"/> (row-vector form).</summary>
    public static OutlineArea Of((Vector3 Min, Vector3 Max) bounds, Matrix4x4 modelViewProjection, int width, int height)
    {
        var (lo, hi) = bounds;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), modelViewProjection);
            if (!(clip.W > 1e-5f) || !float.IsFinite(clip.X + clip.Y)) return Everything;
            float x = (clip.X / clip.W + 1f) * 0.5f * width;
            float y = (1f - clip.Y / clip.W) * 0.5f * height;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        int x0 = (int)MathF.Floor(Math.Clamp(minX, -1e6f, 1e6f)), y0 = (int)MathF.Floor(Math.Clamp(minY, -1e6f, 1e6f));
        int x1 = (int)MathF.Ceiling(Math.Clamp(maxX, -1e6f, 1e6f)), y1 = (int)MathF.Ceiling(Math.Clamp(maxY, -1e6f, 1e6f));
        return new OutlineArea(x0, y0, x1 - x0, y1 - y0, IsEmpty: false, IsEverything: false);
    }

    /// <summary>
    /// The nearest and farthest distance along the view (clip w) of the box's corners; the nearest is minus
    /// infinity when a corner lies behind the camera, so that such a box counts as near.
    /// </summary>
    public static (float Nearest, float Farthest) DepthRange((Vector3 Min, Vector3 Max) bounds, Matrix4x4 modelViewProjection)
    {
        var (lo, hi) = bounds;
        float nearest = float.PositiveInfinity, farthest = float.NegativeInfinity;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            float w = Vector4.Transform(new Vector4(p, 1f), modelViewProjection).W;
            if (!float.IsFinite(w)) return (float.NegativeInfinity, float.PositiveInfinity);
            nearest = MathF.Min(nearest, w);
            farthest = MathF.Max(farthest, w);
        }
        if (!(nearest > 1e-5f)) nearest = float.NegativeInfinity;
        return (nearest, farthest);
    }

    /// <summary>Whether the two share a pixel (everything meets anything that is not empty).</summary>
    public bool Meets(OutlineArea other)
    {
        if (IsEmpty || other.IsEmpty) return false;
        if (IsEverything || other.IsEverything) return true;
        return X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;
    }

    public OutlineArea Union(OutlineArea other)
    {
        if (IsEverything || other.IsEverything) return Everything;
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
        int x1 = Math.Max(X + Width, other.X + other.Width), y1 = Math.Max(Y + Height, other.Y + other.Height);
        return new OutlineArea(x0, y0, x1 - x0, y1 - y0, IsEmpty: false, IsEverything: false);
    }

    public OutlineArea Widened(int pixels) =>
        IsEmpty || IsEverything ? this : new OutlineArea(X - pixels, Y - pixels, Width + 2 * pixels, Height + 2 * pixels, IsEmpty: false, IsEverything: false);

    /// <summary>The part inside a display of that size (all of it for <see cref="Everything"/>); width or height 0 when none.</summary>
    public (int X, int Y, int Width, int Height) ClampedTo(int width, int height)
    {
        if (IsEmpty) return (0, 0, 0, 0);
        if (IsEverything) return (0, 0, width, height);
        int x0 = Math.Clamp(X, 0, width), y0 = Math.Clamp(Y, 0, height);
        int x1 = Math.Clamp(X + Width, 0, width), y1 = Math.Clamp(Y + Height, 0, height);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
