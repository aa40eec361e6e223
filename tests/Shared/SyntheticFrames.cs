namespace ARPreview.Tests.Shared;

/// <summary>Deterministic RGBA test pictures, rows top-to-bottom, for the PNG encoder's tests and benchmarks.</summary>
internal static class SyntheticFrames
{
    /// <summary>
    /// A picture like a photo of the AR view: a wall in a smooth colour gradient, a textured floor,
    /// a flat panel and a half-transparent band, so every filter and the flat runs get used.
    /// </summary>
    public static byte[] ArLikeFrame(int width, int height, int seed = 1)
    {
        var random = new Random(seed);
        byte[] pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                float u = width > 1 ? x / (float)(width - 1) : 0f;
                float v = height > 1 ? y / (float)(height - 1) : 0f;
                byte r, g, b, a = 255;
                if (v < 0.55f)
                {
                    r = (byte)(180 + (40 * u));
                    g = (byte)(170 + (30 * v));
                    b = (byte)(150 + (50 * u * v));
                }
                else
                {
                    int grain = random.Next(-12, 13);
                    r = ClampToByte(120 + (30 * u) + grain);
                    g = ClampToByte(90 + (20 * v) + grain);
                    b = ClampToByte(60 + random.Next(-6, 7));
                }

                if (u > 0.1f && u < 0.4f && v > 0.2f && v < 0.35f)
                {
                    (r, g, b) = ((byte)30, (byte)30, (byte)30);
                }

                if (v > 0.9f)
                {
                    a = (byte)(128 + (x % 64));
                }

                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = a;
            }
        }

        return pixels;
    }

    /// <summary>Uniform noise in all four channels: the worst case for every filter.</summary>
    public static byte[] Noise(int width, int height, int seed = 7)
    {
        byte[] pixels = new byte[width * height * 4];
        new Random(seed).NextBytes(pixels);
        return pixels;
    }

    /// <summary>The same picture with its rows in the opposite order.</summary>
    public static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        int stride = width * 4;
        byte[] flipped = new byte[pixels.Length];
        for (int y = 0; y < height; y++)
        {
            pixels.AsSpan(y * stride, stride).CopyTo(flipped.AsSpan((height - 1 - y) * stride));
        }

        return flipped;
    }

    private static byte ClampToByte(float value) => (byte)Math.Clamp(value, 0f, 255f);
}
