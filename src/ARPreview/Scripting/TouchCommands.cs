using System.Numerics;

namespace ARPreview.App.Scripting;

// The touch commands. A finger's change (down, move, up, cancel) lands in the next frame. `touch down`, `touch up`
// and `touch cancel` run no frame of their own, so that several fingers can change in the same frame; the next
// command that runs frames carries them (and the script's end runs one more frame for a change still waiting).
// A change to a finger whose last change still waits first runs one frame for it. `touch move` runs its frames.
// `tap`, `drag` and `pinch` are shorthands on the same fingers: they take the lowest free ids and run every
// frame they need, from the first change to the last.

/// <summary><c>touch down ID X Y</c>: the finger goes down at (X, Y) in the next frame and is held.</summary>
internal sealed record TouchDownCommand(int Line, int Id, Vector2 Point) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        if (context.Touches.HasChange(Id)) yield return default;
        if (!context.Touches.Down(Id, Point)) context.Warn($"script line {Line}: touch down {Id}: finger {Id} is down already");
    }
}

/// <summary>
/// <c>touch move ID X Y [N]</c>: the held finger moves to (X, Y) in N frames of even steps; with N = 0 the move runs
/// no frame of its own and lands in the next frame, as <c>touch down</c> does (so that two fingers move in one frame).
/// </summary>
internal sealed record TouchMoveCommand(int Line, int Id, Vector2 To, int Frames) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        var touches = context.Touches;
        if (touches.HasChange(Id)) yield return default;
        if (touches.PositionOf(Id) is not { } from)
        {
            context.Warn($"script line {Line}: touch move {Id}: finger {Id} is not down");
            yield break;
        }
        if (Frames == 0) touches.Move(Id, To);
        for (int i = 1; i <= Frames; i++)
        {
            touches.Move(Id, Vector2.Lerp(from, To, i / (float)Frames));
            yield return default;
        }
    }
}

/// <summary><c>touch up ID</c> / <c>touch cancel ID</c>: the held finger goes up (or its touch is cancelled) in the next frame.</summary>
internal sealed record TouchUpCommand(int Line, int Id, bool Cancel) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        var touches = context.Touches;
        if (touches.HasChange(Id)) yield return default;
        bool done = Cancel ? touches.Cancel(Id) : touches.Up(Id);
        if (!done) context.Warn($"script line {Line}: touch {(Cancel ? "cancel" : "up")} {Id}: finger {Id} is not down");
    }
}

/// <summary><c>tap X Y</c>: one finger that goes down in one frame and up at the same point in the next.</summary>
internal sealed record TapCommand(int Line, Vector2 Point) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        int id = ShorthandFinger.Down(context, Point, Line, "tap");
        if (id < 0) yield break;
        yield return default;
        context.Touches.Up(id);
        yield return default;
    }
}

/// <summary>
/// <c>drag X0 Y0 X1 Y1 N [X2 Y2 N2 ...]</c>: one finger that goes down at the first point, moves in equal steps to
/// each next point over its number of frames, and goes up at the last point in the frame after.
/// </summary>
internal sealed record DragCommand(int Line, Vector2 Start, IReadOnlyList<(Vector2 To, int Frames)> Segments) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        var touches = context.Touches;
        int id = ShorthandFinger.Down(context, Start, Line, "drag");
        if (id < 0) yield break;
        yield return default;
        Vector2 position = Start;
        // By index: a foreach over the list would box its enumerator as the drag starts.
        for (int segment = 0; segment < Segments.Count; segment++)
        {
            var (to, frames) = Segments[segment];
            Vector2 from = position;
            for (int i = 1; i <= frames; i++)
            {
                position = Vector2.Lerp(from, to, i / (float)frames);
                touches.Move(id, position);
                yield return default;
            }
        }
        touches.Up(id);
        yield return default;
    }
}

/// <summary>The one finger of <c>tap</c> and <c>drag</c>: the lowest free one.</summary>
internal static class ShorthandFinger
{
    /// <summary>Puts the lowest free finger down at that point and gives its id, or warns and gives -1 when every finger is down.</summary>
    public static int Down(ScriptContext context, Vector2 point, int line, string command)
    {
        int id = context.Touches.FreeId();
        if (context.Touches.Down(id, point)) return id;
        context.Warn($"script line {line}: {command}: every finger is down");
        return -1;
    }
}

/// <summary>
/// <c>pinch X Y D0 D1 N</c>: two fingers on a horizontal line centred at (X, Y), D0 apart, that go down in one
/// frame, spread or close to D1 apart over N moved frames and go up in the frame after.
/// </summary>
internal sealed record PinchCommand(int Line, Vector2 Center, float StartDistance, float EndDistance, int Frames) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        var touches = context.Touches;
        int left = touches.FreeId(), right = touches.FreeId(left);
        if (right < 0)
        {
            context.Warn($"script line {Line}: pinch: fewer than two fingers are free");
            yield break;
        }
        touches.Down(left, Center - Half(StartDistance));
        touches.Down(right, Center + Half(StartDistance));
        yield return default;
        for (int i = 1; i <= Frames; i++)
        {
            float distance = StartDistance + (EndDistance - StartDistance) * i / Frames;
            touches.Move(left, Center - Half(distance));
            touches.Move(right, Center + Half(distance));
            yield return default;
        }
        touches.Up(left);
        touches.Up(right);
        yield return default;
    }

    private static Vector2 Half(float distance) => new(distance / 2f, 0f);
}
