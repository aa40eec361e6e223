using System.Numerics;
using ARPreview.Engine.Input;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The mouse as touches on the phone display: the left button is one finger (it must go down inside the
/// display); the wheel or a right-drag is a two-finger pinch around the cursor. Nothing that begins outside
/// the display (on the host panel) reaches the module. Presses and releases come from <see cref="InputFrame"/>, so a
/// click shorter than a frame is still a touch that begins in one frame and ends in the next. A touch ends where
/// it last was, as a script's does: a release away from there moves the finger to it first, and the touch
/// ends in the frame after.
/// </summary>
internal sealed class MouseTouchSource(WindowLayout layout, InputFrame input) : ITouchSource
{
    private const int FingerId = 0;
    private const float PinchStartDistance = 160f;
    private const int WheelIdleFrames = 10;

    private bool _fingerDown;
    private bool _fingerEnds;
    private Vector2 _finger;
    private bool _pinching;
    private bool _pinchByWheel;
    private Vector2 _pinchCenter;
    private Vector2 _pinchDragStart;
    private float _pinchDistance;
    private int _wheelIdle;

    /// <summary>False while a dialog covers the display: touches in progress are cancelled.</summary>
    public bool Enabled { get; set; } = true;

    public void Poll(List<Touch> touches)
    {
        var window = Raylib.GetMousePosition();
        var point = layout.ToDisplay(window);
        if (!Enabled)
        {
            if (_fingerDown) touches.Add(new Touch(FingerId, _finger, Vector2.Zero, TouchPhase.Canceled));
            if (_pinching) AddPinch(touches, _pinchDistance, _pinchDistance, TouchPhase.Canceled);
            _fingerDown = _fingerEnds = _pinching = false;
            return;
        }
        PollFinger(touches, window, point);
        PollPinch(touches, window, point);
    }

    private void PollFinger(List<Touch> touches, Vector2 window, Vector2 point)
    {
        if (_fingerEnds)
        {
            touches.Add(new Touch(FingerId, _finger, Vector2.Zero, TouchPhase.Ended));
            _fingerDown = _fingerEnds = false;
        }
        else if (_fingerDown)
        {
            if (input.ChangedAt(InputFrame.Mouse(MouseButton.Left)) is { } releasedAt && input.Released(MouseButton.Left))
            {
                point = layout.ToDisplay(releasedAt);
                if (point == _finger)
                {
                    touches.Add(new Touch(FingerId, point, Vector2.Zero, TouchPhase.Ended));
                    _fingerDown = false;
                }
                else
                {
                    touches.Add(new Touch(FingerId, point, point - _finger, TouchPhase.Moved));
                    _fingerEnds = true;
                }
            }
            else
            {
                var phase = point == _finger ? TouchPhase.Stationary : TouchPhase.Moved;
                touches.Add(new Touch(FingerId, point, point - _finger, phase));
            }
            _finger = point;
        }
        else if (input.Pressed(MouseButton.Left) && input.ChangedAt(InputFrame.Mouse(MouseButton.Left)) is { } pressedAt && layout.InDisplay(pressedAt))
        {
            _fingerDown = true;
            _finger = layout.ToDisplay(pressedAt);
            touches.Add(new Touch(FingerId, _finger, Vector2.Zero, TouchPhase.Began));
        }
    }

    private void PollPinch(List<Touch> touches, Vector2 window, Vector2 point)
    {
        float wheel = Raylib.GetMouseWheelMove();
        if (!_pinching)
        {
            bool right = input.Pressed(MouseButton.Right);
            if ((right || wheel != 0f) && layout.InDisplay(right ? input.ChangedAt(InputFrame.Mouse(MouseButton.Right)) ?? window : window))
            {
                _pinching = true;
                _pinchByWheel = !right;
                _pinchCenter = point;
                _pinchDragStart = point;
                _pinchDistance = PinchStartDistance;
                _wheelIdle = 0;
                AddPinch(touches, _pinchDistance, _pinchDistance, TouchPhase.Began);
            }
            return;
        }

        float previous = _pinchDistance;
        if (_pinchByWheel)
        {
            _wheelIdle = wheel == 0f ? _wheelIdle + 1 : 0;
            _pinchDistance = Math.Clamp(_pinchDistance + wheel * 30f, 10f, 4000f);
            if (_wheelIdle >= WheelIdleFrames)
            {
                AddPinch(touches, _pinchDistance, previous, TouchPhase.Ended);
                _pinching = false;
                return;
            }
        }
        else
        {
            if (!input.IsDown(MouseButton.Right))
            {
                AddPinch(touches, _pinchDistance, previous, TouchPhase.Ended);
                _pinching = false;
                return;
            }
            _pinchDistance = Math.Clamp(PinchStartDistance + 2f * (point.Y - _pinchDragStart.Y), 10f, 4000f);
        }
        AddPinch(touches, _pinchDistance, previous, _pinchDistance == previous ? TouchPhase.Stationary : TouchPhase.Moved);
    }

    private void AddPinch(List<Touch> touches, float distance, float previous, TouchPhase phase)
    {
        var half = new Vector2(distance / 2f, 0f);
        var delta = new Vector2((distance - previous) / 2f, 0f);
        touches.Add(new Touch(FingerId + 1, _pinchCenter - half, -delta, phase));
        touches.Add(new Touch(FingerId + 2, _pinchCenter + half, delta, phase));
    }
}
