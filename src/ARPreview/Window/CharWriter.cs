using System.Globalization;

namespace ARPreview.App.Window;

/// <summary>
/// Writes texts and integers into a span, for panel texts made again often: no string, and no boxing of a number
/// even before the JIT has optimised the caller (an interpolated handler boxes there).
/// </summary>
internal ref struct CharWriter(Span<char> to)
{
    private readonly Span<char> _to = to;

    /// <summary>How many characters were written; what did not fit is left out.</summary>
    public int Length { get; private set; }

    public void Write(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _to.Length - Length);
        text[..n].CopyTo(_to[Length..]);
        Length += n;
    }

    public void Write(int value)
    {
        if (value.TryFormat(_to[Length..], out int written, default, CultureInfo.InvariantCulture)) Length += written;
    }
}
