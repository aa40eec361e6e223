namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// Repeatable value noise for the generated textures: smooth random values on a lattice, in [0, 1], that tile
/// with a period of whole lattice cells so that a texture made from them repeats without a seam.
/// </summary>
internal static class Noise
{
    /// <summary>A pseudo-random value in [0, 1) for lattice point (x, y), the same on every run.</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = unchecked((uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u);
        h = unchecked((h ^ (h >> 13)) * 1274126177u);
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Value noise at (x, y) in lattice cells, repeating every <paramref name="period"/> cells both ways.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        float Corner(int dx, int dy) => Hash(Wrap(x0 + dx, period), Wrap(y0 + dy, period), seed);
        float top = Lerp(Corner(0, 0), Corner(1, 0), fx);
        float bottom = Lerp(Corner(0, 1), Corner(1, 1), fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Octaves of <see cref="Value"/>, each twice as fine and half as strong as the one before, in [0, 1]; it tiles
    /// with the first octave's period.
    /// </summary>
    public static float Fractal(float x, float y, int period, int octaves, int seed)
    {
        float sum = 0, weight = 0, amplitude = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * Value(x, y, period, seed + o * 101);
            weight += amplitude;
            amplitude *= 0.5f;
            x *= 2;
            y *= 2;
            period *= 2;
        }
        return sum / weight;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static int Wrap(int i, int period) => ((i % period) + period) % period;
}
