using System.Globalization;
using System.Runtime.CompilerServices;

namespace ARPreview.ArPlatform;

/// <summary>
/// A composite format text ("{0} at {1:0.00}") parsed once, that writes the logger's usual argument types (text,
/// the integer and floating-point numbers, bool, char) into a span with the invariant culture: the same characters
/// as <see cref="string.Format(IFormatProvider, string, object?[])"/> gives, without boxing a number on the way.
/// Its parser takes only the plain forms (<c>{index}</c>, <c>{index,alignment}</c>, <c>{index:format}</c>, doubled
/// braces); <see cref="Parse"/> gives null for anything else and <see cref="TryWrite"/> false for an argument of
/// another type, so that the caller takes the runtime's own formatting for those.
/// </summary>
internal sealed class LogFormat
{
    /// <summary>The longest alignment taken; a wider one goes to the runtime's formatting.</summary>
    private const int MaxAlignment = 1000;

    private readonly Segment[] _segments;

    private LogFormat(Segment[] segments)
    {
        _segments = segments;
    }

    /// <summary>The number of arguments the text needs: one more than its highest index.</summary>
    public int ArgumentsNeeded { get; private init; }

    /// <summary>The parsed text, or null when it has a form this parser leaves to the runtime (or is no valid format).</summary>
    public static LogFormat? Parse(string format)
    {
        var segments = new List<Segment>();
        var literal = new System.Text.StringBuilder();
        int needed = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '}')
            {
                if (i + 1 >= format.Length || format[i + 1] != '}') return null;
                literal.Append('}');
                i++;
                continue;
            }
            if (c != '{')
            {
                literal.Append(c);
                continue;
            }
            if (i + 1 < format.Length && format[i + 1] == '{')
            {
                literal.Append('{');
                i++;
                continue;
            }
            int close = format.IndexOf('}', i + 1);
            if (close < 0 || (close + 1 < format.Length && format[close + 1] == '}') || ParseItem(format.AsSpan(i + 1, close - i - 1)) is not { } item) return null;
            if (literal.Length > 0) segments.Add(new Segment(literal.ToString(), -1, 0, null));
            literal.Clear();
            segments.Add(item);
            needed = Math.Max(needed, item.Index + 1);
            i = close;
        }
        if (literal.Length > 0) segments.Add(new Segment(literal.ToString(), -1, 0, null));
        return new LogFormat([.. segments]) { ArgumentsNeeded = needed };
    }

    /// <summary>
    /// Writes the line; false when it does not fit, when the text needs more arguments than <paramref name="count"/>,
    /// or when an argument is of a type this formatter leaves to the runtime.
    /// </summary>
    public bool TryWrite<T0, T1, T2>(Span<char> destination, out int written, int count, T0 a0, T1 a1, T2 a2)
    {
        written = 0;
        if (ArgumentsNeeded > count) return false;
        try
        {
            return TryWriteSegments(destination, ref written, a0, a1, a2);
        }
        catch (FormatException)
        {
            // A format string the number does not take ("{0:X}" of a float): the runtime's path says so too.
            return false;
        }
    }

    private bool TryWriteSegments<T0, T1, T2>(Span<char> destination, ref int written, T0 a0, T1 a1, T2 a2)
    {
        foreach (var segment in _segments)
        {
            var rest = destination[written..];
            int length;
            if (segment.Literal is { } text)
            {
                if (!text.TryCopyTo(rest)) return false;
                length = text.Length;
            }
            else
            {
                bool ok = segment.Index switch
                {
                    0 => TryWriteValue(rest, a0, segment.Format, out length),
                    1 => TryWriteValue(rest, a1, segment.Format, out length),
                    _ => TryWriteValue(rest, a2, segment.Format, out length),
                };
                if (!ok || !TryAlign(rest, ref length, segment.Alignment)) return false;
            }
            written += length;
        }
        return true;
    }

    /// <summary>One argument as <see cref="ISpanFormattable"/> (or <see cref="object.ToString"/> for bool and text) writes it.</summary>
    private static bool TryWriteValue<T>(Span<char> to, T value, string? format, out int written)
    {
        var provider = CultureInfo.InvariantCulture;
        // Each test is a constant of the instantiation: the JIT keeps the one branch, and no number is boxed.
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(uint)) return Unsafe.As<T, uint>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(ulong)) return Unsafe.As<T, ulong>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(short)) return Unsafe.As<T, short>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(ushort)) return Unsafe.As<T, ushort>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(byte)) return Unsafe.As<T, byte>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(sbyte)) return Unsafe.As<T, sbyte>(ref value).TryFormat(to, out written, format, provider);
        if (typeof(T) == typeof(char)) return TryCopy(Unsafe.As<T, char>(ref value), to, out written);
        if (typeof(T) == typeof(bool)) return TryCopy(Unsafe.As<T, bool>(ref value) ? bool.TrueString : bool.FalseString, to, out written);
        if (typeof(T) == typeof(string)) return TryCopy(Unsafe.As<T, string?>(ref value), to, out written);
        written = 0;
        return false;
    }

    private static bool TryCopy(char c, Span<char> to, out int written)
    {
        written = 1;
        if (to.IsEmpty) return false;
        to[0] = c;
        return true;
    }

    private static bool TryCopy(string? text, Span<char> to, out int written)
    {
        written = text?.Length ?? 0;
        return text is null || text.TryCopyTo(to);
    }

    /// <summary>Pads the value just written to the alignment's width: right-aligned when positive, left when negative.</summary>
    private static bool TryAlign(Span<char> at, ref int length, int alignment)
    {
        int width = Math.Abs(alignment);
        if (length >= width) return true;
        if (width > at.Length) return false;
        int padding = width - length;
        if (alignment > 0)
        {
            at[..length].CopyTo(at[padding..]);
            at[..padding].Fill(' ');
        }
        else at[length..width].Fill(' ');
        length = width;
        return true;
    }

    /// <summary>The inside of a format item: digits, then optionally ",[-]digits", then optionally ":format" without braces.</summary>
    private static Segment? ParseItem(ReadOnlySpan<char> item)
    {
        int colon = item.IndexOf(':');
        var head = colon < 0 ? item : item[..colon];
        string? format = colon < 0 ? null : item[(colon + 1)..].ToString();
        if (format is not null && format.Contains('{', StringComparison.Ordinal)) return null;
        int comma = head.IndexOf(',');
        var index = comma < 0 ? head : head[..comma];
        if (!IsDigits(index) || index.Length > 1 || index[0] > '2') return null;
        int alignment = 0;
        if (comma >= 0)
        {
            var width = head[(comma + 1)..];
            bool left = width.Length > 0 && width[0] == '-';
            if (left) width = width[1..];
            if (!IsDigits(width) || width.Length > 4) return null;
            alignment = int.Parse(width, CultureInfo.InvariantCulture);
            if (alignment > MaxAlignment) return null;
            if (left) alignment = -alignment;
        }
        return new Segment(null, index[0] - '0', alignment, string.IsNullOrEmpty(format) ? null : format);
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return false;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return false;
        }
        return true;
    }

    private readonly record struct Segment(string? Literal, int Index, int Alignment, string? Format);
}
