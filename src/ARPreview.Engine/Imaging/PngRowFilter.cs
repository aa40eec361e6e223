namespace ARPreview.Engine.Imaging;

/// <summary>
/// Filters one row of 8-bit RGBA pixels for PNG. Every predictor reads only unfiltered bytes (the pixel
/// to the left, the one above, the one above-left), so rows can be filtered in any order and on any thread.
/// </summary>
internal static class PngRowFilter
{
    public const int BytesPerPixel = 4;

    /// <summary>
    /// Writes the filter byte and the filtered row into <paramref name="destination"/> (row length + 1).
    /// <paramref name="above"/> is the unfiltered row above, all zeros for the first row.
    /// </summary>
    public static void Apply(PngFilterType type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> destination)
    {
        if (above.Length != row.Length || destination.Length != row.Length + 1)
        {
            throw new ArgumentException("Row, row above and destination lengths do not match.");
        }

        destination[0] = (byte)type;
        Span<byte> output = destination[1..];
        switch (type)
        {
            case PngFilterType.None:
                row.CopyTo(output);
                break;
            case PngFilterType.Sub:
                ApplySub(row, output);
                break;
            case PngFilterType.Up:
                ApplyUp(row, above, output);
                break;
            case PngFilterType.Average:
                ApplyAverage(row, above, output);
                break;
            case PngFilterType.Paeth:
                ApplyPaeth(row, above, output);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown PNG filter.");
        }
    }

    /// <summary>
    /// The usual guess of how well a filtered row compresses: the sum of its bytes read as signed
    /// values, without sign. Smaller is better.
    /// </summary>
    public static long SumOfAbsoluteValues(ReadOnlySpan<byte> filteredRow)
    {
        long sum = 0;
        foreach (byte value in filteredRow)
        {
            sum += value < 128 ? value : 256 - value;
        }

        return sum;
    }

    private static void ApplySub(ReadOnlySpan<byte> row, Span<byte> output)
    {
        int count = Math.Min(BytesPerPixel, row.Length);
        row[..count].CopyTo(output);
        for (int i = BytesPerPixel; i < row.Length; i++)
        {
            output[i] = (byte)(row[i] - row[i - BytesPerPixel]);
        }
    }

    private static void ApplyUp(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output)
    {
        for (int i = 0; i < row.Length; i++)
        {
            output[i] = (byte)(row[i] - above[i]);
        }
    }

    private static void ApplyAverage(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output)
    {
        int count = Math.Min(BytesPerPixel, row.Length);
        for (int i = 0; i < count; i++)
        {
            output[i] = (byte)(row[i] - (above[i] >> 1));
        }

        for (int i = BytesPerPixel; i < row.Length; i++)
        {
            output[i] = (byte)(row[i] - ((row[i - BytesPerPixel] + above[i]) >> 1));
        }
    }

    private static void ApplyPaeth(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output)
    {
        // With no pixel to the left, the Paeth predictor is the byte above.
        int count = Math.Min(BytesPerPixel, row.Length);
        for (int i = 0; i < count; i++)
        {
            output[i] = (byte)(row[i] - above[i]);
        }

        for (int i = BytesPerPixel; i < row.Length; i++)
        {
            output[i] = (byte)(row[i] - PaethPredictor(row[i - BytesPerPixel], above[i], above[i - BytesPerPixel]));
        }
    }

    private static byte PaethPredictor(byte left, byte up, byte upLeft)
    {
        int distanceToLeft = Math.Abs(up - upLeft);
        int distanceToUp = Math.Abs(left - upLeft);
        int distanceToUpLeft = Math.Abs(left + up - 2 * upLeft);
        if (distanceToLeft <= distanceToUp && distanceToLeft <= distanceToUpLeft)
        {
            return left;
        }

        return distanceToUp <= distanceToUpLeft ? up : upLeft;
    }
}
