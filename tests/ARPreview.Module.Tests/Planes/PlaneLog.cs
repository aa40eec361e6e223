using ARPreview.ArPlatform;

namespace ARPreview.Module.Tests.Planes;

/// <summary>Keeps every line of the AR logger.</summary>
internal sealed class PlaneLog : IArLogSink
{
    public List<(ArLogLevel Level, string Text)> Lines { get; } = [];

    public bool Accepts(ArLogLevel level) => true;

    public void Write(ArLogLevel level, string text) => Lines.Add((level, text));
}
