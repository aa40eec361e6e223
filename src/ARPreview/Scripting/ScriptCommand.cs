using System.Numerics;

namespace ARPreview.App.Scripting;

/// <summary>
/// One line of a host script. <see cref="Run"/> acts between frames: the code before each <c>yield</c> prepares
/// one frame (touches, phone motion), and the frame runs at the <c>yield</c>; a command that yields nothing
/// takes effect between two frames and lets the next command run at once.
/// </summary>
internal abstract record ScriptCommand(int Line)
{
    internal abstract IEnumerable<NextFrame> Run(ScriptContext context);
}

/// <summary>What a script command yields to run one frame.</summary>
internal readonly struct NextFrame;

/// <summary><c>frames N</c></summary>
internal sealed record FramesCommand(int Line, int Count) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        for (int i = 0; i < Count; i++) yield return default;
    }
}

/// <summary><c>seconds S</c>: frames until S seconds of (unscaled) engine time have passed.</summary>
internal sealed record SecondsCommand(int Line, double Seconds) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        double end = context.World.Time.UnscaledTime + Seconds;
        while (context.World.Time.UnscaledTime < end - 1e-9) yield return default;
    }
}

/// <summary><c>send OBJECT OPERATION [ARGUMENT]</c>: an inbound host call.</summary>
internal sealed record SendCommand(int Line, string ObjectName, string Operation, string Argument) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.World.Host.Send(ObjectName, Operation, Argument);
        yield break;
    }
}

/// <summary>
/// <c>device move DX DY DZ [N]</c>: the phone moves in its own frame over N frames; with N = 0 at once, with no
/// frame of its own (the move lands in the next frame, with the other changes made before it).
/// </summary>
internal sealed record DeviceMoveCommand(int Line, Vector3 Delta, int Frames) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        if (Frames == 0) context.Platform.Simulation.MoveDevice(Delta);
        for (int i = 0; i < Frames; i++)
        {
            context.Platform.Simulation.MoveDevice(Delta / Frames);
            yield return default;
        }
    }
}

/// <summary><c>device turn YAW PITCH [N]</c>: the phone turns over N frames (positive pitch looks down); N = 0 as for <see cref="DeviceMoveCommand"/>.</summary>
internal sealed record DeviceTurnCommand(int Line, float Yaw, float Pitch, int Frames) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        if (Frames == 0) context.Platform.Simulation.TurnDevice(Yaw, Pitch);
        for (int i = 0; i < Frames; i++)
        {
            context.Platform.Simulation.TurnDevice(Yaw / Frames, Pitch / Frames);
            yield return default;
        }
    }
}

/// <summary>How <c>display</c> changes the display: turned upright, turned on its side, or to a size.</summary>
internal enum DisplayShape
{
    Portrait,
    Landscape,
    Size,
}

/// <summary>
/// <c>display portrait|landscape|WxH</c>: the display turns (width and height swap when they must) or takes that
/// size, and its orientation follows its shape, as a phone's does; the module's display watcher sees the change.
/// </summary>
internal sealed record DisplayCommand(int Line, DisplayShape Shape, Cli.DisplaySize Size = default) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        var screen = context.World.Screen;
        int shortSide = Math.Min(screen.Width, screen.Height), longSide = Math.Max(screen.Width, screen.Height);
        var (width, height) = Shape switch
        {
            DisplayShape.Portrait => (shortSide, longSide),
            DisplayShape.Landscape => (longSide, shortSide),
            _ => (Size.Width, Size.Height),
        };
        context.App.SetDisplaySize(width, height);
        yield break;
    }
}

/// <summary><c>tracking lost</c> / <c>tracking found</c></summary>
internal sealed record TrackingCommand(int Line, bool Lost) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.Platform.Simulation.SetTrackingLost(Lost);
        yield break;
    }
}

/// <summary><c>anchor stop INDEX</c>: the platform stops for good the anchor of the placed asset with that index.</summary>
internal sealed record AnchorStopCommand(int Line, int Index) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.StopAnchorOfPlacedAsset(Index);
        yield break;
    }
}

/// <summary><c>permission grant</c> / <c>permission deny</c></summary>
internal sealed record PermissionCommand(int Line, bool Grant) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.AnswerPermission(Grant);
        yield break;
    }
}

/// <summary><c>pause</c> / <c>resume</c></summary>
internal sealed record PauseCommand(int Line, bool Paused) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.App.SetPaused(Paused);
        yield break;
    }
}

/// <summary><c>quit</c>: the app-quit event; the run ends.</summary>
internal sealed record QuitCommand(int Line) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.App.Quit();
        yield break;
    }
}

/// <summary><c>screenshot FILE</c>: the next rendered frame of the window as PNG.</summary>
internal sealed record ScreenshotCommand(int Line, string File) : ScriptCommand(Line)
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
internal sealed record DumpCommand(int Line, string File) : ScriptCommand(Line)
{
    internal override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        context.Dump(File);
        yield break;
    }
}
