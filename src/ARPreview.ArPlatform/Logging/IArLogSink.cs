namespace ARPreview.ArPlatform;

/// <summary>Where the platform's logger writes its lines (standard error, a file, a test list).</summary>
public interface IArLogSink
{
    /// <summary>Whether lines of this level are written at all; the logger formats nothing otherwise.</summary>
    bool Accepts(ArLogLevel level);

    void Write(ArLogLevel level, string text);
}
