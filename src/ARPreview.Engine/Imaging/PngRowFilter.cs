using System.Numerics;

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
        int width = Vector<byte>.Count;
        var total = Vector<uint>.Zero;
        int i = 0;
        for (; i <= filteredRow.Length - width; i += width)
        {
            var value = new Vector<byte>(filteredRow[i..]);
            // As a signed byte, |v| is the smaller of v and 256 - v.
            Vector<byte> magnitude = Vector.Min(value, Vector<byte>.Zero - value);
            Vector.Widen(magnitude, out Vector<ushort> low, out Vector<ushort> high);
            Vector.Widen(low + high, out Vector<uint> lowSum, out Vector<uint> highSum);
            total += lowSum + highSum;
        }

        long sum = Vector.Sum(total);
        for (; i < filteredRow.Length; i++)
        {
            byte value = filteredRow[i];
            sum += value < 128 ? value : 256 - value;
        }

        return sum;
    }

    // Each filter runs whole vectors first and finishes the row byte by byte. The first pixel has no
    // left neighbour and is done before the vectors start.
    private static void ApplySub(ReadOnlySpan<byte> row, Span<byte> output)
    {
        int count = Math.Min(BytesPerPixel, row.Length);
        row[..count].CopyTo(output);
        int i = BytesPerPixel;
        for (; i <= row.Length - Vector<byte>.Count; i += Vector<byte>.Count)
        {
            (new Vector<byte>(row[i..]) - new Vector<byte>(row[(i - BytesPerPixel)..])).CopyTo(output[i..]);
        }

        for (; i < row.Length; i++)
        {
            output[i] = (byte)(row[i] - row[i - BytesPerPixel]);
        }
    }

    private static void ApplyUp(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output)
    {
        int i = 0;
        for (; i <= row.Length - Vector<byte>.Count; i += Vector<byte>.Count)
        {
            (new Vector<byte>(row[i..]) - new Vector<byte>(above[i..])).CopyTo(output[i..]);
        }

        for (; i < row.Length; i++)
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

        int j = BytesPerPixel;
        for (; j <= row.Length - Vector<byte>.Count; j += Vector<byte>.Count)
        {
            var left = new Vector<byte>(row[(j - BytesPerPixel)..]);
            var up = new Vector<byte>(above[j..]);
            // floor((left + up) / 2) without leaving 8 bits.
            Vector<byte> average = (left & up) + Vector.ShiftRightLogical(left ^ up, 1);
            (new Vector<byte>(row[j..]) - average).CopyTo(output[j..]);
        }

        for (; j < row.Length; j++)
        {
            output[j] = (byte)(row[j] - ((row[j - BytesPerPixel] + above[j]) >> 1));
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

        int j = BytesPerPixel;
        for (; j <= row.Length - Vector<byte>.Count; j += Vector<byte>.Count)
        {
            Vector.Widen(new Vector<byte>(row[(j - BytesPerPixel)..]), out Vector<ushort> leftLow, out Vector<ushort> leftHigh);
            Vector.Widen(new Vector<byte>(above[j..]), out Vector<ushort> upLow, out Vector<ushort> upHigh);
            Vector.Widen(new Vector<byte>(above[(j - BytesPerPixel)..]), out Vector<ushort> upLeftLow, out Vector<ushort> upLeftHigh);
            Vector<ushort> predictionLow = PaethPredictor(leftLow, upLow, upLeftLow);
            Vector<ushort> predictionHigh = PaethPredictor(leftHigh, upHigh, upLeftHigh);
            (new Vector<byte>(row[j..]) - Vector.Narrow(predictionLow, predictionHigh)).CopyTo(output[j..]);
        }

        for (; j < row.Length; j++)
        {
            output[j] = (byte)(row[j] - PaethPredictor(row[j - BytesPerPixel], above[j], above[j - BytesPerPixel]));
        }
    }

    private static Vector<ushort> PaethPredictor(Vector<ushort> left, Vector<ushort> up, Vector<ushort> upLeft)
    {
        Vector<short> upMinusUpLeft = Vector.AsVectorInt16(up) - Vector.AsVectorInt16(upLeft);
        Vector<short> leftMinusUpLeft = Vector.AsVectorInt16(left) - Vector.AsVectorInt16(upLeft);
        Vector<short> distanceToLeft = Vector.Abs(upMinusUpLeft);
        Vector<short> distanceToUp = Vector.Abs(leftMinusUpLeft);
        Vector<short> distanceToUpLeft = Vector.Abs(upMinusUpLeft + leftMinusUpLeft);
        Vector<ushort> chooseLeft = Vector.AsVectorUInt16(
            Vector.LessThanOrEqual(distanceToLeft, distanceToUp) & Vector.LessThanOrEqual(distanceToLeft, distanceToUpLeft));
        Vector<ushort> chooseUp = Vector.AsVectorUInt16(Vector.LessThanOrEqual(distanceToUp, distanceToUpLeft));
        return Vector.ConditionalSelect(chooseLeft, left, Vector.ConditionalSelect(chooseUp, up, upLeft));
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
