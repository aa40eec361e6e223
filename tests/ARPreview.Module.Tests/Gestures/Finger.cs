using System.Numerics;
using ARPreview.Engine.Input;

namespace ARPreview.Module.Tests.Gestures;

/// <summary>One finger on the screen; each call gives this frame's touch, with the movement since the last one.</summary>
internal sealed class Finger(int id)
{
    public Vector2 Position { get; private set; }

    public Touch Down(Vector2 at)
    {
        Position = at;
        return new Touch(id, at, Vector2.Zero, TouchPhase.Began);
    }

    public Touch MoveTo(Vector2 to)
    {
        var delta = to - Position;
        Position = to;
        return new Touch(id, to, delta, TouchPhase.Moved);
    }

    public Touch MoveBy(Vector2 delta) => MoveTo(Position + delta);

    public Touch Hold() => new(id, Position, Vector2.Zero, TouchPhase.Stationary);

    public Touch Up() => new(id, Position, Vector2.Zero, TouchPhase.Ended);
}
