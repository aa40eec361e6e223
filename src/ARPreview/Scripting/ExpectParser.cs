/*
 * Turns one script line into an ExpectCommand, or throws a ScriptParseException that carries the
 * line number. Split first cuts the line into words, remembering which were quoted, and Parse then
 * picks the form by the word at index 1 and reads the rest by position. Value turns the compared
 * word of a state line into JSON. Mistakes in form are caught here, before the command is ever
 * checked.
 */
using System.Globalization;
using System.Text.Json;

namespace ARPreview.App.Scripting;

/// <summary>
/// Reads an <c>expect</c> line. Its words are separated by spaces as in other commands, and a word may be put in
/// double quotes to hold spaces (or a <c>#</c>): <c>expect log "File not exist"</c>. A <c>#</c> that starts a word
/// outside quotes starts the comment.
/// </summary>
internal static class ExpectParser
{
    /// <summary>
    /// Quoted is kept because Split drops the quotes, and Value needs it to tell the string "1"
    /// from the number 1.
    /// </summary>
    private readonly record struct Word(string Text, bool Quoted);

    public static ExpectCommand Parse(string line, int number)
    {
        var words = Split(line, number, out string text);
        ScriptParseException Error(string message) => new(number, "expect: " + message);
        string Need(int index, string what) => index < words.Count ? words[index].Text : throw Error($"{what} is missing");
        void End(int count)
        {
            // The count includes the leading command word, so the first surplus word is
            // words[count].
            if (words.Count > count) throw Error($"unexpected '{words[count].Text}'");
        }

        string kind = Need(1, "notice, no notice, state or log");
        switch (kind)
        {
            case "notice":
                {
                    string method = Need(2, "METHOD");
                    // Null means that any arguments match, while a list must match exactly:
                    // "expect notice destroyAsset chair" has four words and gives the list
                    // [chair].
                    var arguments = words.Count > 3 ? words.Skip(3).Select(w => w.Text).ToList() : null;
                    return new ExpectNoticeCommand(number, text, method, arguments, None: false);
                }
            case "no":
                {
                    if (Need(2, "notice") != "notice") throw Error($"'{words[2].Text}' is not notice");
                    string method = Need(3, "METHOD");
                    End(4);
                    return new ExpectNoticeCommand(number, text, method, null, None: true);
                }
            case "log":
                {
                    // Called only to throw when no text follows; the needle is built from the
                    // words below.
                    Need(2, "TEXT");
                    // Unquoted words are rejoined with single spaces, so a needle with a run of
                    // spaces has to be quoted.
                    string needle = words.Count == 3 ? words[2].Text : string.Join(' ', words.Skip(2).Select(w => w.Text));
                    // An empty needle is contained in any string, so the check would pass on
                    // whatever line was logged.
                    if (needle.Length == 0) throw Error("TEXT is empty");
                    return new ExpectLogCommand(number, text, needle);
                }
            case "state":
                {
                    string pathText = Need(2, "PATH");
                    var path = StatePath.Parse(pathText) ?? throw Error($"'{pathText}' is not a path such as controller.assets[0].position[1]");
                    string opText = Need(3, "OP");
                    if (!ExpectStateCommand.Operators.TryGetValue(opText, out var op))
                    {
                        throw Error($"'{opText}' is not one of {string.Join(' ', ExpectStateCommand.Operators.Keys)}");
                    }
                    Need(4, "VALUE");
                    // Quoted is tested first because a quoted word may be empty; an unquoted one
                    // has at least one character, so Text[0] exists.
                    if (!words[4].Quoted && words[4].Text[0] is '[' or '{')
                    {
                        // An array or object may hold spaces: it runs to the end of the line.
                        words[4] = words[4] with { Text = string.Join(' ', words.Skip(4).Select(w => w.Quoted ? JsonSerializer.Serialize(w.Text) : w.Text)) };
                        // The joined words are now part of words[4]; left in place, they would
                        // make End(5) throw.
                        words.RemoveRange(5, words.Count - 5);
                    }
                    var value = Value(words[4]);
                    bool numeric = op is not (StateOperator.Equal or StateOperator.NotEqual);
                    // ExpectStateCommand.Holds returns false for a non-number under these
                    // operators, so the mistake is reported here instead of as a failed check.
                    if (numeric && value.ValueKind != JsonValueKind.Number) throw Error($"VALUE '{words[4].Text}' is not a number");
                    double tolerance = 0;
                    if (op == StateOperator.Near)
                    {
                        string tol = Need(5, "TOLERANCE");
                        // The finite test also rejects NaN, which would pass "tolerance < 0"
                        // unnoticed. Zero is allowed and asks for equal numbers.
                        if (!double.TryParse(tol, NumberStyles.Float, CultureInfo.InvariantCulture, out tolerance) || !double.IsFinite(tolerance) || tolerance < 0)
                        {
                            throw Error($"TOLERANCE '{tol}' is not a number from 0 up");
                        }
                        End(6);
                    }
                    else
                    {
                        End(5);
                    }
                    return new ExpectStateCommand(number, text, path, op, value, tolerance);
                }
            default:
                throw Error($"'{kind}' is not notice, no notice, state or log");
        }
    }

    /// <summary>A JSON value as written (a number, true, false, null, an array or object); a quoted or other word is a string.</summary>
    private static JsonElement Value(Word word)
    {
        if (!word.Quoted)
        {
            try
            {
                using var document = JsonDocument.Parse(word.Text);
                // The clone outlives the document, which is disposed on leaving this block.
                return document.RootElement.Clone();
            }
            catch (JsonException)
            {
            }
        }
        // Reached by quoted words and by bare words that are not JSON, so chair and "chair" give
        // the same string.
        return JsonSerializer.SerializeToElement(word.Text);
    }

    /// <summary>The words of the line, and the line as written without its comment and outer spaces.</summary>
    private static List<Word> Split(string line, int number, out string text)
    {
        var words = new List<Word>();
        int i = 0, end = line.Length;
        while (true)
        {
            while (i < line.Length && line[i] is ' ' or '\t') i++;
            if (i >= line.Length) break;
            if (line[i] == '#')
            {
                end = i;
                break;
            }
            if (line[i] == '"')
            {
                // There is no escape for a quote inside quotes: the next one closes the word, and
                // whatever follows it starts a new word even without a space.
                int close = line.IndexOf('"', i + 1);
                if (close < 0) throw new ScriptParseException(number, "expect: a quote is not closed");
                words.Add(new Word(line[(i + 1)..close], Quoted: true));
                i = close + 1;
                continue;
            }
            int start = i;
            while (i < line.Length && line[i] is not (' ' or '\t')) i++;
            words.Add(new Word(line[start..i], Quoted: false));
        }
        // Keeps quotes and inner spacing as typed, for reports: expect log "a#b" # note gives
        // expect log "a#b".
        text = line[..end].Trim();
        return words;
    }
}
