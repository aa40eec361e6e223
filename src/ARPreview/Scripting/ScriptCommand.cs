using System.Numerics;
using ARPreview.Engine.Input;

namespace ARPreview.App.Scripting;

/// <summary>
/// One line of a host script. <see cref="Run"/> acts between frames: the code before each <c>yield</c> prepares
/// one frame (touches, phone motion), and the frame runs at the <c>yield</c>; a command that yields nothing
/// takes effect between two frames and lets the next command run at once.
/// </summary>
public abstract record ScriptCommand(int Line)
{
    internal abstract IEnumerable<NextFrame> Run(ScriptContext context);
}

/// <summary>What a script command yields to run one frame.</summary>
public readonly struct NextFrame;

/// <summary><c>frames N</c></summary>
public sealed record FramesCommand(int Line, int Count) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        for (int i = 0; i < Count; i++) yield return default;
    }
}

/// <summary><c>seconds S</c>: frames until S seconds of (unscaled) engine time have passed.</summary>
public sealed record SecondsCommand(int Line, double Seconds) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        double end = context.World.Time.UnscaledTime + Seconds;
        while (context.World.Time.UnscaledTime < end - 1e-9) yield return default;
    }
}

/// <summary><c>send OBJECT OPERATION [ARGUMENT]</c>: an inbound host call.</summary>
public sealed record SendCommand(int Line, string ObjectName, string Operation, string Argument) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.World.Host.Send(ObjectName, Operation, Argument);
        yield break;
    }
}

/// <summary><c>tap X Y</c>: one touch that begins in one frame and ends at the same point in the next.</summary>
public sealed record TapCommand(int Line, Vector2 Point) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.Touches.Set(new Touch(0, Point, Vector2.Zero, TouchPhase.Began));
        yield return default;
        context.Touches.Set(new Touch(0, Point, Vector2.Zero, TouchPhase.Ended));
        yield return default;
    }
}

/// <summary>
/// <c>drag X0 Y0 X1 Y1 N [X2 Y2 N2 ...]</c>: one touch that begins at the first point, moves in equal steps to
/// each next point over its number of frames, and ends at the last point in the frame after.
/// </summary>
public sealed record DragCommand(int Line, Vector2 Start, IReadOnlyList<(Vector2 To, int Frames)> Segments) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        Vector2 position = Start;
        context.Touches.Set(new Touch(0, position, Vector2.Zero, TouchPhase.Began));
        yield return default;
        foreach (var (to, frames) in Segments)
        {
            Vector2 from = position;
            for (int i = 1; i <= frames; i++)
            {
                Vector2 next = Vector2.Lerp(from, to, i / (float)frames);
                context.Touches.Set(new Touch(0, next, next - position, TouchPhase.Moved));
                position = next;
                yield return default;
            }
        }
        context.Touches.Set(new Touch(0, position, Vector2.Zero, TouchPhase.Ended));
        yield return default;
    }
}

/// <summary>
/// <c>pinch X Y D0 D1 N</c>: two touches on a horizontal line centred at (X, Y), D0 apart, that begin in one
/// frame, spread or close to D1 apart over N moved frames and end in the frame after.
/// </summary>
public sealed record PinchCommand(int Line, Vector2 Center, float StartDistance, float EndDistance, int Frames) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        float distance = StartDistance;
        SetPair(context, distance, distance, TouchPhase.Began);
        yield return default;
        for (int i = 1; i <= Frames; i++)
        {
            float next = StartDistance + (EndDistance - StartDistance) * i / Frames;
            SetPair(context, next, distance, TouchPhase.Moved);
            distance = next;
            yield return default;
        }
        SetPair(context, distance, distance, TouchPhase.Ended);
        yield return default;
    }

    private void SetPair(ScriptContext context, float distance, float previous, TouchPhase phase)
    {
        var half = new Vector2(distance / 2f, 0f);
        var delta = new Vector2((distance - previous) / 2f, 0f);
        context.Touches.Set(
            new Touch(0, Center - half, -delta, phase),
            new Touch(1, Center + half, delta, phase));
    }
}

/// <summary><c>device move DX DY DZ [N]</c>: the phone moves in its own frame over N frames.</summary>
public sealed record DeviceMoveCommand(int Line, Vector3 Delta, int Frames) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        for (int i = 0; i < Frames; i++)
        {
            context.Platform.Simulation.MoveDevice(Delta / Frames);
            yield return default;
        }
    }
}

/// <summary><c>device turn YAW PITCH [N]</c>: the phone turns over N frames (positive pitch looks down).</summary>
public sealed record DeviceTurnCommand(int Line, float Yaw, float Pitch, int Frames) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        for (int i = 0; i < Frames; i++)
        {
            context.Platform.Simulation.TurnDevice(Yaw / Frames, Pitch / Frames);
            yield return default;
        }
    }
}

/// <summary><c>tracking lost</c> / <c>tracking found</c></summary>
public sealed record TrackingCommand(int Line, bool Lost) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.Platform.Simulation.SetTrackingLost(Lost);
        yield break;
    }
}

/// <summary><c>anchor stop INDEX</c>: the platform stops for good the anchor of the placed asset with that index.</summary>
public sealed record AnchorStopCommand(int Line, int Index) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.StopAnchorOfPlacedAsset(Index);
        yield break;
    }
}

/// <summary><c>permission grant</c> / <c>permission deny</c></summary>
public sealed record PermissionCommand(int Line, bool Grant) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.AnswerPermission(Grant);
        yield break;
    }
}

/// <summary><c>pause</c> / <c>resume</c></summary>
public sealed record PauseCommand(int Line, bool Paused) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.App.SetPaused(Paused);
        yield break;
    }
}

/// <summary><c>quit</c>: the app-quit event; the run ends.</summary>
public sealed record QuitCommand(int Line) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.App.Quit();
        yield break;
    }
}

/// <summary><c>screenshot FILE</c>: the next rendered frame of the window as PNG.</summary>
public sealed record ScreenshotCommand(int Line, string File) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        if (context.App.ScreenshotTaker is not { } take)
        {
            context.Warn($"script line {Line}: screenshot needs the window; {File} not written");
            yield break;
        }
        if (!take(File)) yield break;
        yield return default;
    }
}

/// <summary><c>dump FILE</c>: the inspector snapshot as JSON.</summary>
public sealed record DumpCommand(int Line, string File) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.Dump(File);
        yield break;
    }
}
