using System.Numerics;
using ARPreview.Engine.Input;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// One finger for the rigs: a tap, the press that starts a drag, then a drag that swings by
/// <see cref="SwingPixels"/> to one side and back, one move a frame, for as long as the rig runs.
/// </summary>
public sealed class DragFinger : ITouchSource
{
    public const float SwingPixels = 12f;

    private Touch? _next;
    private bool _dragging;
    private bool _right;

    public DragFinger(Vector2 start) => Position = start;

    public Vector2 Position { get; private set; }

    /// <summary>Next frame: a finger goes down at the current position; the frame after, it lifts.</summary>
    public void Tap() => _next = new Touch(0, Position, Vector2.Zero, TouchPhase.Began);

    /// <summary>Next frame: a finger goes down at the current position and stays, swinging every frame after.</summary>
    public void BeginDrag()
    {
        _next = new Touch(0, Position, Vector2.Zero, TouchPhase.Began);
        _dragging = true;
    }

    public void Poll(List<Touch> touches)
    {
        if (_next is { } pending)
        {
            touches.Add(pending);
            _next = pending.Phase == TouchPhase.Began && !_dragging ? pending with { Phase = TouchPhase.Ended } : null;
            return;
        }
        if (!_dragging) return;
        _right = !_right;
        var delta = new Vector2(_right ? SwingPixels : -SwingPixels, 0);
        Position += delta;
        touches.Add(new Touch(0, Position, delta, TouchPhase.Moved));
    }
}
