using System.Numerics;

namespace ARPreview.Engine.Rendering.Lighting;

/// <summary>
/// Linear radiance all around a point as six square faces of RGB floats, in GL's cube-map order (+X, −X, +Y,
/// −Y, +Z, −Z) and orientation: texel (x, y) of a face, row 0 first, looks along <see cref="Direction"/>.
/// Directions are world directions of the engine.
/// </summary>
public sealed class CubeMap
{
    public CubeMap(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        Size = size;
        for (int i = 0; i < 6; i++) Faces[i] = new Vector3[size * size];
    }

    public int Size { get; }

    public Vector3[][] Faces { get; } = new Vector3[6][];

    /// <summary>The unit direction through the centre of texel (x, y) of <paramref name="face"/>.</summary>
    public static Vector3 Direction(int face, float x, float y, int size)
    {
        float s = 2f * (x + 0.5f) / size - 1f, t = 2f * (y + 0.5f) / size - 1f;
        var d = face switch
        {
            0 => new Vector3(1f, -t, -s),
            1 => new Vector3(-1f, -t, s),
            2 => new Vector3(s, 1f, t),
            3 => new Vector3(s, -1f, -t),
            4 => new Vector3(s, -t, 1f),
            _ => new Vector3(-s, -t, -1f),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>The face and texel a direction falls on (nearest texel).</summary>
    public static (int Face, int X, int Y) Texel(Vector3 d, int size)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        int face;
        float s, t, m;
        if (ax >= ay && ax >= az)
        {
            m = ax;
            face = d.X > 0 ? 0 : 1;
            s = d.X > 0 ? -d.Z : d.Z;
            t = -d.Y;
        }
        else if (ay >= az)
        {
            m = ay;
            face = d.Y > 0 ? 2 : 3;
            s = d.X;
            t = d.Y > 0 ? d.Z : -d.Z;
        }
        else
        {
            m = az;
            face = d.Z > 0 ? 4 : 5;
            s = d.Z > 0 ? d.X : -d.X;
            t = -d.Y;
        }
        int x = Math.Clamp((int)((s / m + 1f) * 0.5f * size), 0, size - 1);
        int y = Math.Clamp((int)((t / m + 1f) * 0.5f * size), 0, size - 1);
        return (face, x, y);
    }

    /// <summary>The radiance seen along <paramref name="direction"/> (nearest texel).</summary>
    public Vector3 Sample(Vector3 direction)
    {
        var (face, x, y) = Texel(direction, Size);
        return Faces[face][y * Size + x];
    }

    /// <summary>
    /// The solid angle of texel (x, y) of a face: texels near a face's corners see less of the sphere than those at
    /// its centre.
    /// </summary>
    public static float SolidAngle(int x, int y, int size)
    {
        float x0 = 2f * x / size - 1f, x1 = 2f * (x + 1) / size - 1f;
        float y0 = 2f * y / size - 1f, y1 = 2f * (y + 1) / size - 1f;
        return Corner(x0, y0) - Corner(x0, y1) - Corner(x1, y0) + Corner(x1, y1);
    }

    private static float Corner(float x, float y) => MathF.Atan2(x * y, MathF.Sqrt(x * x + y * y + 1f));

    /// <summary>A map half this size, each texel the mean of the four beneath it (at least 1 x 1).</summary>
    public CubeMap Halved()
    {
        int half = Math.Max(1, Size / 2);
        var result = new CubeMap(half);
        for (int f = 0; f < 6; f++)
        {
            var from = Faces[f];
            var to = result.Faces[f];
            for (int y = 0; y < half; y++)
            {
                for (int x = 0; x < half; x++)
                {
                    int sx = Math.Min(x * 2, Size - 1), sy = Math.Min(y * 2, Size - 1);
                    int sx1 = Math.Min(sx + 1, Size - 1), sy1 = Math.Min(sy + 1, Size - 1);
                    to[y * half + x] = (from[sy * Size + sx] + from[sy * Size + sx1] + from[sy1 * Size + sx] + from[sy1 * Size + sx1]) * 0.25f;
                }
            }
        }
        return result;
    }
}
