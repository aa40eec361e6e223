using System.Numerics;

namespace ARPreview.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along
/// <see cref="Direction"/>. The optional fill and handle widgets show the value. Subclasses replace the press
/// and release handlers to change the look.
/// </summary>
public class Slider : Widget, IPointerHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public Image? Fill { get; set; }
    public Image? Handle { get; set; }
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    public virtual void OnPointerDown(Vector2 screenPoint) => SetFromPoint(screenPoint);

    public virtual void OnPointerDrag(Vector2 screenPoint) => SetFromPoint(screenPoint);

    public virtual void OnPointerUp(Vector2 screenPoint) { }

    protected void SetFromPoint(Vector2 screenPoint)
    {
        var size = ScreenSize;
        var c = ScreenCenter;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screenPoint.X - (c.X - size.X / 2)) / size.X,
            SliderDirection.RightToLeft => ((c.X + size.X / 2) - screenPoint.X) / size.X,
            SliderDirection.BottomToTop => (screenPoint.Y - (c.Y - size.Y / 2)) / size.Y,
            _ => ((c.Y + size.Y / 2) - screenPoint.Y) / size.Y,
        };
        if (!float.IsFinite(t)) return;
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
    }
}
