using System.Numerics;
using SharpGLTF.Schema2;
using static ARPreview.Tools.SampleBundles.SampleSurfaces;
using static ARPreview.Tools.SampleBundles.SampleTextures;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// Samples made as a product model for the web would be: every part textured (base colour, metallic-roughness,
/// normal, occlusion, emissive), vertex colours, texture transforms, cut-out and see-through parts. Sizes in
/// metres, standing on their origin with their fronts toward +Z.
/// </summary>
internal static class ProductModels
{
    public static IEnumerable<SampleModel> All() => [Lantern(), Radio(), Fern(), PhotoFrame()];

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// A candle lantern of old painted iron, 0.3 m across its roof and 0.52 m high with its ring: the paint worn through to
    /// steel and rust (base colour, metallic-roughness, normal and occlusion textures), four smudged glass panes
    /// (blended), a wax candle shaded by vertex colours and a flame that glows (emissive texture).
    /// </summary>
    public static SampleModel Lantern()
    {
        var b = new ModelBuilder("lantern");
        var (paint, paintMetal, relief) = WornIron(256, seed: 81);
        Surface Iron(string name, Vector2 scale) => new(name)
        {
            BaseColourMap = new TextureMap("worn iron", paint) { Scale = scale },
            MetallicRoughnessMap = new TextureMap("worn iron metal", paintMetal) { Scale = scale },
            NormalMap = new TextureMap("worn iron relief", relief.NormalPng()) { Scale = scale },
            OcclusionMap = new TextureMap("worn iron occlusion", relief.OcclusionPng(4, 0.08f)) { Scale = scale },
            Metallic = 1f,
            Roughness = 1f,
        };
        // Boxes mapped in metres (a repeat every 12 cm); the roof's texture goes round it 6 times.
        var iron = b.Material(Iron("painted iron", Vector2.One));
        var roofIron = b.Material(Iron("painted iron roof", new(6, 1)));
        b.Add("base", b.Mesh("base", Shape.Box(new(0.2f, 0.03f, 0.2f), tile: 0.12f), iron), new(0, 0.015f, 0));
        var post = b.Mesh("post", Shape.Box(new(0.018f, 0.24f, 0.018f), tile: 0.12f), iron);
        foreach (var (x, z) in new[] { (-0.091f, 0.091f), (0.091f, 0.091f), (-0.091f, -0.091f), (0.091f, -0.091f) }) b.Add("post", post, new(x, 0.15f, z));
        b.Add("top", b.Mesh("top", Shape.Box(new(0.2f, 0.02f, 0.2f), tile: 0.12f), iron), new(0, 0.28f, 0));
        Vector2[] roof = [new(0.15f, 0f), new(0.03f, 0.09f), new(0.025f, 0.1f)];
        b.Add("roof", b.Mesh("roof", Shape.Lathe(roof, 32, 1), roofIron), new(0, 0.29f, 0));
        b.Add("finial", b.Mesh("finial", Shape.Ellipsoid(new(0.025f, 0.025f, 0.025f)), roofIron), new(0, 0.4f, 0));
        b.Add("ring", b.Mesh("ring", Shape.Torus(0.045f, 0.006f, 32, 8), roofIron), new(0, 0.47f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));

        var glass = b.Material(new Surface("smudged glass")
        {
            BaseColourMap = new TextureMap("smudged glass", SmudgedGlass(128, seed: 82)),
            Roughness = 0.05f,
            AlphaMode = AlphaMode.BLEND,
            DoubleSided = true,
        });
        var pane = b.Mesh("pane", Shape.Panel(0.164f, 0.24f), glass);
        for (int side = 0; side < 4; side++)
        {
            var turn = Yaw(side * 90);
            b.Add("pane", pane, new Vector3(0, 0.15f, 0) + Vector3.Transform(new Vector3(0, 0, 0.088f), turn), turn);
        }

        // Wax lit from within near the flame: warmer and lighter at the top, as vertex colours (linear).
        var candle = Shape.Cylinder(0.03f, 0.03f, 0.1f, 24).Paint(static p =>
        {
            float t = Math.Clamp((p.Y + 0.05f) / 0.1f, 0f, 1f);
            return new Vector4(0.75f + 0.25f * t, 0.68f + 0.2f * t, 0.5f + 0.05f * t, 1f);
        });
        var wax = b.Material(new Surface("wax") { Colour = (1f, 0.98f, 0.92f), Roughness = 0.55f });
        b.Add("candle", b.Mesh("candle", candle, wax), new(0, 0.08f, 0));
        b.Add("wick", b.Mesh("wick", Shape.Cylinder(0.002f, 0.002f, 0.015f, 6), b.Colour("wick", 0.1f, 0.08f, 0.06f, roughness: 1f)), new(0, 0.137f, 0));
        var flame = b.Material(new Surface("flame")
        {
            Colour = (0.1f, 0.06f, 0.02f),
            Emissive = (1f, 1f, 1f),
            EmissiveMap = new TextureMap("flame", Flame(32)),
            EmissiveStrength = 6f,
            Roughness = 1f,
        });
        b.Add("flame", b.Mesh("flame", Shape.Ellipsoid(new(0.011f, 0.028f, 0.011f), 10, 12), flame), new(0, 0.168f, 0));
        return new SampleModel("lantern", b.ToGlb());
    }

    /// <summary>
    /// A table radio, 0.38 m wide, 0.24 m high, 0.16 m deep: a lacquered walnut case (base colour,
    /// metallic-roughness, normal and occlusion textures), a grille cloth whose weave the texture transform lays at
    /// 45° and repeats, a tuning dial lit from behind (emissive texture) under a glass (blended), knurled brass knobs.
    /// </summary>
    public static SampleModel Radio()
    {
        var b = new ModelBuilder("radio");
        var (veneer, pores) = Wood(256, 160, new(0.50f, 0.30f, 0.16f), new(0.26f, 0.14f, 0.07f), 11, seed: 91);
        // Lacquer: smooth, rougher in the pores.
        var lacquer = MediaFiles.Png(pores.Width, pores.Height, (x, y) => (0, Byte(0.22f + 0.5f * Math.Clamp(-pores[x, y], 0f, 1f)), 0));
        var walnut = b.Material(new Surface("walnut veneer")
        {
            BaseColourMap = new TextureMap("walnut veneer", veneer),
            MetallicRoughnessMap = new TextureMap("walnut lacquer", lacquer),
            NormalMap = new TextureMap("walnut pores", pores.NormalPng()),
            NormalScale = 0.7f,
            OcclusionMap = new TextureMap("walnut occlusion", pores.OcclusionPng(3, 0.2f)),
            Roughness = 1f,
        });
        b.Add("case", b.Mesh("case", Shape.Box(new(0.38f, 0.22f, 0.16f)), walnut), new(0, 0.125f, 0));

        var (cloth, weave) = Weave(64, 8, new(0.78f, 0.66f, 0.46f), seed: 92);
        var diagonal = new TextureMap("grille cloth", cloth) { Scale = new(14, 10), Rotation = MathF.PI / 4 };
        var grille = b.Material(new Surface("grille cloth")
        {
            BaseColourMap = diagonal,
            NormalMap = diagonal with { Name = "grille weave", Png = weave.NormalPng() },
            OcclusionMap = diagonal with { Name = "grille occlusion", Png = weave.OcclusionPng(3, 0.15f) },
            Roughness = 0.95f,
        });
        b.Add("grille", b.Mesh("grille", Shape.Panel(0.19f, 0.15f), grille), new(-0.075f, 0.125f, 0.0805f));

        var dial = b.Material(new Surface("dial")
        {
            BaseColourMap = new TextureMap("dial", Dial(256, 96, glow: false)),
            EmissiveMap = new TextureMap("dial glow", Dial(256, 96, glow: true)),
            Emissive = (1f, 1f, 1f),
            EmissiveStrength = 2f,
            Roughness = 0.6f,
        });
        b.Add("dial", b.Mesh("dial", Shape.Panel(0.12f, 0.045f), dial), new(0.1f, 0.175f, 0.0805f));
        var cover = b.Colour("dial glass", 0.9f, 0.95f, 1f, a: 0.15f, roughness: 0.03f);
        b.Add("dial glass", b.Mesh("dial glass", Shape.Box(new(0.13f, 0.055f, 0.006f)), cover), new(0.1f, 0.175f, 0.084f));

        var knurl = Knurl(128, 16, 24);
        var brass = b.Material(new Surface("knurled brass")
        {
            Colour = (0.9f, 0.76f, 0.44f),
            Metallic = 1f,
            Roughness = 0.28f,
            NormalMap = new TextureMap("knurl", knurl.NormalPng()),
        });
        var knob = b.Mesh("knob", Shape.Cylinder(0.017f, 0.015f, 0.022f, 32), brass);
        foreach (float x in new[] { 0.065f, 0.135f }) b.Add("knob", knob, new(x, 0.085f, 0.091f), Pitch(90));
        var foot = b.Mesh("foot", Shape.Cylinder(0.012f, 0.01f, 0.015f, 12), b.Colour("rubber", 0.08f, 0.08f, 0.08f, roughness: 0.9f));
        foreach (var (x, z) in new[] { (-0.16f, 0.06f), (0.16f, 0.06f), (-0.16f, -0.06f), (0.16f, -0.06f) }) b.Add("foot", foot, new(x, 0.0075f, z));
        return new SampleModel("radio", b.ToGlb());
    }

    /// <summary>
    /// A fern in a glazed pot, 0.9 m across and 0.5 m high: fronds cut out of their texture (alpha mask, both
    /// sides drawn, veins in a normal texture) arching from the pot; the pot's glaze shaded from deep teal at the
    /// foot to pale at the rim by vertex colours, over a crackle texture repeated round it by a texture transform.
    /// </summary>
    public static SampleModel Fern()
    {
        var b = new ModelBuilder("fern");
        var (crackle, cracks) = Crackle(256, 8, seed: 101);
        var round = new Vector2(5, 1);
        var glaze = b.Material(new Surface("glaze")
        {
            BaseColourMap = new TextureMap("crackle", crackle) { Scale = round },
            NormalMap = new TextureMap("crackle cracks", cracks.NormalPng()) { Scale = round },
            NormalScale = 0.5f,
            Roughness = 0.12f,
        });
        Vector2[] potProfile = [new(0f, 0f), new(0.1f, 0f), new(0.115f, 0.015f), new(0.14f, 0.2f), new(0.155f, 0.22f), new(0.155f, 0.235f), new(0.14f, 0.235f), new(0.132f, 0.21f)];
        var pot = Shape.Lathe(potProfile, 40, 1, 4, 5, 6).Paint(static p =>
        {
            float t = Math.Clamp(p.Y / 0.235f, 0f, 1f);
            return new Vector4(Lerp(0.01f, 0.30f, t * t), Lerp(0.10f, 0.62f, t * t), Lerp(0.12f, 0.62f, t * t), 1f);
        });
        b.Add("pot", b.Mesh("pot", pot, glaze), Vector3.Zero);

        var soil = b.Material(PottingSoil(seed: 102));
        b.Add("soil", b.Mesh("soil", Shape.Cylinder(0.134f, 0.134f, 0.01f, 40), soil), new(0, 0.205f, 0));

        var (frondColour, veins) = Frond(128, 384, 14, seed: 103);
        var frond = b.Material(new Surface("fern frond")
        {
            BaseColourMap = new TextureMap("fern frond", frondColour),
            NormalMap = new TextureMap("fern veins", veins.NormalPng()),
            Roughness = 0.55f,
            AlphaMode = AlphaMode.MASK,
            AlphaCutoff = 0.5f,
            DoubleSided = true,
        });
        var crown = b.Add("crown", null, new(0, 0.21f, 0));
        var longFrond = b.Mesh("frond", Shape.Strip(0.42f, 0.16f, 0.22f, 10), frond);
        var shortFrond = b.Mesh("young frond", Shape.Strip(0.3f, 0.12f, 0.1f, 8), frond);
        for (int i = 0; i < 11; i++)
        {
            bool young = i % 3 == 2;
            // Fronds rise from the middle at 40 to 60 degrees and arch over.
            b.Add("frond", young ? shortFrond : longFrond, Vector3.Zero, Yaw(i * 360f / 11 + 13 * (i % 2)) * Pitch(-(young ? 65 : 42) - 6 * (i % 3)), parent: crown);
        }
        return new SampleModel("fern", b.ToGlb());
    }

    /// <summary>
    /// A digital photo frame leaning back on its foot, 0.3 m wide and 0.23 m high: a walnut frame; a paper mount
    /// whose fibres repeat every 4 cm (the first texture set) under occlusion baked once over the whole mount (the
    /// second set: darker under the frame's overhang and round the screen's rim); a screen that shows its picture as
    /// it is, whatever the room's light (unlit).
    /// </summary>
    public static SampleModel PhotoFrame()
    {
        var b = new ModelBuilder("photoframe");
        var walnut = b.Material(Timber("walnut frame", new(0.48f, 0.30f, 0.17f), new(0.24f, 0.13f, 0.07f), 0.35f, 9, seed: 111, 256, 64));
        var (paper, mountOcclusion) = (MountPaper(64, seed: 112), MountOcclusion(160, 120));
        var mount = b.Material(new Surface("mount")
        {
            BaseColourMap = new TextureMap("mount paper", paper),
            OcclusionMap = new TextureMap("mount occlusion", mountOcclusion) { TexCoord = 1 },
            Roughness = 0.9f,
        });
        var screen = b.Material(new Surface("screen") { BaseColourMap = new TextureMap("screen picture", Landscape(192, 132)), Unlit = true });

        // The frame's parts round its centre, its front toward +Z; the group leans back 12° about its bottom edge.
        var front = b.Add("front", null, Vector3.Zero, Pitch(-12));
        float centre = PhotoFrameSize.Y / 2;
        var (outer, bar, depth) = (PhotoFrameSize, PhotoFrameBar, 0.02f);
        var across = b.Mesh("frame bar across", Shape.Box(new(outer.X, bar, depth), tile: 0.25f), walnut);
        var upright = b.Mesh("frame bar upright", Shape.Box(new(bar, outer.Y - (2 * bar), depth), tile: 0.25f), walnut);
        b.Add("frame top", across, new(0, centre + (outer.Y / 2) - (bar / 2), 0), parent: front);
        b.Add("frame bottom", across, new(0, centre - (outer.Y / 2) + (bar / 2), 0), parent: front);
        b.Add("frame left", upright, new(-(outer.X / 2) + (bar / 2), centre, 0), parent: front);
        b.Add("frame right", upright, new((outer.X / 2) - (bar / 2), centre, 0), parent: front);
        b.Add("back", b.Mesh("back", Shape.Box(new(outer.X - bar, outer.Y - bar, 0.004f), tile: 0.25f), walnut), new(0, centre, -0.007f), parent: front);
        var mountShape = Shape.Panel(PhotoFrameMount.X, PhotoFrameMount.Y, tile: 0.04f).WithSecondSet(Shape.Panel(PhotoFrameMount.X, PhotoFrameMount.Y).Uvs);
        b.Add("mount", b.Mesh("mount", mountShape, mount), new(0, centre, -0.004f), parent: front);
        b.Add("screen", b.Mesh("screen", Shape.Panel(PhotoFrameScreen.X, PhotoFrameScreen.Y), screen), new(0, centre, -0.002f), parent: front);
        // The foot: a strut from the back down to the desk 9 cm behind the frame.
        b.Add("foot", b.Mesh("foot", Shape.Box(new(0.03f, 0.118f, 0.008f), tile: 0.25f), walnut), new(0, 0.05f, -0.062f), Pitch(31));
        return new SampleModel("photoframe", b.ToGlb());
    }

    /// <summary>The photo frame's outer size, the width of its bars, its mount (whose edge lies half a bar under them) and its screen, in metres.</summary>
    private static readonly Vector2 PhotoFrameSize = new(0.3f, 0.23f);
    private const float PhotoFrameBar = 0.022f;
    private static readonly Vector2 PhotoFrameMount = PhotoFrameSize - new Vector2(PhotoFrameBar);
    private static readonly Vector2 PhotoFrameScreen = new(0.16f, 0.11f);

    /// <summary>Mount paper: a warm white with faint fibres, repeating without a seam.</summary>
    private static byte[] MountPaper(int size, int seed) => MediaFiles.Png(size, size, (x, y) =>
    {
        float fibre = Noise.Fractal(x / 4f, y / 16f, size / 4, 3, seed) - 0.5f;
        float k = 0.93f + (0.06f * fibre);
        return (Byte(0.96f * k), Byte(0.94f * k), Byte(0.88f * k));
    });

    /// <summary>
    /// The mount's ambient occlusion, laid once over it (its second texture set): under the frame's bars, which hide
    /// the mount's outer half bar, and round the screen, which stands 2 mm proud of it, the light around is cut.
    /// </summary>
    private static byte[] MountOcclusion(int width, int height) => MediaFiles.Png(width, height, (x, y) =>
    {
        var size = PhotoFrameMount;
        var at = new Vector2((x + 0.5f) / width * size.X, (y + 0.5f) / height * size.Y);
        float fromBars = MathF.Min(MathF.Min(at.X, size.X - at.X), MathF.Min(at.Y, size.Y - at.Y)) - (PhotoFrameBar / 2);
        var outside = Vector2.Max(Vector2.Abs(at - (size / 2)) - (PhotoFrameScreen / 2), Vector2.Zero);
        float occlusion = (1f - (0.7f * MathF.Exp(-MathF.Max(fromBars, 0f) / 0.015f))) * (1f - (0.45f * MathF.Exp(-outside.Length() / 0.006f)));
        byte v = Byte(occlusion);
        return (v, v, v);
    });

    /// <summary>A photo of hills by a lake at sunset, for the screen (sRGB, shown as it is).</summary>
    private static byte[] Landscape(int width, int height) => MediaFiles.Png(width, height, (x, y) =>
    {
        float u = x / (float)width, v = y / (float)height;
        const float horizon = 0.58f;
        var sky = new Srgb(0.98f, 0.62f, 0.32f).Mix(new Srgb(0.22f, 0.32f, 0.62f), Math.Clamp((horizon - v) / horizon, 0f, 1f));
        float sun = MathF.Sqrt(((u - 0.68f) * (u - 0.68f) * 2.1f) + ((v - 0.45f) * (v - 0.45f)));
        if (sun < 0.06f) sky = new Srgb(1f, 0.93f, 0.7f);
        float ridge = horizon - 0.1f - (0.12f * Noise.Fractal(u * 6f, 0.5f, 6, 3, 113));
        if (v >= ridge && v < horizon) return new Srgb(0.16f, 0.2f, 0.18f).Mix(new Srgb(0.3f, 0.26f, 0.3f), (horizon - v) / 0.2f).Bytes();
        if (v >= horizon)
        {
            // The lake mirrors the sky above the horizon, darker, broken by ripples.
            float mirrored = (2f * horizon) - v, ripple = 0.85f + (0.15f * MathF.Sin((v * 240f) + (6f * Noise.Value(u * 12f, v * 40f, 12, 114))));
            var water = new Srgb(0.98f, 0.62f, 0.32f).Mix(new Srgb(0.22f, 0.32f, 0.62f), Math.Clamp((horizon - mirrored) / horizon, 0f, 1f));
            return water.Times(0.7f * ripple).Bytes();
        }
        return sky.Bytes();
    });

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
