using System.Globalization;
using System.Text;

namespace ARPreview.App.Running;

/// <summary>
/// Text from outside (host strings, paths, exception messages) made safe to show as one line: every control
/// character (C0, DEL, C1, which hold CR, LF, vertical tab, form feed, NEL, FS/GS/RS and ESC) and the Unicode line
/// and paragraph separators are written as escapes (<c>\n</c>, <c>\u001B</c>), so that one log call gives one line
/// and no terminal escape sequence reaches a terminal. A lone surrogate, which no UTF-8 writer can encode, is
/// escaped too. For the host panel, the bidirectional controls are escaped as well, so that a string cannot
/// reorder what the panel shows.
/// </summary>
internal static class PrintableText
{
    /// <summary>One line without control characters or line separators.</summary>
    public static string OneLine(string text) => Escape(text, bidirectional: false);

    /// <summary>As <see cref="OneLine"/>, and without bidirectional controls: for a line the panel shows.</summary>
    public static string ForPanel(string text) => Escape(text, bidirectional: true);

    /// <summary>Whether <see cref="OneLine"/> would give the text back unchanged.</summary>
    public static bool IsOneLine(ReadOnlySpan<char> text) => IsUnchanged(text, bidirectional: false);

    /// <summary>Whether <see cref="ForPanel"/> would give the text back unchanged.</summary>
    public static bool IsForPanel(ReadOnlySpan<char> text) => IsUnchanged(text, bidirectional: true);

    private static bool IsUnchanged(ReadOnlySpan<char> text, bool bidirectional)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text, i, bidirectional)) return false;
        }
        return true;
    }

    private static string Escape(string text, bool bidirectional)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first, bidirectional)) first++;
        if (first == text.Length) return text;

        var line = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i, bidirectional)) line.Append(c);
            else if (c == '\n') line.Append("\\n");
            else if (c == '\r') line.Append("\\r");
            else if (c == '\t') line.Append("\\t");
            else line.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }

    private static bool NeedsEscape(ReadOnlySpan<char> text, int at, bool bidirectional)
    {
        char c = text[at];
        if (c < ' ' || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029') return true;
        if (char.IsHighSurrogate(c)) return at + 1 == text.Length || !char.IsLowSurrogate(text[at + 1]);
        if (char.IsLowSurrogate(c)) return at == 0 || !char.IsHighSurrogate(text[at - 1]);
        return bidirectional && IsBidirectionalControl(c);
    }

    /// <summary>The marks, embeddings, overrides and isolates of the Unicode bidirectional algorithm.</summary>
    private static bool IsBidirectionalControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';
}
