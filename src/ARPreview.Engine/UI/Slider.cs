using System.Numerics;

namespace ARPreview.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along
/// <see cref="Direction"/>. The optional fill and handle widgets show the value: the fill covers the track from
/// its start to the value (its length along the direction is set, its thickness and scale are its own), and the
/// handle's centre sits at the value. Both are laid out in the slider's own space whenever the value, its
/// range, the direction or a part changes. Subclasses replace the press and release handlers to change the look.
/// </summary>
public class Slider : Widget, IPointerHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private Image? _fill;
    private Image? _handle;

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            LayOutParts();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            LayOutParts();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            LayOutParts();
        }
    }

    public Image? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            LayOutParts();
        }
    }

    public Image? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            LayOutParts();
        }
    }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
            if (v == _value) return;
            _value = v;
            LayOutParts();
            ValueChanged?.Invoke(v);
        }
    }

    public bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    public virtual void OnPointerDown(Vector2 screenPoint) => SetFromPoint(screenPoint);

    public virtual void OnPointerDrag(Vector2 screenPoint) => SetFromPoint(screenPoint);

    public virtual void OnPointerUp(Vector2 screenPoint) { }

    /// <summary>
    /// Puts the fill over the track from its start to the value and the handle's centre at the value, in the
    /// slider's local space (its <see cref="Widget.Size"/> is the track's extent).
    /// </summary>
    public void LayOutParts()
    {
        bool vertical = IsVertical;
        float length = vertical ? Size.Y : Size.X;
        // The start edge and the way the value grows, along the slider's axis, from its centre.
        float sign = Direction is SliderDirection.LeftToRight or SliderDirection.BottomToTop ? 1f : -1f;
        float start = -sign * length / 2f;
        // Clamped: a range changed after the value may leave the value outside it.
        float fraction = MaxValue > MinValue ? Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;
        float reached = fraction * length;
        float at = start + sign * reached;
        if (_handle is not null)
        {
            var p = _handle.Transform.LocalPosition;
            _handle.Transform.LocalPosition = vertical ? p with { X = 0f, Y = at } : p with { X = at, Y = 0f };
        }
        if (_fill is not null)
        {
            float middle = start + sign * reached / 2f;
            var p = _fill.Transform.LocalPosition;
            _fill.Transform.LocalPosition = vertical ? p with { X = 0f, Y = middle } : p with { X = middle, Y = 0f };
            _fill.Size = vertical ? _fill.Size with { Y = reached } : _fill.Size with { X = reached };
        }
    }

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
