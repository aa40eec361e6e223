using System.Runtime.CompilerServices;
namespace ARPreview.ArPlatform;

/// <summary>
/// Value noise that repeats: on a lattice of <c>period</c> cells across the unit square, so that a texture built
/// from it tiles without seams. Smooth (quintic) between lattice points, values 0 to 1.
/// </summary>
internal static class TileNoise
{
    // Run for every texel of the room's tiles while the app starts: compiled optimised at once (see RoomTexture).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float u, float v, int periodU, int periodV, int seed)
    {
        float x = Frac(u) * periodU;
        float y = Frac(v) * periodV;
        int x0 = (int)x, y0 = (int)y;
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int x1 = (x0 + 1) % periodU, y1 = (y0 + 1) % periodV;
        x0 %= periodU;
        y0 %= periodV;
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        float top = a + ((b - a) * fx);
        float bottom = c + ((d - c) * fx);
        return top + ((bottom - top) * fy);
    }

    public static float Value(float u, float v, int period, int seed) => Value(u, v, period, period, seed);

    /// <summary>Octaves of <see cref="Value(float, float, int, int, int)"/>, each of twice the lattice and half the weight; 0 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float u, float v, int periodU, int periodV, int octaves, int seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += weight * Value(u, v, periodU << i, periodV << i, seed + (i * 7919));
            total += weight;
            weight *= 0.5f;
        }

        return sum / total;
    }

    /// <summary>A repeatable number 0 to 1 for a lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1274126177));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public static float Frac(float x) => x - MathF.Floor(x);

    private static float Smooth(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);
}
