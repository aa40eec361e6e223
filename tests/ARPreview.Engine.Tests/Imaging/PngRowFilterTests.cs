/*
 * Filters random rows with PngRowFilter and restores them with a plain scalar decoder written
 * here, so the two share no code and an error in the filter can't cancel itself out. The absolute
 * sum is likewise compared with a simple one-byte-at-a-time sum.
 */
using ARPreview.Engine.Imaging;

namespace ARPreview.Engine.Tests.Imaging;

public class PngRowFilterTests
{
    // Pixel counts around the vector widths (16 and 32 bytes) and their tails.
    public static TheoryData<int, int> FiltersAndWidths()
    {
        var cases = new TheoryData<int, int>();
        foreach (int filter in new[] { 0, 1, 2, 3, 4 })
        {
            foreach (int pixels in new[] { 1, 2, 3, 4, 5, 7, 8, 9, 16, 17, 33, 270 })
            {
                cases.Add(filter, pixels);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(FiltersAndWidths))]
    public void A_decoder_undoing_the_filter_gets_the_row_back(int filter, int pixels)
    {
        var random = new Random((filter * 1000) + pixels);
        byte[] row = new byte[pixels * 4], above = new byte[pixels * 4];
        random.NextBytes(row);
        random.NextBytes(above);
        // One byte longer than the row, because the filter type goes in front of the filtered
        // bytes.
        byte[] filtered = new byte[row.Length + 1];

        PngRowFilter.Apply((PngFilterType)filter, row, above, filtered);

        Assert.Equal(filter, filtered[0]);
        Assert.Equal(row, Unfilter(filtered, above));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(4321)]
    public void Sum_of_absolute_values_reads_bytes_as_signed(int length)
    {
        byte[] data = new byte[length];
        new Random(length).NextBytes(data);
        if (length > 0)
        {
            // 0x80 is -128 as a signed byte, and its absolute value 128 does not fit in one. The
            // expected sum widens to int before Abs for the same reason.
            data[0] = 0x80;
        }

        long expected = data.Sum(value => (long)Math.Abs((int)(sbyte)value));

        Assert.Equal(expected, PngRowFilter.SumOfAbsoluteValues(data));
    }

    // Row reconstruction as a PNG decoder does it, one byte at a time from already restored bytes.
    private static byte[] Unfilter(byte[] filtered, byte[] above)
    {
        byte[] row = new byte[filtered.Length - 1];
        for (int i = 0; i < row.Length; i++)
        {
            // Four bytes back is the same channel of the pixel to the left; the first pixel has no
            // left neighbour and uses 0.
            int left = i >= 4 ? row[i - 4] : 0;
            int up = above[i];
            int upLeft = i >= 4 ? above[i - 4] : 0;
            int prediction = filtered[0] switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                _ => Paeth(left, up, upLeft),
            };
            // The cast wraps modulo 256, as PNG filtering requires: 250 + 10 gives 4.
            row[i] = (byte)(filtered[i + 1] + prediction);
        }

        return row;
    }

    /// <summary>
    /// Ties go to a, then b, then c. With a = 6, b = 12, c = 10, p is 8 and both a and c are 2
    /// away, so a is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
