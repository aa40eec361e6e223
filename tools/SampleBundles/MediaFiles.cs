/*
 * Turns callbacks that give a colour per texel or an amplitude per moment into complete PNG and
 * WAV files in memory. The PNG entry points differ only in channel count: each wraps its callback
 * in a TexelWriter for the shared Png, which filters and deflates row by row and frames the result
 * through Chunk. Wav fills one array whose size is worked out beforehand. PNG integers are
 * big-endian and WAV integers little-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace ARPreview.Tools.SampleBundles;

/// <summary>Minimal writers for the generated textures (PNG, RGB or RGBA, rows top to bottom) and sounds (WAV, 16-bit mono).</summary>
internal static class MediaFiles
{
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel) =>
        Png(width, height, 3, (x, y, texel) =>
        {
            (texel[0], texel[1], texel[2]) = pixel(x, y);
        });

    /// <summary>A PNG with an alpha channel (straight, not premultiplied, as glTF wants).</summary>
    public static byte[] PngWithAlpha(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel) =>
        Png(width, height, 4, (x, y, texel) =>
        {
            (texel[0], texel[1], texel[2], texel[3]) = pixel(x, y);
        });

    private delegate void TexelWriter(int x, int y, Span<byte> texel);

    private static byte[] Png(int width, int height, int channels, TexelWriter pixel)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB. The last three header bytes stay zero: deflate, the
        // standard filter set, no interlacing.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        // This block must end before raw is read, because disposing the ZLibStream writes the last
        // compressed bytes and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Each row is written with the Paeth filter (each byte less the likeliest of its left, upper and
            // upper-left neighbours), which makes smooth generated textures much smaller once deflated.
            int stride = width * channels;
            // Starts as zeros, which is what PNG prescribes for the row above the first.
            var previous = new byte[stride];
            var current = new byte[stride];
            var filtered = new byte[1 + stride];
            filtered[0] = 4;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++) pixel(x, y, current.AsSpan(x * channels, channels));
                for (int i = 0; i < stride; i++)
                {
                    int left = i >= channels ? current[i - channels] : 0;
                    int upLeft = i >= channels ? previous[i - channels] : 0;
                    // The difference wraps modulo 256: byte 10 with prediction 250 gives -240,
                    // stored as 16, and a decoder adds 250 and gets 10 again.
                    filtered[1 + i] = (byte)(current[i] - Paeth(left, previous[i], upLeft));
                }
                z.Write(filtered);
                (previous, current) = (current, previous);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public static byte[] Wav(int sampleRate, float seconds, Func<float, float> wave)
    {
        // A fraction of a sample is dropped. 44100 Hz for 0.5 s gives 22050 samples and a file of
        // 44 + 44100 = 44144 bytes.
        int count = (int)(sampleRate * seconds);
        var wav = new byte[44 + count * 2];
        var s = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], count * 2);
        for (int i = 0; i < count; i++)
        {
            // Clamped before scaling, since a wave beyond ±1 would not fit a short; -1 becomes
            // -32767.
            float v = Math.Clamp(wave(i / (float)sampleRate), -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(v * short.MaxValue));
        }
        return wav;
    }

    /// <summary>
    /// Returns the neighbour nearest to left + up - upLeft. For 100, 110 and 105 the estimate is
    /// 105, so upLeft wins with distance 0. Ties go to left, then up; decoders use the same order,
    /// so changing it would corrupt pictures.
    /// </summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        int estimate = left + up - upLeft;
        int toLeft = Math.Abs(estimate - left), toUp = Math.Abs(estimate - up), toUpLeft = Math.Abs(estimate - upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft) return left;
        return toUp <= toUpLeft ? up : upLeft;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The checksum covers type and data together, while the length written above counts the
        // data alone.
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typeAndData));
        png.Write(number);
    }
}
