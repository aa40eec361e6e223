using System.Globalization;
using System.Text.Json;
using ARPreview.App.Inspection;
using ARPreview.App.Running;
using ARPreview.Engine.Host;

namespace ARPreview.App.Scripting;

/// <summary>
/// An assertion of the script, checked between frames where it stands. A failed one is reported with its line,
/// the expected and the actual value, and the script goes on. <see cref="Text"/> is the line as written, without
/// its comment.
/// </summary>
internal abstract record ExpectCommand(int Line, string Text) : ScriptCommand(Line)
{
    internal sealed override IEnumerable<NextFrame> Run(ScriptContext context)
    {
        var (passed, expected, actual) = Check(context);
        context.Checks.Record(this, passed, expected, actual);
        yield break;
    }

    /// <summary>Whether it holds, with the expected and the actual value in words.</summary>
    internal abstract (bool Passed, string Expected, string Actual) Check(ScriptContext context);
}

/// <summary>
/// <c>expect notice METHOD [ARG...]</c>: such a notice since the previous <c>expect notice</c> (with ARGs, its
/// arguments are exactly those, written as in the notices file); <c>expect no notice METHOD</c>: none.
/// Only <c>expect notice</c> starts the next span of notices.
/// </summary>
internal sealed record ExpectNoticeCommand(int Line, string Text, string Method, IReadOnlyList<string>? Arguments, bool None) : ExpectCommand(Line, Text)
{
    internal override (bool, string, string) Check(ScriptContext context)
    {
        var since = context.Checks.Notices;
        bool found = since.Any(Matches);
        string seen = Seen(since.Recent());
        if (!None) since.Mark();
        string wanted = Arguments is null ? Method : $"{Method}({string.Join(", ", Arguments)})";
        return None ? (!found, $"no {Method} notice", seen) : (found, $"a notice {wanted}", seen);
    }

    private bool Matches(OutboundCall call) =>
        call.Method == Method && (Arguments is null || call.Arguments.Select(ArgumentText).SequenceEqual(Arguments));

    private static string Seen((int Count, string[] Last) recent) => recent switch
    {
        (0, _) => "no notices",
        var (count, last) when count > last.Length => $"{count} notices, the last {last.Length}: {string.Join(", ", last)}",
        var (_, last) => "notices: " + string.Join(", ", last),
    };

    /// <summary>A notice as a failure's message shows it: <c>method(arg, arg)</c>, or the method alone without arguments.</summary>
    public static string NoticeText(OutboundCall call) =>
        call.Arguments.Length == 0 ? call.Method : $"{call.Method}({string.Join(", ", call.Arguments.Select(ArgumentText))})";

    /// <summary>An argument as the notices file writes it (strings without quotes).</summary>
    public static string ArgumentText(object argument) => argument switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f when float.IsFinite(f) => NoticeWriter.FormatFloat(f),
        _ => "null",
    };
}

/// <summary><c>expect log TEXT</c>: a log line containing TEXT since the previous <c>expect log</c>.</summary>
internal sealed record ExpectLogCommand(int Line, string Text, string Needle) : ExpectCommand(Line, Text)
{
    internal override (bool, string, string) Check(ScriptContext context)
    {
        var lines = context.Checks.Log;
        bool found = lines.Any(l => l.Contains(Needle, StringComparison.Ordinal));
        var (count, recent) = lines.Recent();
        string last = count == 0 ? "no log lines" : $"{count} log lines, the last: {recent[^1]}";
        lines.Mark();
        return (found, $"a log line with \"{Needle}\"", last);
    }
}

/// <summary>The comparisons of <c>expect state</c>.</summary>
internal enum StateOperator
{
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
    Near,
}

/// <summary>
/// <c>expect state PATH OP VALUE [TOLERANCE]</c>: the value at PATH in the dump's JSON compared with VALUE.
/// <c>==</c> and <c>!=</c> compare any JSON value (numbers by value); the others compare numbers;
/// <c>~</c> holds when the two numbers differ by at most TOLERANCE.
/// </summary>
internal sealed record ExpectStateCommand(int Line, string Text, StatePath Path, StateOperator Operator, JsonElement Value, double Tolerance) : ExpectCommand(Line, Text)
{
    public static readonly IReadOnlyDictionary<string, StateOperator> Operators = new Dictionary<string, StateOperator>
    {
        ["=="] = StateOperator.Equal,
        ["!="] = StateOperator.NotEqual,
        ["<"] = StateOperator.Less,
        ["<="] = StateOperator.LessOrEqual,
        [">"] = StateOperator.Greater,
        [">="] = StateOperator.GreaterOrEqual,
        ["~"] = StateOperator.Near,
    };

    internal override (bool, string, string) Check(ScriptContext context)
    {
        using var dump = context.DumpNow();
        string expected = Expected();
        if (!Path.TryFind(dump.RootElement, out var actual, out string missing)) return (false, expected, $"no {missing} in the dump");
        string actualText = actual.GetRawText();
        return (Holds(actual), expected, actualText);
    }

    private string Expected()
    {
        string op = Operators.First(p => p.Value == Operator).Key;
        string value = Value.GetRawText();
        return Operator == StateOperator.Near ? $"{Path.Text} ~ {value} within {Tolerance.ToString(CultureInfo.InvariantCulture)}" : $"{Path.Text} {op} {value}";
    }

    private bool Holds(JsonElement actual)
    {
        if (Operator == StateOperator.Equal) return JsonValuesEqual(actual, Value);
        if (Operator == StateOperator.NotEqual) return !JsonValuesEqual(actual, Value);
        if (actual.ValueKind != JsonValueKind.Number || Value.ValueKind != JsonValueKind.Number) return false;
        double a = actual.GetDouble(), e = Value.GetDouble();
        return Operator switch
        {
            StateOperator.Less => a < e,
            StateOperator.LessOrEqual => a <= e,
            StateOperator.Greater => a > e,
            StateOperator.GreaterOrEqual => a >= e,
            _ => Math.Abs(a - e) <= Tolerance,
        };
    }

    /// <summary>JSON values equal: numbers by value, strings by their characters, arrays item by item, objects field by field.</summary>
    public static bool JsonValuesEqual(JsonElement a, JsonElement b)
    {
        if (a.ValueKind != b.ValueKind) return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.Number:
                return a.GetDouble() == b.GetDouble();
            case JsonValueKind.String:
                return a.GetString() == b.GetString();
            case JsonValueKind.Array:
                return a.GetArrayLength() == b.GetArrayLength() && a.EnumerateArray().Zip(b.EnumerateArray()).All(p => JsonValuesEqual(p.First, p.Second));
            case JsonValueKind.Object:
                var fields = a.EnumerateObject().ToList();
                return fields.Count == b.EnumerateObject().Count()
                    && fields.All(f => b.TryGetProperty(f.Name, out var other) && JsonValuesEqual(f.Value, other));
            default:
                return true;
        }
    }
}

/// <summary>What the expect commands look at: the notices and log lines since their marks, and the results so far.</summary>
internal sealed class ScriptChecks
{
    private readonly List<ExpectResult> _results = [];
    private readonly LogRouter _output;

    /// <param name="watchLog">
    /// Whether the script has <c>expect log</c> lines: only then are the log lines kept (as strings, every distinct one
    /// since the last mark), so that a script without them keeps nothing of a long run's log.
    /// </param>
    public ScriptChecks(PreviewApp app, bool watchLog = true)
    {
        _output = app.Log;
        // What came before the script could look: the start-up's lines and notices count too.
        foreach (var call in app.Notices) Notices.Add(call);
        app.World.Host.Outbound += Notices.Add;
        if (!watchLog) return;
        foreach (string line in app.Log.RecentLines()) Log.Add(line);
        app.Log.LineWritten += Log.Add;
    }

    /// <summary>The notices since the previous <c>expect notice</c>.</summary>
    public SeenSinceMark<OutboundCall> Notices { get; } = new(ExpectNoticeCommand.NoticeText);

    /// <summary>The log lines since the previous <c>expect log</c>.</summary>
    public SeenSinceMark<string> Log { get; } = new(static line => line);

    public IReadOnlyList<ExpectResult> Results => _results;

    public bool AnyFailed => _results.Exists(static r => !r.Passed);

    /// <summary>Keeps the result; a failure is written to standard error at once.</summary>
    public void Record(ExpectCommand command, bool passed, string expected, string actual)
    {
        _results.Add(new ExpectResult(command.Line, command.Text, passed, expected, actual));
        if (!passed) _output.WriteToConsole($"script line {command.Line}: failed: {command.Text}: expected {expected}; actual {actual}");
    }
}

/// <summary>One checked <c>expect</c>.</summary>
internal sealed record ExpectResult(int Line, string Text, bool Passed, string Expected, string Actual);

internal static class DumpJson
{
    /// <summary>The dump as <c>dump FILE</c> writes it, read back.</summary>
    public static JsonDocument Of(PreviewApp app)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        using (var json = new Utf8JsonWriter(buffer)) DumpWriter.Write(app, json);
        return JsonDocument.Parse(buffer.WrittenMemory);
    }
}
