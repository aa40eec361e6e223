using System.Numerics;
using static ARPreview.Tools.SampleBundles.Noise;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// The procedural textures of the samples. Base-colour and emissive textures hold sRGB colours; metallic-roughness,
/// normal and occlusion textures hold linear values, as glTF reads them.
/// </summary>
internal static class SampleTextures
{
    /// <summary>A colour picked as sRGB, 0 to 1 a channel.</summary>
    public readonly record struct Srgb(float R, float G, float B)
    {
        public Srgb Mix(Srgb other, float t) => new(Lerp(R, other.R, t), Lerp(G, other.G, t), Lerp(B, other.B, t));

        public Srgb Times(float k) => new(R * k, G * k, B * k);

        public (byte, byte, byte) Bytes() => (Byte(R), Byte(G), Byte(B));
    }

    public static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Wood: grain along u, growth rings bent by noise, fibre streaks. The heights are its open pores (sunk along
    /// the dark late-wood bands), for a lacquer whose grain still shows under a raking light.
    /// </summary>
    public static (byte[] Colour, HeightField Pores) Wood(int width, int height, Srgb light, Srgb dark, float rings, int seed)
    {
        float Band(int x, int y)
        {
            float u = x / (float)width, v = y / (float)height;
            float warp = Fractal(u * 3, v * 3, 3, 3, seed);
            float ring = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (v * rings + 2.2f * warp + 0.15f * MathF.Sin(u * 9f)));
            return ring * ring * ring;
        }
        float Streak(int x, int y) => Value(x / (float)width * 6, y / (float)height * 96, 96, seed + 7);
        var colour = MediaFiles.Png(width, height, (x, y) => light.Mix(dark, 0.65f * Band(x, y) + 0.35f * Streak(x, y)).Bytes());
        var pores = new HeightField(width, height, (x, y) => -1.2f * Band(x, y) * Streak(x, y));
        return (colour, pores);
    }

    /// <summary>
    /// A plain weave of <paramref name="threads"/> threads each way across a tiling square: each thread rises
    /// over one crossing and dips under the next; heights in texels. Its colour: <paramref name="colour"/> with
    /// each thread a little lighter or darker and shaded into the gaps.
    /// </summary>
    public static (byte[] Colour, HeightField Weave) Weave(int size, int threads, Srgb colour, int seed)
    {
        float cell = size / (float)threads;
        (float Height, int Thread) At(int x, int y)
        {
            float fx = x / cell, fy = y / cell;
            int i = (int)fx, j = (int)fy;
            float across = fx - i, along = fy - j;
            bool warpOnTop = ((i + j) & 1) == 0;
            // Across a thread: round; along it: highest at the crossing it lies over.
            float warp = MathF.Sin(MathF.PI * across) * (0.55f + 0.45f * MathF.Sin(MathF.PI * along));
            float weft = MathF.Sin(MathF.PI * along) * (0.55f + 0.45f * MathF.Sin(MathF.PI * across));
            float fuzz = 0.15f * Value(x * 0.5f, y * 0.5f, size / 2, seed);
            return warpOnTop ? (cell * 0.25f * warp + fuzz, i) : (cell * 0.25f * weft + fuzz, 1000 + j);
        }
        var heights = new HeightField(size, size, (x, y) => At(x, y).Height);
        var png = MediaFiles.Png(size, size, (x, y) =>
        {
            var (h, thread) = At(x, y);
            float shade = 0.88f + 0.12f * Math.Clamp(h / (cell * 0.25f), 0f, 1f);
            float tone = 0.95f + 0.1f * Hash(thread, 0, seed);
            return colour.Times(shade * tone).Bytes();
        });
        return (png, heights);
    }

    /// <summary>Hammered metal: shallow overlapping dents, tiling; heights in texels.</summary>
    public static HeightField Hammered(int size, int seed) =>
        new(size, size, (x, y) => 6f * Fractal(x * 8f / size, y * 8f / size, 8, 3, seed));

    /// <summary>
    /// Old painted iron: black paint, rubbed through to bare steel where <paramref name="wear"/> is high and rusted
    /// in its pits. Base colour, metallic-roughness (B metal, G roughness) and the height of the paint layer.
    /// </summary>
    public static (byte[] Colour, byte[] MetallicRoughness, HeightField Relief) WornIron(int size, int seed)
    {
        float Wear(int x, int y) => Fractal(x * 6f / size, y * 6f / size, 6, 4, seed);
        float Pits(int x, int y) => Fractal(x * 24f / size, y * 24f / size, 24, 2, seed + 3);
        var paint = new Srgb(0.09f, 0.09f, 0.10f);
        var steel = new Srgb(0.62f, 0.60f, 0.58f);
        var rust = new Srgb(0.45f, 0.22f, 0.10f);
        (float Bare, float Rust) Layers(int x, int y) =>
            (SmoothStep(0.64f, 0.7f, Wear(x, y)), 0.85f * SmoothStep(0.66f, 0.78f, Pits(x, y)) * (1f - SmoothStep(0.55f, 0.65f, Wear(x, y))));
        var colour = MediaFiles.Png(size, size, (x, y) =>
        {
            var (bare, rusty) = Layers(x, y);
            return paint.Mix(steel, bare).Mix(rust, rusty).Bytes();
        });
        var metallicRoughness = MediaFiles.Png(size, size, (x, y) =>
        {
            var (bare, rusty) = Layers(x, y);
            float metal = bare * (1f - rusty);
            float roughness = Lerp(Lerp(0.45f, 0.3f, bare), 0.9f, rusty);
            return (0, Byte(roughness), Byte(metal));
        });
        var relief = new HeightField(size, size, (x, y) => 2.5f * (1f - Layers(x, y).Bare) - 1.5f * Layers(x, y).Rust + Pits(x, y));
        return (colour, metallicRoughness, relief);
    }

    /// <summary>
    /// A fern frond on a transparent ground (alpha 0 outside it, 255 inside: a cut-out): a stem up the middle,
    /// leaflets angled toward the tip, shrinking toward both ends. The texture's top row is the frond's base. The
    /// heights sink each leaflet's midrib and the stem's sides.
    /// </summary>
    public static (byte[] Colour, HeightField Veins) Frond(int width, int height, int leaflets, int seed)
    {
        // (inside, distance from the nearest midrib in leaflet half-widths, 0 at the midrib)
        (bool Inside, float Rib, bool Stem) At(int x, int y)
        {
            float u = x / (float)(width - 1) - 0.5f, v = y / (float)(height - 1);
            if (MathF.Abs(u) < 0.018f + 0.012f * (1 - v) && v < 0.97f) return (true, 0f, true);
            float reach = 0.48f * MathF.Sin(MathF.PI * MathF.Min(1f, 0.12f + v * 0.95f));
            float best = float.MaxValue;
            for (int k = 0; k < leaflets; k++)
            {
                float vk = 0.06f + 0.9f * k / leaflets;
                float along = MathF.Abs(u) / MathF.Max(reach, 1e-3f);
                if (along > 1f) continue;
                float mid = vk + MathF.Abs(u) * 0.45f + (u < 0 ? 0.5f / leaflets : 0f);
                float halfWidth = 0.42f / leaflets * MathF.Sqrt(1f - along) * (0.6f + 0.4f * MathF.Sin(MathF.PI * along + 0.4f));
                float d = MathF.Abs(v - mid) / halfWidth;
                best = MathF.Min(best, d);
            }
            return (best < 1f, best, false);
        }
        var light = new Srgb(0.42f, 0.62f, 0.22f);
        var dark = new Srgb(0.16f, 0.36f, 0.12f);
        var colour = MediaFiles.PngWithAlpha(width, height, (x, y) =>
        {
            var (inside, rib, stem) = At(x, y);
            if (!inside) return (30, 60, 20, 0);
            float v = y / (float)height;
            var c = stem ? dark.Times(0.8f) : dark.Mix(light, 0.35f + 0.5f * v + 0.15f * Value(x * 0.2f, y * 0.2f, 64, seed));
            if (!stem && rib < 0.12f) c = c.Mix(light, 0.5f);
            var (r, g, b) = c.Bytes();
            return (r, g, b, 255);
        });
        var veins = new HeightField(width, height, (x, y) =>
        {
            var (inside, rib, stem) = At(x, y);
            if (!inside) return 0f;
            return stem ? 2f : 1.5f * MathF.Min(rib, 1f) - 0.8f * (1f - rib) * (1f - rib);
        });
        return (colour, veins);
    }

    /// <summary>
    /// Crackled glaze: a white glaze crossed by thin dark cracks round irregular cells, tiling; heights sink the
    /// cracks. Coloured by the pot's vertex colours, which it multiplies.
    /// </summary>
    public static (byte[] Colour, HeightField Cracks) Crackle(int size, int cells, int seed)
    {
        float Crack(int x, int y)
        {
            float px = x * cells / (float)size, py = y * cells / (float)size;
            int cx = (int)px, cy = (int)py;
            float first = float.MaxValue, second = float.MaxValue;
            for (int j = -1; j <= 1; j++)
            {
                for (int i = -1; i <= 1; i++)
                {
                    int gx = cx + i, gy = cy + j;
                    int wx = ((gx % cells) + cells) % cells, wy = ((gy % cells) + cells) % cells;
                    var seedPoint = new Vector2(gx + Hash(wx, wy, seed), gy + Hash(wx, wy, seed + 1));
                    float d = Vector2.Distance(seedPoint, new Vector2(px, py));
                    if (d < first) (second, first) = (first, d);
                    else if (d < second) second = d;
                }
            }
            return 1f - SmoothStep(0f, 0.06f, second - first);
        }
        var colour = MediaFiles.Png(size, size, (x, y) => new Srgb(0.96f, 0.95f, 0.92f).Mix(new Srgb(0.35f, 0.33f, 0.3f), 0.7f * Crack(x, y)).Bytes());
        return (colour, new HeightField(size, size, (x, y) => -1.5f * Crack(x, y)));
    }

    /// <summary>Potting soil: dark crumbs and a few lighter grains; heights are the crumbs.</summary>
    public static (byte[] Colour, HeightField Crumbs) Soil(int size, int seed)
    {
        float Crumb(int x, int y) => Fractal(x * 16f / size, y * 16f / size, 16, 3, seed);
        var colour = MediaFiles.Png(size, size, (x, y) =>
        {
            float c = Crumb(x, y);
            bool grain = Hash(x / 3, y / 3, seed + 5) > 0.985f;
            return (grain ? new Srgb(0.62f, 0.55f, 0.45f) : new Srgb(0.12f, 0.08f, 0.05f).Mix(new Srgb(0.30f, 0.21f, 0.13f), c)).Bytes();
        });
        return (colour, new HeightField(size, size, (x, y) => 8f * Crumb(x, y)));
    }

    /// <summary>Knurled grip: fine ridges running along v, repeating <paramref name="ridges"/> times across u.</summary>
    public static HeightField Knurl(int width, int height, int ridges) =>
        new(width, height, (x, _) => 1.5f * MathF.Abs(MathF.Sin(MathF.PI * ridges * x / width)));

    /// <summary>
    /// A radio's tuning dial: a cream scale with dark ticks and a red pointer; <paramref name="glow"/> false gives
    /// the scale in daylight (base colour), true the light shining through it from behind (emissive), the ticks
    /// and the pointer blocking it.
    /// </summary>
    public static byte[] Dial(int width, int height, bool glow) => MediaFiles.Png(width, height, (x, y) =>
    {
        float u = x / (float)width, v = y / (float)height;
        bool pointer = MathF.Abs(u - 0.62f) < 0.006f && v > 0.12f && v < 0.88f;
        float tickPlace = u * 40f;
        bool major = (int)tickPlace % 5 == 0;
        bool tick = tickPlace - MathF.Floor(tickPlace) < 0.12f && u > 0.05f && u < 0.95f && (major ? v > 0.2f && v < 0.55f : v > 0.3f && v < 0.5f);
        bool band = MathF.Abs(v - 0.7f) < 0.025f && u > 0.05f && u < 0.95f;
        if (glow)
        {
            if (pointer) return (120, 10, 0);
            if (tick || band) return (20, 12, 4);
            float falloff = 1f - 0.35f * MathF.Abs(u - 0.5f) * 2f;
            return new Srgb(1f, 0.72f, 0.35f).Times(falloff).Bytes();
        }
        if (pointer) return (190, 30, 20);
        if (tick || band) return (40, 32, 24);
        return (236, 226, 196);
    });

    /// <summary>A candle flame's glow, top row the tip: orange at the tip, near white in the middle, blue at its root.</summary>
    public static byte[] Flame(int size) => MediaFiles.Png(size, size, (_, y) =>
    {
        float v = y / (float)(size - 1);
        var tip = new Srgb(1f, 0.45f, 0.08f);
        var core = new Srgb(1f, 0.93f, 0.7f);
        var root = new Srgb(0.35f, 0.45f, 1f);
        return (v < 0.7f ? tip.Mix(core, SmoothStep(0.1f, 0.6f, v)) : core.Mix(root, SmoothStep(0.75f, 1f, v))).Bytes();
    });

    /// <summary>Glass with its rim grimy: nearly clear in the middle, more opaque and darker toward the edges.</summary>
    public static byte[] SmudgedGlass(int size, int seed) => MediaFiles.PngWithAlpha(size, size, (x, y) =>
    {
        float u = x / (float)(size - 1), v = y / (float)(size - 1);
        float edge = MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) * 2f;
        float smudge = Fractal(x * 4f / size, y * 4f / size, 4, 3, seed);
        float alpha = 0.10f + 0.35f * SmoothStep(0.7f, 1f, edge) + 0.12f * smudge;
        var (r, g, b) = new Srgb(0.85f, 0.9f, 0.88f).Mix(new Srgb(0.45f, 0.4f, 0.32f), SmoothStep(0.75f, 1f, edge)).Bytes();
        return (r, g, b, Byte(alpha));
    });

    /// <summary>Fired clay: an even terracotta with darker and lighter speckles.</summary>
    public static (byte[] Colour, HeightField Grain) Clay(int size, Srgb colour, int seed)
    {
        float Mottle(int x, int y) => Fractal(x * 8f / size, y * 8f / size, 8, 4, seed);
        var png = MediaFiles.Png(size, size, (x, y) =>
        {
            float speck = Hash(x, y, seed + 9);
            float k = 0.88f + 0.2f * Mottle(x, y) + (speck > 0.97f ? -0.25f : speck < 0.02f ? 0.15f : 0f);
            return colour.Times(k).Bytes();
        });
        return (png, new HeightField(size, size, (x, y) => 1.5f * Mottle(x, y) + 0.6f * Hash(x, y, seed + 9)));
    }
}
