using ARPreview.ArPlatform;

namespace ARPreview.Module.Tests.Session;

/// <summary>Keeps every line of the AR logger; <see cref="OnWrite"/> lets a test look at the world when a line is written.</summary>
internal sealed class SessionLog : IArLogSink
{
    public List<(ArLogLevel Level, string Text)> Lines { get; } = [];

    public Action<ArLogLevel, string>? OnWrite { get; set; }

    /// <summary>The module's lines: info and error (the platform itself writes warnings only).</summary>
    public IEnumerable<string> ModuleLines => Lines.Where(l => l.Level != ArLogLevel.Warning).Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == ArLogLevel.Error).Select(l => l.Text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public bool Accepts(ArLogLevel level) => true;

    public void Write(ArLogLevel level, string text)
    {
        Lines.Add((level, text));
        OnWrite?.Invoke(level, text);
    }
}
