namespace ARPreview.Engine.Imaging;

/// <summary>
/// The Adler-32 checksum that ends a zlib stream. Strips of a picture are checksummed on separate
/// threads and their sums joined with <see cref="Combine"/>, as if the data had been summed in one pass.
/// </summary>
internal static class Adler32
{
    public const uint Initial = 1;

    private const uint Modulus = 65521;

    // The largest run of bytes whose sums cannot overflow 32 bits before the modulus is taken.
    private const int MaxRunBeforeModulus = 5552;

    public static uint Update(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xFFFF;
        uint b = adler >> 16;
        while (!data.IsEmpty)
        {
            int run = Math.Min(data.Length, MaxRunBeforeModulus);
            ReadOnlySpan<byte> block = data[..run];
            int i = 0;
            for (; i + 4 <= block.Length; i += 4)
            {
                a += block[i];
                b += a;
                a += block[i + 1];
                b += a;
                a += block[i + 2];
                b += a;
                a += block[i + 3];
                b += a;
            }

            for (; i < block.Length; i++)
            {
                a += block[i];
                b += a;
            }

            a %= Modulus;
            b %= Modulus;
            data = data[run..];
        }

        return (b << 16) | a;
    }

    /// <summary>The checksum of A followed by B, from the checksums of A and B and the length of B.</summary>
    public static uint Combine(uint first, uint second, long secondLength)
    {
        uint remainder = (uint)(secondLength % Modulus);
        ulong sum1 = first & 0xFFFF;
        ulong sum2 = remainder * sum1 % Modulus;
        sum1 += (second & 0xFFFF) + Modulus - 1;
        sum2 += (first >> 16) + (second >> 16) + Modulus - remainder;
        if (sum1 >= Modulus)
        {
            sum1 -= Modulus;
        }

        if (sum1 >= Modulus)
        {
            sum1 -= Modulus;
        }

        if (sum2 >= 2 * Modulus)
        {
            sum2 -= 2 * Modulus;
        }

        if (sum2 >= Modulus)
        {
            sum2 -= Modulus;
        }

        return (uint)(sum1 | (sum2 << 16));
    }
}
