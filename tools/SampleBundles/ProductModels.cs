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
    public static IEnumerable<SampleModel> All() => [Lantern(), Radio(), Fern()];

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

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
