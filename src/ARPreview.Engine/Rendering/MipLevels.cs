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

    /// <summary>The levels below <paramref name="rgba"/> (a <paramref name="width"/> x <paramref name="height"/> image), largest first.</summary>
    public static byte[][] Make(ReadOnlySpan<byte> rgba, int width, int height, bool srgb)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not a {width} x {height} RGBA image.", nameof(rgba));
        var levels = new byte[CountBelow(width, height)][];
        ReadOnlySpan<byte> above = rgba;
        for (int i = 0; i < levels.Length; i++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            levels[i] = Halve(above, width, height, w, h, srgb);
            above = levels[i];
            (width, height) = (w, h);
        }
        return levels;
    }

    // Run for every texel of the room's tiles while the app starts: compiled optimised at once, not first as quick
    // unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static byte[] Halve(ReadOnlySpan<byte> above, int width, int height, int w, int h, bool srgb)
    {
        var level = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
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
        return level;
    }

    private static float[] Table()
    {
        var table = new float[256];
        for (int i = 0; i < table.Length; i++) table[i] = ColorSpace.ToLinear(i / 255f);
        return table;
    }
}
