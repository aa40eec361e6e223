using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace ARPreview.ArPlatform;

/// <summary>
/// The procedural texture of a material kind: a square tile of shades (0 to 1, multiplied into the surface's
/// colour) that repeats every <see cref="TileMetres"/> along a surface, and a coarse map of its detail (how
/// many corners a camera's tracker finds there), measured from the tile itself. Built once per kind, on first
/// use, by our own code; the same tile is what the camera picture shows and what the simulated tracker looks at.
/// </summary>
public sealed class RoomTexture
{
    /// <summary>Cells of the detail map along each edge of the tile.</summary>
    public const int DetailCells = 32;

    // Corner strength (the smaller eigenvalue of the shade gradients' structure tensor, per millimetre) that
    // counts as full detail.
    private const float FullDetail = 0.004f;

    // The size of the smallest detail a phone camera resolves on a surface a metre or two away.
    private const float SeenMetres = 0.004f;

    private static readonly ConcurrentDictionary<RoomMaterialKind, Lazy<RoomTexture>> s_built = new();

    private readonly float[] _detail;

    private RoomTexture(RoomMaterialKind kind, int size, float tileMetres, float[] shades)
    {
        Kind = kind;
        Size = size;
        TileMetres = tileMetres;
        Shades = shades;
        _detail = MeasureDetail(shades, size, tileMetres);
        float sum = 0f;
        foreach (float d in _detail)
        {
            sum += d;
        }

        MeanDetail = sum / _detail.Length;
    }

    public RoomMaterialKind Kind { get; }

    /// <summary>Texels along each edge of the tile.</summary>
    public int Size { get; }

    /// <summary>The tile's edge on the surface, metres.</summary>
    public float TileMetres { get; }

    /// <summary>Size x Size shades, row by row, v (rows) then u; 0 to 1.</summary>
    public float[] Shades { get; }

    /// <summary>The detail map's mean, 0 to 1.</summary>
    public float MeanDetail { get; }

    /// <summary>The kind's tile, built on first use (also from several threads at once) and shared after.</summary>
    public static RoomTexture Of(RoomMaterialKind kind) =>
        s_built.GetOrAdd(kind, k => new Lazy<RoomTexture>(() => Build(k))).Value;

    /// <summary>Detail, 0 to 1, at a point of the surface given in metres along its two texture axes.</summary>
    public float DetailAt(float uMetres, float vMetres)
    {
        int x = (int)(TileNoise.Frac(uMetres / TileMetres) * DetailCells) % DetailCells;
        int y = (int)(TileNoise.Frac(vMetres / TileMetres) * DetailCells) % DetailCells;
        return _detail[(y * DetailCells) + x];
    }

    private static RoomTexture Build(RoomMaterialKind kind)
    {
        (int size, float metres, Func<float, float, float> shade) = kind switch
        {
            RoomMaterialKind.Plain => (32, 1f, (Func<float, float, float>)(static (_, _) => 1f)),
            RoomMaterialKind.Plaster => (256, 1f, Plaster),
            RoomMaterialKind.WoodPlanks => (512, 1.6f, WoodPlanks),
            RoomMaterialKind.Wood => (256, 0.6f, WoodGrain),
            RoomMaterialKind.Fabric => (256, 0.5f, Fabric),
            RoomMaterialKind.Rug => (256, 0.8f, Rug),
            RoomMaterialKind.Carpet => (256, 0.5f, Carpet),
            RoomMaterialKind.Metal => (256, 0.5f, BrushedMetal),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        float[] shades = new float[size * size];
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                shades[(y * size) + x] = Math.Clamp(shade((x + 0.5f) / size, v), 0f, 1f);
            }
        });

        return new RoomTexture(kind, size, metres, shades);
    }

    // The shades run for every texel of every tile while the app starts: they are compiled optimised at once
    // (AggressiveOptimization), not first as quick unoptimised code, which took three times the CPU.
    /// <summary>Painted plaster: a soft cloudiness and a faint fine grain, low in contrast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Plaster(float u, float v) =>
        0.9f + (0.05f * (TileNoise.Fractal(u, v, 6, 6, 4, 11) - 0.5f)) + (0.012f * (TileNoise.Value(u, v, 160, 12) - 0.5f));

    /// <summary>
    /// A floor of planks along u: ten rows across the tile, each with its own tone, a butt joint at its own place,
    /// dark seams between rows, and grain that runs along the plank and wavers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float WoodPlanks(float u, float v)
    {
        const int Rows = 10;
        float across = v * Rows;
        int row = (int)across % Rows;
        float inRow = across - MathF.Floor(across);
        float joint = TileNoise.Hash(row, 3, 21);
        float along = TileNoise.Frac(u - joint);
        if (inRow < 0.025f || inRow > 0.975f || along < 0.0025f || along > 0.9975f)
        {
            return 0.42f;
        }

        float tone = 0.78f + (0.16f * TileNoise.Hash(row, 7, 23));
        float waver = TileNoise.Fractal(u, v, 4, 2 * Rows, 3, 31 + row);
        float grain = MathF.Sin(2f * MathF.PI * ((inRow * 5f) + (3f * waver)));
        float fine = TileNoise.Value(u, v, 8, 256, 37);
        float pores = TileNoise.Value(u, v, 320, 320, 39);
        return tone * (0.86f + (0.07f * grain) + (0.08f * (fine - 0.5f)) + (0.06f * (pores - 0.5f)));
    }

    /// <summary>Furniture wood: long wavering grain lines along u, a few darker streaks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float WoodGrain(float u, float v)
    {
        float waver = TileNoise.Fractal(u, v, 2, 6, 3, 41);
        float grain = MathF.Sin(2f * MathF.PI * ((v * 14f) + (2.5f * waver)));
        float streak = TileNoise.Value(u, v, 3, 48, 43);
        float pores = TileNoise.Value(u, v, 120, 120, 45);
        return 0.84f + (0.08f * grain) - (0.1f * MathF.Max(0f, streak - 0.6f)) + (0.05f * (pores - 0.5f));
    }

    /// <summary>Woven upholstery: a faint over-under weave of fine threads on a heathered, mottled ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Fabric(float u, float v)
    {
        const int Threads = 128;
        float x = u * Threads, y = v * Threads;
        bool over = (((int)x + (int)y) & 1) == 0;
        float profile = MathF.Sin(MathF.PI * TileNoise.Frac(over ? y : x));
        float heather = TileNoise.Value(u, v, 128, 128, 51);
        float mottle = TileNoise.Fractal(u, v, 4, 4, 3, 53);
        return 0.74f + (0.08f * profile) + (0.1f * (heather - 0.5f)) + (0.12f * (mottle - 0.5f));
    }

    /// <summary>A woven rug: bands of diamonds in two shades, a stripe between bands, knotted texture throughout.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Rug(float u, float v)
    {
        float fx = TileNoise.Frac(u * 4f), fy = TileNoise.Frac(v * 4f);
        float diamond = MathF.Abs(fx - 0.5f) + MathF.Abs(fy - 0.5f);
        float motif = ((int)(diamond * 6f) & 1) == 0 ? 0.95f : 0.55f;
        float stripe = TileNoise.Frac(v * 4f) < 0.06f ? 0.35f : 1f;
        float knots = TileNoise.Value(u, v, 96, 96, 61);
        return motif * stripe * (0.85f + (0.2f * (knots - 0.5f)));
    }

    /// <summary>Carpet tiles: a dense speckle of loops and the seam where tiles meet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Carpet(float u, float v)
    {
        if (u < 0.006f || v < 0.006f)
        {
            return 0.62f;
        }

        float loops = TileNoise.Value(u, v, 128, 128, 71);
        float cloud = TileNoise.Fractal(u, v, 4, 4, 2, 73);
        return 0.8f + (0.2f * (loops - 0.5f)) + (0.08f * (cloud - 0.5f));
    }

    /// <summary>Brushed metal: fine streaks along u, barely any contrast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float BrushedMetal(float u, float v) =>
        0.88f + (0.05f * (TileNoise.Value(u, v, 2, 192, 81) - 0.5f)) + (0.02f * (TileNoise.Fractal(u, v, 3, 3, 2, 83) - 0.5f));

    /// <summary>
    /// The corner strength of each cell: the smaller eigenvalue of the structure tensor of the shade's gradient
    /// (per millimetre of surface) over the cell, as a corner detector measures it, scaled so that
    /// <see cref="FullDetail"/> is 1. The shades are first averaged over squares of <see cref="SeenMetres"/>,
    /// what a phone camera resolves from a metre or two: finer grain is lost in its pixels.
    /// </summary>
    private static float[] MeasureDetail(float[] shades, int size, float tileMetres)
    {
        int n = Math.Clamp((int)MathF.Round(tileMetres / SeenMetres), DetailCells, size);
        float[] seen = new float[n * n];
        int[] counts = new int[n * n];
        for (int y = 0; y < size; y++)
        {
            int sy = y * n / size;
            for (int x = 0; x < size; x++)
            {
                int at = (sy * n) + (x * n / size);
                seen[at] += shades[(y * size) + x];
                counts[at]++;
            }
        }

        for (int i = 0; i < seen.Length; i++)
        {
            seen[i] = counts[i] > 0 ? seen[i] / counts[i] : 0f;
        }

        float stepMm = tileMetres * 1000f / n;
        float[] detail = new float[DetailCells * DetailCells];
        for (int cy = 0; cy < DetailCells; cy++)
        {
            for (int cx = 0; cx < DetailCells; cx++)
            {
                double xx = 0, yy = 0, xy = 0;
                int count = 0;
                for (int y = cy * n / DetailCells; y < (cy + 1) * n / DetailCells; y++)
                {
                    for (int x = cx * n / DetailCells; x < (cx + 1) * n / DetailCells; x++)
                    {
                        float gx = (seen[(y * n) + ((x + 1) % n)] - seen[(y * n) + ((x + n - 1) % n)]) / (2f * stepMm);
                        float gy = (seen[(((y + 1) % n) * n) + x] - seen[(((y + n - 1) % n) * n) + x]) / (2f * stepMm);
                        xx += gx * gx;
                        yy += gy * gy;
                        xy += gx * gy;
                        count++;
                    }
                }

                xx /= count;
                yy /= count;
                xy /= count;
                double half = (xx + yy) / 2, spread = Math.Sqrt((((xx - yy) / 2) * ((xx - yy) / 2)) + (xy * xy));
                double smaller = Math.Max(0, half - spread);
                detail[(cy * DetailCells) + cx] = (float)Math.Min(1, Math.Sqrt(smaller) / FullDetail);
            }
        }

        return detail;
    }
}
