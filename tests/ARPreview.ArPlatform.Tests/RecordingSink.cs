/*
 * Stores log lines in memory for tests to read back; Write keeps whatever it is given, so
 * filtering by level depends on the caller asking Accepts first.
 */
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

/// <summary>Keeps every line it accepts; levels outside <see cref="Accepted"/> are rejected.</summary>
internal sealed class RecordingSink : IArLogSink
{
    public RecordingSink(params ArLogLevel[] accepted)
    {
        // Naming no level accepts Info, Warning and Error instead of nothing.
        Accepted = accepted.Length == 0 ? [ArLogLevel.Info, ArLogLevel.Warning, ArLogLevel.Error] : [.. accepted];
    }

    public HashSet<ArLogLevel> Accepted { get; }

    public List<(ArLogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>
    /// Evaluated anew on each read, so it includes lines written since the last one.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == ArLogLevel.Warning).Select(l => l.Text);

    public bool Accepts(ArLogLevel level) => Accepted.Contains(level);

    public void Write(ArLogLevel level, string text) => Lines.Add((level, text));
}
