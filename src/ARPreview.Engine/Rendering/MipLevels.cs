namespace ARPreview.Engine.Rendering;

/// <summary>
/// The smaller levels of an RGBA image for sampling it minified: each level half the one before (rounded down, at
/// least 1) down to 1 x 1, each texel the mean of the 2 x 2 texels it covers (the last row or column counted twice where
/// a side is odd). Colours of an sRGB image are averaged as linear light, as the GL's own mip generation does for
/// sRGB textures; alpha, and every channel of a plain image, as stored values.
/// </summary>
public static class MipLevels
{
    private static readonly float[] s_srgbToLinear = Table();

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
    // compiled optimised at once, not first as quick unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Halve(ReadOnlySpan<byte> above, int width, int height, int w, byte[] level, int firstRow, int endRow, bool srgb)
    {
        for (int y = firstRow; y < endRow; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min((2 * y) + 1, height - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min((2 * x) + 1, width - 1);
                int a = ((y0 * width) + x0) * 4, b = ((y0 * width) + x1) * 4, c = ((y1 * width) + x0) * 4, d = ((y1 * width) + x1) * 4;
                int o = ((y * w) + x) * 4;
                for (int channel = 0; channel < 4; channel++)
                {
                    if (srgb && channel < 3)
                    {
                        var table = s_srgbToLinear;
                        float linear = (table[above[a + channel]] + table[above[b + channel]] + table[above[c + channel]] + table[above[d + channel]]) * 0.25f;
                        level[o + channel] = (byte)MathF.Round(ColorSpace.ToSrgb(linear) * 255f);
                    }
                    else
                    {
                        level[o + channel] = (byte)((above[a + channel] + above[b + channel] + above[c + channel] + above[d + channel] + 2) >> 2);
                    }
                }
            }
        }
    }

    private static float[] Table()
    {
        var table = new float[256];
        for (int i = 0; i < table.Length; i++) table[i] = ColorSpace.ToLinear(i / 255f);
        return table;
    }
}
