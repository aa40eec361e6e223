using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.UI;

/// <summary>
/// A rectangle of the UI. Its object's world position is its centre in screen pixels (x, y); its size is
/// <see cref="Size"/> times the object's world scale. <see cref="HitTestTarget"/> decides whether the UI hit
/// test finds it.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    public bool HitTestTarget { get; set; } = true;
    public Color Color { get; set; } = Color.White;

    internal override bool WantsTick => false;

    public Vector2 ScreenCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 ScreenSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Size.X * s.X, Size.Y * s.Y);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var half = ScreenSize * 0.5f;
        var c = ScreenCenter;
        return MathF.Abs(half.X) > 0 && MathF.Abs(half.Y) > 0
            && screenPoint.X >= c.X - MathF.Abs(half.X) && screenPoint.X <= c.X + MathF.Abs(half.X)
            && screenPoint.Y >= c.Y - MathF.Abs(half.Y) && screenPoint.Y <= c.Y + MathF.Abs(half.Y);
    }

    protected internal override void CopyFrom(Component template, CloneMap map)
    {
        FieldCopier.Copy(template, this, map);
        var t = (Widget)template;
        Size = t.Size;
        HitTestTarget = t.HitTestTarget;
        Color = t.Color;
        Enabled = t.Enabled;
    }
}
