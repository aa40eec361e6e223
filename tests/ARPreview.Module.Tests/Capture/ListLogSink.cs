/*
 * Collects log lines in memory, in writing order and at every level, for tests to inspect.
 */
using ARPreview.ArPlatform;

namespace ARPreview.Module.Tests.Capture;

/// <summary>Keeps every line of the AR logger.</summary>
public sealed class ListLogSink : IArLogSink
{
    public List<(ArLogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>
    /// Filtered anew at each enumeration, so errors logged later appear too.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(static l => l.Level == ArLogLevel.Error).Select(static l => l.Text);

    public bool Accepts(ArLogLevel level) => true;

    public void Write(ArLogLevel level, string text) => Lines.Add((level, text));
}
