using System.Globalization;
using System.Text.Json;

namespace ARPreview.App.Scripting;

/// <summary>
/// A dot path into the dump's JSON, as <c>expect state</c> names a value: field names joined by dots, each
/// optionally followed by array indices (<c>controller.assets[0].position[1]</c>).
/// </summary>
internal sealed record StatePath(string Text, IReadOnlyList<object> Steps)
{
    /// <summary>The path read from its text, or null when it is not one.</summary>
    public static StatePath? Parse(string text)
    {
        var steps = new List<object>();
        foreach (string part in text.Split('.'))
        {
            int bracket = part.IndexOf('[');
            string name = bracket < 0 ? part : part[..bracket];
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
            steps.Add(name);
            string rest = bracket < 0 ? "" : part[bracket..];
            while (rest.Length > 0)
            {
                int close = rest.IndexOf(']');
                if (rest[0] != '[' || close < 2
                    || !int.TryParse(rest.AsSpan(1, close - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                {
                    return null;
                }
                steps.Add(index);
                rest = rest[(close + 1)..];
            }
        }
        return new StatePath(text, steps);
    }

    /// <summary>The value at the path, or false with the first step that is not there.</summary>
    public bool TryFind(JsonElement root, out JsonElement value, out string missing)
    {
        value = root;
        string walked = "";
        foreach (object step in Steps)
        {
            if (step is string name)
            {
                walked = walked.Length == 0 ? name : walked + "." + name;
                if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(name, out value))
                {
                    missing = walked;
                    return false;
                }
            }
            else
            {
                int index = (int)step;
                walked += $"[{index}]";
                if (value.ValueKind != JsonValueKind.Array || index >= value.GetArrayLength())
                {
                    missing = walked;
                    return false;
                }
                value = value[index];
            }
        }
        missing = "";
        return true;
    }
}
