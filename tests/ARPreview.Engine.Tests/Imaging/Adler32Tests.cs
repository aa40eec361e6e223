/*
 * Checks the Adler-32 code against published sums and against the byte-by-byte reference in
 * PngFileReader. One buffer is split in two, and both joining two separate sums and carrying the
 * first sum on through the second part must give the sum of the whole.
 */
using System.Text;
using ARPreview.Engine.Imaging;

namespace ARPreview.Engine.Tests.Imaging;

public class Adler32Tests
{
    [Theory]
    [InlineData("", 0x00000001u)]
    [InlineData("a", 0x00620062u)]
    [InlineData("Wikipedia", 0x11E60398u)]
    public void Known_checksums(string text, uint expected)
    {
        Assert.Equal(expected, Adler32.Update(Adler32.Initial, Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(5551, 5553)]
    [InlineData(65521, 65521)]
    [InlineData(300_000, 1)]
    [InlineData(123_457, 777_777)]
    public void Combined_checksums_equal_one_pass_over_both_parts(int firstLength, int secondLength)
    {
        byte[] data = new byte[firstLength + secondLength];
        Array.Fill(data, (byte)0xFF);
        // The first half is noise and the rest stays 0xFF, the largest byte, which makes the
        // running sums grow fastest.
        new Random(firstLength ^ secondLength).NextBytes(data.AsSpan(0, data.Length / 2));

        uint first = Adler32.Update(Adler32.Initial, data.AsSpan(0, firstLength));
        uint second = Adler32.Update(Adler32.Initial, data.AsSpan(firstLength));

        Assert.Equal(PngFileReader.ReferenceAdler32(data), Adler32.Combine(first, second, secondLength));
        Assert.Equal(PngFileReader.ReferenceAdler32(data), Adler32.Update(first, data.AsSpan(firstLength)));
    }
}
