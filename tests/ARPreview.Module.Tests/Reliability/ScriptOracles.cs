using System.Numerics;
using System.Text;
using ARPreview.App.Scripting;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// What the host script parser promises for any text: a script, or a <see cref="ScriptParseException"/> that names a
/// line of the text and says what is wrong (the app turns it into exit code 2). A script it accepts holds only
/// numbers a frame can use: finite in 32 bits, frame counts within the parser's limit. The fuzzing harness (fuzz/)
/// compiles this same file.
/// </summary>
public static class ScriptOracles
{
    public static void Script(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        HostScript script;
        try
        {
            script = ScriptParser.Parse(text);
        }
        catch (ScriptParseException e)
        {
            int lines = text.Split('\n').Length;
            if (e.Line < 1 || e.Line > lines) throw new ScriptOracleException($"the error names line {e.Line} of {lines}");
            if (string.IsNullOrWhiteSpace(e.Message)) throw new ScriptOracleException($"the error for line {e.Line} says nothing");
            return;
        }

        foreach (var command in script.Commands)
        {
            Check(command);
        }
    }

    private static void Check(ScriptCommand command)
    {
        switch (command)
        {
            case FramesCommand frames:
                Count(frames.Count, frames.Line);
                break;
            case SecondsCommand seconds when !double.IsFinite(seconds.Seconds) || seconds.Seconds < 0:
                throw new ScriptOracleException($"line {seconds.Line}: seconds {seconds.Seconds}");
            case TapCommand tap:
                Finite(tap.Point, tap.Line);
                break;
            case DragCommand drag:
                Finite(drag.Start, drag.Line);
                foreach (var (to, frames) in drag.Segments)
                {
                    Finite(to, drag.Line);
                    Count(frames, drag.Line);
                }

                break;
            case PinchCommand pinch:
                Finite(pinch.Center, pinch.Line);
                Finite(new Vector2(pinch.StartDistance, pinch.EndDistance), pinch.Line);
                Count(pinch.Frames, pinch.Line);
                break;
            case DeviceMoveCommand move:
                Finite(new Vector2(move.Delta.X, move.Delta.Y), move.Line);
                Finite(new Vector2(move.Delta.Z, 0f), move.Line);
                Count(move.Frames, move.Line);
                break;
            case DeviceTurnCommand turn:
                Finite(new Vector2(turn.Yaw, turn.Pitch), turn.Line);
                Count(turn.Frames, turn.Line);
                break;
        }
    }

    private static void Finite(Vector2 v, int line)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ScriptOracleException($"line {line}: a number that is not finite in 32 bits, {v}");
    }

    private static void Count(int count, int line)
    {
        if (count < 0 || count > ScriptParser.MaxFrames) throw new ScriptOracleException($"line {line}: a count of {count}");
    }
}

/// <summary>The script parser answered, but its answer breaks what it promises.</summary>
public sealed class ScriptOracleException(string message) : Exception(message);
