using System.Globalization;
using System.Numerics;
using System.Text;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// One step of a simulated host and user, in the words of a host script line (with <c>anchor stop K</c> naming
/// the K-th live anchor of the platform, and <c>send* OBJECT OPERATION CHAR COUNT [PREFIX]</c> for an argument of
/// PREFIX followed by COUNT copies of CHAR). Kept failures are files of these lines.
/// </summary>
internal abstract record UserStep
{
    public abstract void Apply(AppDriver driver);

    public abstract string ToLine();

    public static UserStep Parse(string line)
    {
        string[] w = line.Split(' ');
        return w[0] switch
        {
            "send" => new SendStep(Name(w[1]), Name(w[2]), Unescape(line.Length > w[0].Length + w[1].Length + w[2].Length + 3 ? line[(w[0].Length + w[1].Length + w[2].Length + 3)..] : "")),
            "send*" => new SendStep(Name(w[1]), Name(w[2]), Unescape(w.Length > 5 ? string.Join(' ', w[5..]) : "") + new string(w[3][0], int.Parse(w[4], CultureInfo.InvariantCulture))),
            "frames" => new FramesStep(Int(w[1])),
            "tap" => new TapStep(new Vector2(Float(w[1]), Float(w[2]))),
            "drag" => new DragStep(new Vector2(Float(w[1]), Float(w[2])), new Vector2(Float(w[3]), Float(w[4])), Int(w[5])),
            "pinch" => new PinchStep(new Vector2(Float(w[1]), Float(w[2])), Float(w[3]), Float(w[4]), Int(w[5])),
            "device" when w[1] == "move" => new MoveStep(new Vector3(Float(w[2]), Float(w[3]), Float(w[4]))),
            "device" => new TurnStep(Float(w[2]), Float(w[3])),
            "tracking" => new TrackingStep(w[1] == "lost"),
            "anchor" => new AnchorStopStep(Int(w[2])),
            "touch" when w[1] == "down" => new HoldStep(Int(w[2]), new Vector2(Float(w[3]), Float(w[4]))),
            "touch" when w[1] == "move" => new HoldMoveStep(Int(w[2]), new Vector2(Float(w[3]), Float(w[4])), Int(w[5])),
            "touch" => new ReleaseStep(Int(w[2]), w[1] == "cancel"),
            "display" => new DisplayStep(w[1] == "landscape"),
            "pause" => new PauseStep(true),
            "resume" => new PauseStep(false),
            _ => throw new FormatException($"not a step: {line}"),
        };
    }

    protected static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static float Float(string word) => float.Parse(word, CultureInfo.InvariantCulture);

    private static int Int(string word) => int.Parse(word, CultureInfo.InvariantCulture);

    // A name is one word: an empty one is written \e, a space in one \s.
    internal static string WriteName(string name) => name.Length == 0 ? "\\e" : Escape(name).Replace(" ", "\\s", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);

    private static string Name(string word) => word == "\\e" ? "" : Unescape(word);

    // Arguments are kept on one line: a line break in one is written as the two characters \n, a backslash as \\.
    internal static string Escape(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);

    internal static string Unescape(string text)
    {
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 1 < text.Length)
            {
                char next = text[++i];
                result.Append(next switch { 'n' => '\n', 'r' => '\r', 's' => ' ', 't' => '\t', _ => next });
            }
            else
            {
                result.Append(text[i]);
            }
        }

        return result.ToString();
    }
}

/// <summary>An inbound host call, delivered at the start of the next frame, which this step runs.</summary>
internal sealed record SendStep(string ObjectName, string Operation, string Argument) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.App.World.Host.Send(ObjectName, Operation, Argument);
        driver.Frame();
        // A scene switch takes effect at the start of the next frame, before that frame's host calls: the host
        // lets it happen before its next command (the driver then waits for the new scene to start).
        if (Operation == "LoadScence") driver.Frame();
    }

    public override string ToLine()
    {
        if (Argument.Length > 200 && Argument.Length > 0)
        {
            char last = Argument[^1];
            int run = Argument.Length - Argument.TrimEnd(last).Length;
            string prefix = Argument[..^run];
            return $"send* {WriteName(ObjectName)} {WriteName(Operation)} {last} {run} {Escape(prefix)}".TrimEnd();
        }

        return $"send {WriteName(ObjectName)} {WriteName(Operation)} {Escape(Argument)}";
    }
}

internal sealed record FramesStep(int Count) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        for (int i = 0; i < Count; i++) driver.Frame();
    }

    public override string ToLine() => $"frames {Count}";
}

internal sealed record TapStep(Vector2 Point) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.Touches.Tap(Point);
        driver.Frame();
        driver.Frame();
        driver.Settle();
    }

    public override string ToLine() => $"tap {F(Point.X)} {F(Point.Y)}";
}

internal sealed record DragStep(Vector2 From, Vector2 To, int Frames) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        foreach (var _ in driver.Touches.Drag(From, To, Frames)) driver.Frame();
        driver.Settle();
    }

    public override string ToLine() => $"drag {F(From.X)} {F(From.Y)} {F(To.X)} {F(To.Y)} {Frames}";
}

internal sealed record PinchStep(Vector2 Center, float StartDistance, float EndDistance, int Frames) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        foreach (var _ in driver.Touches.Pinch(Center, StartDistance, EndDistance, Frames)) driver.Frame();
        driver.Settle();
    }

    public override string ToLine() => $"pinch {F(Center.X)} {F(Center.Y)} {F(StartDistance)} {F(EndDistance)} {Frames}";
}

internal sealed record MoveStep(Vector3 Delta) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.App.Platform.Simulation.MoveDevice(Delta);
        driver.Frame();
    }

    public override string ToLine() => $"device move {F(Delta.X)} {F(Delta.Y)} {F(Delta.Z)}";
}

internal sealed record TurnStep(float Yaw, float Pitch) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.App.Platform.Simulation.TurnDevice(Yaw, Pitch);
        driver.Frame();
    }

    public override string ToLine() => $"device turn {F(Yaw)} {F(Pitch)}";
}

internal sealed record TrackingStep(bool Lost) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.App.Platform.Simulation.SetTrackingLost(Lost);
        driver.Frame();
    }

    public override string ToLine() => Lost ? "tracking lost" : "tracking found";
}

/// <summary>The platform gives up the K-th of its anchors that has not ended (nothing when there are fewer).</summary>
internal sealed record AnchorStopStep(int Ordinal) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        var live = driver.App.Platform.Anchors.Where(static a => a.TrackingState != 2).ToList();
        if (live.Count > 0) driver.App.Platform.Simulation.StopAnchor(live[Ordinal % live.Count]);
        driver.Frame();
    }

    public override string ToLine() => $"anchor stop {Ordinal}";
}

internal sealed record PauseStep(bool Paused) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.App.SetPaused(Paused);
        driver.Frame();
    }

    public override string ToLine() => Paused ? "pause" : "resume";
}

/// <summary>A finger goes down and stays held across the next steps (nothing when it is down already).</summary>
internal sealed record HoldStep(int Id, Vector2 Point) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.Touches.Hold(Id, Point);
        driver.Frame();
    }

    public override string ToLine() => $"touch down {Id} {F(Point.X)} {F(Point.Y)}";
}

/// <summary>The held finger moves to a point in even steps, one a frame (nothing when it is not down).</summary>
internal sealed record HoldMoveStep(int Id, Vector2 To, int Frames) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        if (driver.Touches.HeldAt(Id) is not { } from)
        {
            driver.Frame();
            return;
        }

        for (int i = 1; i <= Frames; i++)
        {
            driver.Touches.MoveHeld(Id, Vector2.Lerp(from, To, i / (float)Frames));
            driver.Frame();
        }
    }

    public override string ToLine() => $"touch move {Id} {F(To.X)} {F(To.Y)} {Frames}";
}

/// <summary>The held finger goes up, or its touch is cancelled (nothing when it is not down).</summary>
internal sealed record ReleaseStep(int Id, bool Cancel) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        driver.Touches.Release(Id, Cancel);
        driver.Frame();
        driver.Settle();
    }

    public override string ToLine() => $"touch {(Cancel ? "cancel" : "up")} {Id}";
}

/// <summary>The display turns on its side or upright, as the script's <c>display landscape|portrait</c>.</summary>
internal sealed record DisplayStep(bool Landscape) : UserStep
{
    public override void Apply(AppDriver driver)
    {
        var screen = driver.App.World.Screen;
        int shortSide = Math.Min(screen.Width, screen.Height), longSide = Math.Max(screen.Width, screen.Height);
        if (Landscape) driver.App.SetDisplaySize(longSide, shortSide);
        else driver.App.SetDisplaySize(shortSide, longSide);
        driver.Frame();
    }

    public override string ToLine() => Landscape ? "display landscape" : "display portrait";
}
