/*
 * Turns script text into the command list of a HostScript without running anything. Parse cuts the
 * text into lines; ParseLine splits each into words, picks a command by the first and reads its
 * arguments by position through a LineReader, which carries the line number into its errors. Lines
 * that begin with expect go to ExpectParser instead. Once the whole text has parsed, CheckFingers
 * walks the list in order to test what no single line can show: which fingers are held. All state
 * lives in locals, so calls do not affect each other.
 */
using System.Globalization;
using System.Numerics;

namespace ARPreview.App.Scripting;

/// <summary>
/// Reads a host script: one command a line, words separated by spaces, blank lines skipped. A <c>#</c> at the
/// start of a word starts a comment that runs to the end of the line, except inside the argument of
/// <c>send</c>, which is the rest of the line after one space, taken as it is. The whole script is read before
/// the first frame; the first line that does not parse raises <see cref="ScriptParseException"/>.
/// </summary>
internal static class ScriptParser
{
    /// <summary>
    /// The upper limit of Count unless a caller passes its own, so it also bounds the INDEX of
    /// anchor stop. It limits each number alone, not the sum over a script.
    /// </summary>
    public const int MaxFrames = 10_000_000;

    public static HostScript Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting on \n leaves the \r of a Windows line ending, which would otherwise end up
            // in the last word or in the argument of send.
            string line = lines[i].TrimEnd('\r');
            var command = ParseLine(line, i + 1);
            if (command is not null) commands.Add(command);
        }
        // Runs after the loop, so a syntax error on a late line is reported ahead of a finger
        // error on an earlier one.
        CheckFingers(commands);
        return new HostScript(commands);
    }

    private static ScriptCommand? ParseLine(string line, int number)
    {
        var words = Words(line, out var sendArgument);
        if (words.Count == 0) return null;
        // Needs the raw line, not the words, and must come before the switch, which would reject
        // expect as unknown.
        if (words[0] == "expect") return ExpectParser.Parse(line, number);
        var reader = new LineReader(words, number);
        string verb = words[0];
        ScriptCommand command = verb switch
        {
            "frames" => new FramesCommand(number, reader.Count(1, "N", min: 0)),
            "seconds" => new SecondsCommand(number, reader.NonNegative(1, "S")),
            "send" => ParseSend(reader, sendArgument),
            "tap" => new TapCommand(number, reader.Point(1)),
            "drag" => ParseDrag(reader),
            "pinch" => new PinchCommand(number, reader.Point(1), (float)reader.NonNegative(3, "D0"), (float)reader.NonNegative(4, "D1"), reader.Count(5, "N", min: 1)),
            "touch" => ParseTouch(reader),
            "display" => ParseDisplay(reader),
            "device" => ParseDevice(reader),
            "tracking" => new TrackingCommand(number, reader.Choice(1, "lost", "found") == "lost"),
            "anchor" => ParseAnchor(reader),
            "permission" => new PermissionCommand(number, reader.Choice(1, "grant", "deny") == "grant"),
            "pause" => new PauseCommand(number, true),
            "resume" => new PauseCommand(number, false),
            "quit" => new QuitCommand(number),
            "screenshot" => new ScreenshotCommand(number, reader.RestAsFile(line)),
            "dump" => new DumpCommand(number, reader.RestAsFile(line)),
            _ => throw new ScriptParseException(number, $"unknown command '{verb}'"),
        };
        // Reading by index notices a missing word but not a surplus one, which is caught here:
        // "quit now" may have 1 word and fails on "now". The three excepted commands take the rest
        // of the line as their argument.
        if (command is not (ScreenshotCommand or DumpCommand or SendCommand)) reader.ExpectEnd(ExpectedWords(command));
        return command;
    }

    /// <summary>
    /// The most words a line may have, counting the verb and any optional word: touch move gives 6,
    /// yet 5 pass because N may be left out. -1 turns the check off, as ParseDevice tests the count
    /// itself. A new command with arguments needs an arm here, or the default of 1 rejects its
    /// first argument.
    /// </summary>
    private static int ExpectedWords(ScriptCommand command) => command switch
    {
        FramesCommand or SecondsCommand or DisplayCommand => 2,
        TapCommand => 3,
        TouchDownCommand => 5,
        TouchMoveCommand => 6,
        TouchUpCommand => 3,
        DragCommand drag => 3 + drag.Segments.Count * 3,
        PinchCommand => 6,
        DeviceMoveCommand or DeviceTurnCommand => -1,
        TrackingCommand or PermissionCommand => 2,
        AnchorStopCommand => 3,
        _ => 1,
    };

    private static SendCommand ParseSend(LineReader reader, string? argument)
    {
        if (reader.Words.Count < 3) throw reader.Error("send needs OBJECT OPERATION [ARGUMENT]");
        // Words sets the argument as soon as it has read a third word, so after the count check it
        // is "" at the least.
        return new SendCommand(reader.Line, reader.Words[1], reader.Words[2], argument ?? "");
    }

    private static DragCommand ParseDrag(LineReader reader)
    {
        // Without the verb and the start point, whole triples of X Y N must remain: 9 words leave
        // 6, two segments; 7 leave 4 and fail. The test for less than 3 is needed too, since 0
        // also divides by 3.
        int count = reader.Words.Count - 3;
        if (count < 3 || count % 3 != 0) throw reader.Error("drag needs X0 Y0 X1 Y1 N [X2 Y2 N2 ...]");
        var segments = new List<(Vector2, int)>();
        for (int i = 3; i < reader.Words.Count; i += 3)
        {
            segments.Add((reader.Point(i), reader.Count(i + 2, "N", min: 1)));
        }
        return new DragCommand(reader.Line, reader.Point(1), segments);
    }

    private static ScriptCommand ParseTouch(LineReader reader)
    {
        string kind = reader.Choice(1, "down", "move", "up", "cancel");
        int id = reader.Count(2, "ID", min: 0, max: ScriptTouchSource.MaxFingerId);
        // Choice has refused other words, so the last arm sees only up and cancel.
        return kind switch
        {
            "down" => new TouchDownCommand(reader.Line, id, reader.Point(3)),
            "move" => new TouchMoveCommand(reader.Line, id, reader.Point(3), reader.Words.Count > 5 ? reader.Count(5, "N", min: 0) : 1),
            _ => new TouchUpCommand(reader.Line, id, Cancel: kind == "cancel"),
        };
    }

    private static DisplayCommand ParseDisplay(LineReader reader)
    {
        string word = reader.Word(1, "portrait, landscape or WxH");
        if (word == "portrait") return new DisplayCommand(reader.Line, DisplayShape.Portrait);
        if (word == "landscape") return new DisplayCommand(reader.Line, DisplayShape.Landscape);
        if (Cli.DisplaySize.TryParse(word, out var size)) return new DisplayCommand(reader.Line, DisplayShape.Size, size);
        throw reader.Error($"display: '{word}' is not portrait, landscape or {Cli.DisplaySize.Expected}");
    }

    /// <summary>
    /// Follows the fingers through the script, which runs straight through: a finger must be up to go down and down
    /// to move, go up or be cancelled, and the shorthands need free fingers.
    /// </summary>
    private static void CheckFingers(List<ScriptCommand> commands)
    {
        // Only touch commands change this set. tap, drag and pinch lift their own fingers before
        // they finish, so they just need enough free ones at their start.
        var down = new HashSet<int>();
        foreach (var command in commands)
        {
            // The guards also do the bookkeeping: Add and Remove update the set and return false
            // exactly when the rule is broken. A valid touch down matches no case but is still
            // recorded by its guard.
            switch (command)
            {
                case TouchDownCommand touch when !down.Add(touch.Id):
                    throw new ScriptParseException(touch.Line, $"touch down: finger {touch.Id} is down already");
                case TouchMoveCommand touch when !down.Contains(touch.Id):
                    throw new ScriptParseException(touch.Line, $"touch move: finger {touch.Id} is not down");
                case TouchUpCommand touch when !down.Remove(touch.Id):
                    throw new ScriptParseException(touch.Line, $"touch {(touch.Cancel ? "cancel" : "up")}: finger {touch.Id} is not down");
                // Ids 0 to 9 make ten fingers: tap and drag fail when all 10 are held, pinch,
                // which needs two, from 9 on.
                case TapCommand or DragCommand when down.Count > ScriptTouchSource.MaxFingerId:
                case PinchCommand when down.Count > ScriptTouchSource.MaxFingerId - 1:
                    throw new ScriptParseException(command.Line, "too many fingers are down for another touch");
            }
        }
    }

    private static ScriptCommand ParseDevice(LineReader reader)
    {
        string kind = reader.Choice(1, "move", "turn");
        if (kind == "move")
        {
            // The word count tells whether N is there: "device move 0 0 1" has 5 and takes one
            // frame, "device move 0 0 1 30" has 6 and takes 30.
            if (reader.Words.Count is not (5 or 6)) throw reader.Error("device move needs DX DY DZ [N]");
            var delta = new Vector3((float)reader.Number(2, "DX"), (float)reader.Number(3, "DY"), (float)reader.Number(4, "DZ"));
            int frames = reader.Words.Count == 6 ? reader.Count(5, "N", min: 0) : 1;
            return new DeviceMoveCommand(reader.Line, delta, frames);
        }
        if (reader.Words.Count is not (4 or 5)) throw reader.Error("device turn needs YAW PITCH [N]");
        int turnFrames = reader.Words.Count == 5 ? reader.Count(4, "N", min: 0) : 1;
        return new DeviceTurnCommand(reader.Line, (float)reader.Number(2, "YAW"), (float)reader.Number(3, "PITCH"), turnFrames);
    }

    private static AnchorStopCommand ParseAnchor(LineReader reader)
    {
        reader.Choice(1, "stop");
        return new AnchorStopCommand(reader.Line, reader.Count(2, "INDEX", min: 0));
    }

    /// <summary>The words of a line without its comment; for <c>send</c>, also the raw argument after OPERATION.</summary>
    private static List<string> Words(string line, out string? sendArgument)
    {
        sendArgument = null;
        var words = new List<string>();
        int i = 0;
        while (true)
        {
            while (i < line.Length && line[i] is ' ' or '\t') i++;
            // Tested only where a word would start, so the # in a#b stays part of the word.
            if (i >= line.Length || line[i] == '#') break;
            int start = i;
            while (i < line.Length && line[i] is not (' ' or '\t')) i++;
            words.Add(line[start..i]);
            if (words.Count == 3 && words[0] == "send")
            {
                // The argument is the rest of the line after exactly one space, as it is (it may be empty).
                sendArgument = i < line.Length ? line[(i + 1)..] : "";
                // Stops before the argument is split or searched for #, so a send line never
                // yields more than three words.
                break;
            }
        }
        return words;
    }

    /// <summary>Reads the words of one line, with messages that name what is wrong.</summary>
    private sealed class LineReader(List<string> words, int line)
    {
        public List<string> Words { get; } = words;
        public int Line { get; } = line;

        public ScriptParseException Error(string message) => new(Line, message);

        public string Word(int index, string what) =>
            index < Words.Count ? Words[index] : throw Error($"{Words[0]}: {what} is missing");

        public double Number(int index, string what)
        {
            string word = Word(index, what);
            // TryParse accepts NaN and Infinity and turns an overflow such as 1e999 into infinity;
            // IsFinite refuses them all. The invariant culture keeps the decimal point the same on
            // every machine.
            if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            {
                throw Error($"{Words[0]}: {what} '{word}' is not a number");
            }
            // Positions, distances, moves and turns are 32-bit floats: a larger number would become infinite.
            if (Math.Abs(value) > float.MaxValue) throw Error($"{Words[0]}: {what} '{word}' is out of range");
            return value;
        }

        public double NonNegative(int index, string what)
        {
            double value = Number(index, what);
            return value >= 0 ? value : throw Error($"{Words[0]}: {what} {Words[index]} must not be negative");
        }

        public int Count(int index, string what, int min, int max = MaxFrames)
        {
            string word = Word(index, what);
            // NumberStyles.None takes digits only, so -1, +5 and 1.0 fail, as does a value too
            // large for int. Both bounds are inclusive.
            if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max) return value;
            throw Error($"{Words[0]}: {what} '{word}' is not a whole number from {min} to {max}");
        }

        public Vector2 Point(int index) => new((float)Number(index, "X"), (float)Number(index + 1, "Y"));

        public string Choice(int index, params string[] choices)
        {
            string word = Word(index, string.Join(" or ", choices));
            return Array.IndexOf(choices, word) >= 0 ? word : throw Error($"{Words[0]}: '{word}' is not {string.Join(" or ", choices)}");
        }

        /// <summary>A file name: the rest of the line after the command word, trimmed.</summary>
        public string RestAsFile(string rawLine)
        {
            // Works on the raw line so that spaces inside a name survive: "screenshot my shot.png
            // # note" gives "my shot.png". A # within a name, as in a#b.png, is kept, while one
            // right after the command leaves no name and raises the error.
            string rest = rawLine.TrimStart()[Words[0].Length..].Trim();
            int comment = rest.StartsWith('#') ? 0 : rest.IndexOf(" #", StringComparison.Ordinal);
            if (comment >= 0) rest = rest[..comment].TrimEnd();
            return rest.Length > 0 ? rest : throw Error($"{Words[0]}: FILE is missing");
        }

        public void ExpectEnd(int expected)
        {
            // As a count, expected is also the index of the first surplus word, which the message
            // quotes. Too few words pass here, since reading them has already failed.
            if (expected >= 0 && Words.Count > expected) throw Error($"{Words[0]}: unexpected '{Words[expected]}'");
        }
    }
}
