using System.Numerics;
using ARPreview.Engine.Input;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// The touches of the simulated user, frame by frame, as the host script gives them: taps, drags and pinches that
/// run their own frames, and held fingers that go down, move and go up (or are cancelled) across other steps,
/// reporting <see cref="TouchPhase.Stationary"/> in every frame without a change.
/// </summary>
public sealed class StepTouches : ITouchSource
{
    private readonly List<Touch> _next = [];
    private readonly List<(int Id, Vector2 Position)> _held = [];
    private Touch? _pendingEnd;

    public void Poll(List<Touch> touches)
    {
        foreach (var (id, position) in _held)
        {
            if (!_next.Exists(t => t.FingerId == id)) touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Stationary));
        }

        touches.AddRange(_next);
        _next.Clear();
    }

    /// <summary>The held finger's position, or null when it is not down.</summary>
    public Vector2? HeldAt(int id)
    {
        int at = _held.FindIndex(h => h.Id == id);
        return at < 0 ? null : _held[at].Position;
    }

    /// <summary>A held finger goes down in the next frame; false when it is down already.</summary>
    public bool Hold(int id, Vector2 point)
    {
        if (HeldAt(id) is not null) return false;
        _held.Add((id, point));
        _next.Add(new Touch(id, point, Vector2.Zero, TouchPhase.Began));
        return true;
    }

    /// <summary>The held finger moves to <paramref name="point"/> in the next frame; false when it is not down.</summary>
    public bool MoveHeld(int id, Vector2 point)
    {
        int at = _held.FindIndex(h => h.Id == id);
        if (at < 0) return false;
        _next.Add(new Touch(id, point, point - _held[at].Position, TouchPhase.Moved));
        _held[at] = (id, point);
        return true;
    }

    /// <summary>The held finger goes up (or its touch is cancelled) in the next frame; false when it is not down.</summary>
    public bool Release(int id, bool cancel)
    {
        int at = _held.FindIndex(h => h.Id == id);
        if (at < 0) return false;
        _next.Add(new Touch(id, _held[at].Position, Vector2.Zero, cancel ? TouchPhase.Canceled : TouchPhase.Ended));
        _held.RemoveAt(at);
        return true;
    }

    /// <summary>Began in the next frame, ended in the one after (the caller runs two frames).</summary>
    public void Tap(Vector2 point)
    {
        _next.Add(new Touch(0, point, Vector2.Zero, TouchPhase.Began));
        _pendingEnd = new Touch(0, point, Vector2.Zero, TouchPhase.Ended);
    }

    /// <summary>One touch that begins at <paramref name="from"/>, moves in <paramref name="frames"/> steps, then ends: one item per frame.</summary>
    public IEnumerable<int> Drag(Vector2 from, Vector2 to, int frames)
    {
        _next.Add(new Touch(0, from, Vector2.Zero, TouchPhase.Began));
        yield return 0;
        Vector2 at = from;
        for (int i = 1; i <= frames; i++)
        {
            Vector2 next = Vector2.Lerp(from, to, i / (float)frames);
            _next.Add(new Touch(0, next, next - at, TouchPhase.Moved));
            at = next;
            yield return i;
        }

        _next.Add(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        yield return frames + 1;
    }

    /// <summary>Two touches on a horizontal line around <paramref name="center"/>, spreading or closing: one item per frame.</summary>
    public IEnumerable<int> Pinch(Vector2 center, float startDistance, float endDistance, int frames)
    {
        Vector2 Offset(float distance) => new(distance / 2f, 0f);
        _next.Add(new Touch(0, center - Offset(startDistance), Vector2.Zero, TouchPhase.Began));
        _next.Add(new Touch(1, center + Offset(startDistance), Vector2.Zero, TouchPhase.Began));
        yield return 0;
        float last = startDistance;
        for (int i = 1; i <= frames; i++)
        {
            float distance = startDistance + ((endDistance - startDistance) * i / frames);
            Vector2 moved = Offset(distance) - Offset(last);
            _next.Add(new Touch(0, center - Offset(distance), -moved, TouchPhase.Moved));
            _next.Add(new Touch(1, center + Offset(distance), moved, TouchPhase.Moved));
            last = distance;
            yield return i;
        }

        _next.Add(new Touch(0, center - Offset(last), Vector2.Zero, TouchPhase.Ended));
        _next.Add(new Touch(1, center + Offset(last), Vector2.Zero, TouchPhase.Ended));
        yield return frames + 1;
    }

    /// <summary>Called after each frame: a tap's end goes into the following frame.</summary>
    public void AfterFrame()
    {
        if (_pendingEnd is { } end)
        {
            _next.Add(end);
            _pendingEnd = null;
        }
    }
}
