namespace ARPreview.ArPlatform;

/// <summary>Where the platform's logger writes its lines (standard error, a file, a test list).</summary>
public interface IArLogSink
{
    /// <summary>Whether lines of this level are written at all; the logger formats nothing otherwise.</summary>
    bool Accepts(ArLogLevel level);

    void Write(ArLogLevel level, string text);

    /// <summary>
    /// A line formatted into the logger's buffer, valid only during the call: a sink that keeps the line copies it
    /// (the default makes a string of it), one that only writes it out needs no string at all.
    /// </summary>
    void Write(ArLogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}
