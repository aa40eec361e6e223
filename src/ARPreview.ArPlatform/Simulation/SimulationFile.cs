namespace ARPreview.ArPlatform;

/// <summary>
/// Reads and parses the simulation's JSON files (rooms, device profiles). Every problem, also an unreadable or
/// too large file, is a <see cref="SimulationFileFormatException"/> whose message starts with what was read.
/// </summary>
internal static class SimulationFile
{
    /// <summary>
    /// Reads <paramref name="path"/> (at most <paramref name="maxBytes"/>) and parses it; <paramref name="kind"/>
    /// names the file in messages ("Room file"). The caller names a regular file (a pipe would block the read).
    /// </summary>
    public static T Load<T>(string path, long maxBytes, string kind, Func<string, T> parse)
    {
        string json;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > maxBytes) throw new SimulationFileFormatException($"{kind} '{path}' is larger than {maxBytes} bytes");
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SimulationFileFormatException($"{kind} '{path}' cannot be read: {e.Message}");
        }

        return Parse(json, $"{kind} '{path}'", parse);
    }

    /// <summary>Parses <paramref name="json"/>; <paramref name="source"/> starts the message of a refusal.</summary>
    public static T Parse<T>(string json, string source, Func<string, T> parse)
    {
        try
        {
            return parse(json);
        }
        catch (JsonFormatProblem problem)
        {
            throw new SimulationFileFormatException($"{source}: {problem.Message}");
        }
    }
}
