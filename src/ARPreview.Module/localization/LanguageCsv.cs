/// <summary>
/// The grammar of the language table: lines cut at every LF, cells cut at every comma, with no quoting, no
/// escaping and no trimming (a CR before the LF stays in the last cell). Line 0 is the header (key column, then
/// language names); each later line is one entry, whose row maps every header cell to the line's cell at the
/// same place. Cells beyond the header are ignored.
/// </summary>
internal static class LanguageCsv
{
    /// <summary>Why a line could not be added; the parse ends there.</summary>
    internal readonly record struct Stop(int LineIndex, string Reason, bool IsFinalEmptyLine);

    /// <summary>
    /// Adds the entries of <paramref name="text"/> to <paramref name="table"/> in file order, up to the first line
    /// that cannot be added. Returns that line, or null when every line was added.
    /// </summary>
    public static Stop? Parse(string text, Dictionary<string, Dictionary<string, string>> table)
    {
        string[] lines = text.Split('\n');
        string[] header = lines[0].Split(',');
        for (int i = 1; i < lines.Length; i++)
        {
            string[] cells = lines[i].Split(',');
            bool finalEmptyLine = i == lines.Length - 1 && lines[i].Length == 0;
            if (cells.Length < header.Length) return new Stop(i, "fewer cells than the header", finalEmptyLine);
            string key = cells[0];
            if (table.ContainsKey(key)) return new Stop(i, "repeated key", finalEmptyLine);
            var row = new Dictionary<string, string>(header.Length, StringComparer.Ordinal);
            for (int j = 0; j < header.Length; j++)
            {
                if (!row.TryAdd(header[j], cells[j])) return new Stop(i, "repeated column name in the header", finalEmptyLine);
            }
            table.Add(key, row);
        }
        return null;
    }
}
