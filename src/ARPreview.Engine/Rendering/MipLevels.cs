namespace ARPreview.Engine.Rendering;

/// <summary>
/// The smaller levels of an RGBA image for sampling it minified: each level half the one before (rounded down, at
/// least 1) down to 1 x 1, each texel the mean of the 2 x 2 texels it covers (the last row or column counted twice where
/// a side is odd). Colours of an sRGB image are averaged as linear light, as the GL's own mip generation does for
/// sRGB textures; alpha, and every channel of a plain image, as stored values.
/// </summary>
public static class MipLevels
{
    /// <summary>The number of levels below the image's own one for a <paramref name="width"/> x <paramref name="height"/> image.</summary>
    public static int CountBelow(int width, int height) => (int)Math.Log2(Math.Max(width, height));

    // Levels of this many texels or more are made in bands of rows side by side on the thread pool (a model's
    // textures are made while it loads, in the frame that places it).
    private const int SideBySideTexels = 128 * 128;
    private const int BandRows = 16;

    /// <summary>The levels below <paramref name="rgba"/> (a <paramref name="width"/> x <paramref name="height"/> image), largest first.</summary>
    public static unsafe byte[][] Make(ReadOnlySpan<byte> rgba, int width, int height, bool srgb)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not a {width} x {height} RGBA image.", nameof(rgba));
        var levels = new byte[CountBelow(width, height)][];
        fixed (byte* image = rgba)
        {
            nint top = (nint)image;
            int topBytes = rgba.Length;
            for (int i = 0; i < levels.Length; i++)
            {
                int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
                var level = new byte[w * h * 4];
                if ((long)w * h < SideBySideTexels)
                {
                    Halve(i == 0 ? rgba : levels[i - 1], width, height, w, level, 0, h, srgb);
                }
                else
                {
                    var (aboveWidth, aboveHeight, above) = (width, height, i == 0 ? null : levels[i - 1]);
                    Parallel.For(0, (h + BandRows - 1) / BandRows, band => Halve(above ?? new ReadOnlySpan<byte>((void*)top, topBytes), aboveWidth, aboveHeight, w, level,
                        band * BandRows, Math.Min(h, (band + 1) * BandRows), srgb));
                }
                levels[i] = level;
                (width, height) = (w, h);
            }
        }
        return levels;
    }

    // Rows [firstRow, endRow) of the level below `above`. Run for every texel of the room's tiles while the app starts:
    // compiled optimised at once, not first as quick unoptimised code. Texels are read as 32-bit words: plain
    // channels are averaged two at a time in 16-bit fields of a word (the even bytes, then the odd ones), sRGB colour
    // channels through the tables of linear light and its bytes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Halve(ReadOnlySpan<byte> above, int width, int height, int w, byte[] level, int firstRow, int endRow, bool srgb)
    {
        // The second column of a pair is the first again in an image one texel wide (the level is one texel wide too).
        int next = width > 1 ? 1 : 0;
        fixed (byte* source = above)
        fixed (byte* target = level)
        fixed (float* linear = SrgbBytes.LinearTable)
        fixed (int* starts = SrgbBytes.BucketStarts)
        fixed (float* steps = SrgbBytes.BucketSteps)
        {
            for (int y = firstRow; y < endRow; y++)
            {
                uint* rowA = (uint*)source + (Math.Min(2 * y, height - 1) * width), rowB = (uint*)source + (Math.Min((2 * y) + 1, height - 1) * width);
                uint* row = (uint*)target + (y * w);
                int x = 0;
                if (!srgb)
                {
                    for (; x < w; x++) row[x] = Mean(rowA[2 * x], rowA[(2 * x) + next], rowB[2 * x], rowB[(2 * x) + next]);
                    continue;
                }
                for (; x < w; x++)
                {
                    byte* a = (byte*)(rowA + (2 * x)), b = (byte*)(rowA + (2 * x) + next), c = (byte*)(rowB + (2 * x)), d = (byte*)(rowB + (2 * x) + next);
                    byte* o = (byte*)(row + x);
                    o[0] = SrgbBytes.EncodeUnit((linear[a[0]] + linear[b[0]] + linear[c[0]] + linear[d[0]]) * 0.25f, starts, steps);
                    o[1] = SrgbBytes.EncodeUnit((linear[a[1]] + linear[b[1]] + linear[c[1]] + linear[d[1]]) * 0.25f, starts, steps);
                    o[2] = SrgbBytes.EncodeUnit((linear[a[2]] + linear[b[2]] + linear[c[2]] + linear[d[2]]) * 0.25f, starts, steps);
                    o[3] = (byte)((a[3] + b[3] + c[3] + d[3] + 2) >> 2);
                }
            }
        }
    }

    // The mean of four texels channel by channel, rounded half up: (a + b + c + d + 2) / 4 of each byte.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static uint Mean(uint a, uint b, uint c, uint d)
    {
        const uint EvenBytes = 0x00FF00FF, Half = 0x00020002;
        uint even = (a & EvenBytes) + (b & EvenBytes) + (c & EvenBytes) + (d & EvenBytes) + Half;
        uint odd = ((a >> 8) & EvenBytes) + ((b >> 8) & EvenBytes) + ((c >> 8) & EvenBytes) + ((d >> 8) & EvenBytes) + Half;
        return ((even >> 2) & EvenBytes) | (((odd >> 2) & EvenBytes) << 8);
    }
}
