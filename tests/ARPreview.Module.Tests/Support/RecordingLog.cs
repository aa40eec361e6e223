using ARPreview.ArPlatform;

namespace ARPreview.Module.Tests;

/// <summary>Keeps every line of the AR logger; <see cref="OnWrite"/> lets a test look at the world when a line is written.</summary>
public sealed class RecordingLog : IArLogSink
{
    public List<(ArLogLevel Level, string Text)> Lines { get; } = [];

    public Action<ArLogLevel, string>? OnWrite { get; set; }

    public IEnumerable<string> Texts => Lines.Select(static l => l.Text);

    /// <summary>The module's lines: info and error (the platform itself writes warnings only).</summary>
    public IEnumerable<string> ModuleLines => Lines.Where(static l => l.Level != ArLogLevel.Warning).Select(static l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(static l => l.Level == ArLogLevel.Error).Select(static l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(static l => l.Level == ArLogLevel.Warning).Select(static l => l.Text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public bool Accepts(ArLogLevel level) => true;

    public void Write(ArLogLevel level, string text)
    {
        Lines.Add((level, text));
        OnWrite?.Invoke(level, text);
    }
}
