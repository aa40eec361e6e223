using ARPreview.ArPlatform;
using ARPreview.Engine.Logging;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// A log sink that keeps nothing. Without <see cref="TakesInfo"/> it refuses info lines, as a run whose sinks take
/// warnings and errors only; warnings and errors are counted, so a rig can tell that its frames stay clean.
/// </summary>
public sealed class BenchLogSink(bool takesInfo) : IArLogSink, ILogSink
{
    public bool TakesInfo { get; } = takesInfo;

    public int Warnings { get; private set; }

    public string? LastWarning { get; private set; }

    public bool Accepts(ArLogLevel level) => level != ArLogLevel.Info || TakesInfo;

    public void Write(ArLogLevel level, string text)
    {
        if (level == ArLogLevel.Info) return;
        Warnings++;
        LastWarning = text;
    }

    public void Write(LogLevel level, string text)
    {
        Warnings++;
        LastWarning = text;
    }
}
