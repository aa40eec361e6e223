using System.Numerics;
using static ARPreview.Tools.SampleBundles.SampleSurfaces;
using static ARPreview.Tools.SampleBundles.SampleTextures;

namespace ARPreview.Tools.SampleBundles;

/// <summary>One sample bundle: its model and the optional sprite, sound and material assets of the same name.</summary>
internal sealed record SampleModel(string Name, byte[] Glb, byte[]? Sprite = null, byte[]? Audio = null, byte[]? Material = null);

/// <summary>
/// The shipped sample models, built from boxes, cylinders and ellipsoids at real-world sizes in metres, standing
/// on their origin with their fronts toward +Z (glTF's axes).
/// </summary>
internal static class SampleModels
{
    public static IEnumerable<SampleModel> All() => [Chair(), Table(), Lamp(), Sofa(), Plant(), Picture(), Rug(), Fan(), SphereGrid.Spheres(), .. ProductModels.All()];

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>A wooden dining chair with a red seat cushion and a slatted back, 0.44 m wide, 0.96 m high.</summary>
    public static SampleModel Chair()
    {
        var b = new ModelBuilder("chair");
        var wood = b.Material(Timber("walnut", new(0.52f, 0.33f, 0.19f), new(0.30f, 0.17f, 0.09f), 0.45f, 7, seed: 11));
        var fabric = b.Material(Fabric("red fabric", new(0.72f, 0.16f, 0.14f), seed: 12));

        var leg = b.Mesh("leg", Shape.Box(new(0.04f, 0.44f, 0.04f)), wood);
        var legs = b.Add("legs", null, Vector3.Zero);
        foreach (var (x, z) in new[] { (-0.19f, 0.19f), (0.19f, 0.19f), (-0.19f, -0.19f), (0.19f, -0.19f) })
        {
            b.Add("leg", leg, new(x, 0.22f, z), parent: legs);
        }
        b.Add("seat", b.Mesh("seat", Shape.Box(new(0.44f, 0.04f, 0.44f)), wood), new(0, 0.46f, 0));
        b.Add("cushion", b.Mesh("cushion", Shape.Box(new(0.40f, 0.05f, 0.38f), tile: 0.1f), fabric), new(0, 0.505f, 0.015f));

        var back = b.Add("back", null, new(0, 0.48f, -0.19f));
        var post = b.Mesh("post", Shape.Box(new(0.04f, 0.48f, 0.04f)), wood);
        b.Add("post", post, new(-0.19f, 0.24f, 0), parent: back);
        b.Add("post", post, new(0.19f, 0.24f, 0), parent: back);
        var slat = b.Mesh("slat", Shape.Box(new(0.34f, 0.06f, 0.02f)), wood);
        foreach (float y in new[] { 0.16f, 0.29f, 0.42f }) b.Add("slat", slat, new(0, y, 0), parent: back);
        return new SampleModel("chair", b.ToGlb());
    }

    /// <summary>An oak dining table, 1.2 m by 0.75 m, 0.75 m high, its top lacquered to a gloss.</summary>
    public static SampleModel Table()
    {
        var b = new ModelBuilder("table");
        var top = b.Material(Timber("lacquered oak", new(0.80f, 0.62f, 0.42f), new(0.56f, 0.38f, 0.22f), 0.12f, 9, seed: 21, width: 512, height: 320));
        var darkOak = b.Material(Timber("dark oak", new(0.55f, 0.40f, 0.25f), new(0.38f, 0.25f, 0.14f), 0.55f, 5, seed: 22));
        b.Add("top", b.Mesh("top", Shape.Box(new(1.2f, 0.04f, 0.75f)), top), new(0, 0.73f, 0));
        var leg = b.Mesh("leg", Shape.Box(new(0.06f, 0.71f, 0.06f)), darkOak);
        foreach (var (x, z) in new[] { (-0.54f, 0.31f), (0.54f, 0.31f), (-0.54f, -0.31f), (0.54f, -0.31f) }) b.Add("leg", leg, new(x, 0.355f, z));
        var longRail = b.Mesh("long rail", Shape.Box(new(1.02f, 0.08f, 0.02f)), darkOak);
        var shortRail = b.Mesh("short rail", Shape.Box(new(0.02f, 0.08f, 0.56f)), darkOak);
        b.Add("rail", longRail, new(0, 0.67f, 0.31f));
        b.Add("rail", longRail, new(0, 0.67f, -0.31f));
        b.Add("rail", shortRail, new(-0.54f, 0.67f, 0));
        b.Add("rail", shortRail, new(0.54f, 0.67f, 0));
        return new SampleModel("table", b.ToGlb());
    }

    /// <summary>
    /// A brass floor lamp 1.6 m high: a polished stand and shade frame, a linen shade and a glowing bulb below its
    /// rim; its bundle carries a switch click.
    /// </summary>
    public static SampleModel Lamp()
    {
        var b = new ModelBuilder("lamp");
        var brass = b.Colour("polished brass", 0.91f, 0.78f, 0.45f, roughness: 0.22f, metallic: 1f);
        b.Add("base", b.Mesh("base", Shape.Cylinder(0.16f, 0.15f, 0.03f), brass), new(0, 0.015f, 0));
        b.Add("pole", b.Mesh("pole", Shape.Cylinder(0.012f, 0.012f, 1.36f, 12), brass), new(0, 0.71f, 0));
        b.Add("socket", b.Mesh("socket", Shape.Cylinder(0.02f, 0.02f, 0.05f, 16), brass), new(0, 1.375f, 0));
        var bulb = b.Material(new Surface("bulb")
        {
            Colour = (1f, 0.97f, 0.9f),
            Roughness = 0.3f,
            Emissive = (1f, 0.86f, 0.6f),
            EmissiveStrength = 4f,
        });
        b.Add("bulb", b.Mesh("bulb", Shape.Ellipsoid(new(0.05f, 0.06f, 0.05f)), bulb), new(0, 1.30f, 0));
        var linen = Fabric("cream linen", new(0.95f, 0.89f, 0.74f), seed: 31) with { DoubleSided = true, Roughness = 0.9f };
        // The shade's faces map the texture once round it: the transform lays 28 weave repeats round and 3 up.
        linen = linen with
        {
            BaseColourMap = linen.BaseColourMap! with { Scale = new(28, 3) },
            NormalMap = linen.NormalMap! with { Scale = new(28, 3) },
            OcclusionMap = linen.OcclusionMap! with { Scale = new(28, 3) },
        };
        b.Add("shade", b.Mesh("shade", Shape.Cylinder(0.22f, 0.13f, 0.28f, 40, open: true), b.Material(linen)), new(0, 1.45f, 0));
        var wire = b.Colour("brass wire", 0.91f, 0.78f, 0.45f, roughness: 0.3f, metallic: 1f);
        b.Add("rim", b.Mesh("rim", Shape.Torus(0.22f, 0.004f, 40, 6), wire), new(0, 1.31f, 0));
        b.Add("crown", b.Mesh("crown", Shape.Torus(0.13f, 0.004f, 40, 6), wire), new(0, 1.59f - 0.004f, 0));
        var spoke = b.Mesh("spoke", Shape.Cylinder(0.003f, 0.003f, 0.13f, 6), wire);
        for (int i = 0; i < 3; i++)
        {
            // Each spoke lies along X from the socket to the crown ring, turned round to its place.
            var turn = Yaw(i * 120);
            var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            b.Add("spoke", spoke, new Vector3(0, 1.585f, 0) + Vector3.Transform(new Vector3(0.065f, 0, 0), turn), turn * lying);
        }
        var click = MediaFiles.Wav(22050, 0.06f, t => MathF.Exp(-t * 90f) * MathF.Sin(t * 2200f * MathF.Tau));
        return new SampleModel("lamp", b.ToGlb(), Audio: click);
    }

    /// <summary>
    /// A desk fan, 0.3 m wide and 0.45 m high, that plays "run": in four seconds its head swings 30° to each side and
    /// back while its three-bladed rotor turns 3⅓ times (the clip loops without a jump, and no two poses a second
    /// apart look alike).
    /// </summary>
    public static SampleModel Fan()
    {
        var b = new ModelBuilder("fan");
        var white = b.Colour("white plastic", 0.9f, 0.9f, 0.88f, roughness: 0.35f);
        var blue = b.Colour("blue plastic", 0.25f, 0.45f, 0.75f, roughness: 0.3f);
        var chrome = b.Colour("chrome", 0.95f, 0.95f, 0.96f, roughness: 0.08f, metallic: 1f);
        b.Add("base", b.Mesh("base", Shape.Cylinder(0.12f, 0.11f, 0.03f), white), new(0, 0.015f, 0));
        b.Add("pole", b.Mesh("pole", Shape.Cylinder(0.015f, 0.015f, 0.28f, 12), chrome), new(0, 0.17f, 0));
        var head = b.Add("head", null, new(0, 0.31f, 0));
        b.Add("motor", b.Mesh("motor", Shape.Ellipsoid(new(0.05f, 0.05f, 0.07f)), white), new(0, 0, -0.02f), parent: head);
        var rotor = b.Add("rotor", null, new(0, 0, 0.06f), parent: head);
        var blade = b.Mesh("blade", Shape.Box(new(0.06f, 0.13f, 0.008f)), blue);
        for (int i = 0; i < 3; i++)
        {
            var arm = b.Add("arm", null, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 3), parent: rotor);
            b.Add("blade", blade, new(0, 0.075f, 0), Pitch(15), parent: arm);
        }
        var spin = new Dictionary<float, Quaternion>();
        for (int k = 0; k <= 16; k++) spin[k * 0.25f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.Tau * 10 / 3 / 16);
        b.Rotation("run", rotor, spin);
        b.Rotation("run", head, new Dictionary<float, Quaternion> { [0] = Yaw(-30), [2] = Yaw(30), [4] = Yaw(-30) });
        return new SampleModel("fan", b.ToGlb());
    }

    /// <summary>A three-seat sofa in a blue-grey woven fabric (its weave a normal texture), 1.9 m wide, 0.85 m deep, 0.78 m high.</summary>
    public static SampleModel Sofa()
    {
        var b = new ModelBuilder("sofa");
        var fabric = b.Material(Fabric("blue-grey fabric", new(0.30f, 0.40f, 0.55f), seed: 41));
        var cushion = b.Material(Fabric("light blue-grey fabric", new(0.38f, 0.50f, 0.66f), seed: 42));
        var foot = b.Mesh("foot", Shape.Cylinder(0.03f, 0.025f, 0.075f, 16), b.Colour("dark wood", 0.25f, 0.16f, 0.10f, roughness: 0.5f));
        foreach (var (x, z) in new[] { (-0.85f, 0.35f), (0.85f, 0.35f), (-0.85f, -0.35f), (0.85f, -0.35f) }) b.Add("foot", foot, new(x, 0.0375f, z));
        b.Add("base", b.Mesh("base", Shape.Box(new(1.9f, 0.25f, 0.85f), tile: 0.1f), fabric), new(0, 0.2f, 0));
        b.Add("backrest", b.Mesh("backrest", Shape.Box(new(1.9f, 0.45f, 0.2f), tile: 0.1f), fabric), new(0, 0.55f, -0.325f));
        var arm = b.Mesh("arm", Shape.Box(new(0.16f, 0.3f, 0.85f), tile: 0.1f), fabric);
        b.Add("arm", arm, new(-0.87f, 0.475f, 0));
        b.Add("arm", arm, new(0.87f, 0.475f, 0));
        var seat = b.Mesh("seat cushion", Shape.Box(new(0.78f, 0.14f, 0.62f), tile: 0.1f), cushion);
        var backCushion = b.Mesh("back cushion", Shape.Box(new(0.78f, 0.36f, 0.14f), tile: 0.1f), cushion);
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            b.Add("seat cushion", seat, new(x, 0.395f, 0.08f));
            b.Add("back cushion", backCushion, new(x, 0.6f, -0.16f), Pitch(-8));
        }
        return new SampleModel("sofa", b.ToGlb());
    }

    /// <summary>A potted plant 1.06 m high: a terracotta pot, a stem and a rosette of long leaves.</summary>
    public static SampleModel Plant()
    {
        var b = new ModelBuilder("plant");
        var (clayColour, clayGrain) = Clay(128, new(0.72f, 0.38f, 0.24f), seed: 51);
        var clay = b.Material(new Surface("terracotta")
        {
            BaseColourMap = new TextureMap("terracotta", clayColour) { Scale = new(4, 1) },
            NormalMap = new TextureMap("terracotta grain", clayGrain.NormalPng()) { Scale = new(4, 1) },
            Roughness = 0.9f,
        });
        b.Add("pot", b.Mesh("pot", Shape.Cylinder(0.12f, 0.16f, 0.3f), clay), new(0, 0.15f, 0));
        b.Add("rim", b.Mesh("rim", Shape.Cylinder(0.17f, 0.17f, 0.03f), clay), new(0, 0.3f, 0));
        var soil = b.Material(PottingSoil(seed: 52));
        b.Add("soil", b.Mesh("soil", Shape.Cylinder(0.15f, 0.15f, 0.02f), soil), new(0, 0.31f, 0));
        b.Add("stem", b.Mesh("stem", Shape.Cylinder(0.015f, 0.01f, 0.45f, 10), b.Colour("stem green", 0.25f, 0.42f, 0.15f, roughness: 0.6f)), new(0, 0.53f, 0));

        var leafShape = Shape.Ellipsoid(new(0.05f, 0.012f, 0.2f));
        var leaves = new[] { b.Colour("leaf green", 0.16f, 0.52f, 0.20f, roughness: 0.4f), b.Colour("light leaf green", 0.30f, 0.64f, 0.26f, roughness: 0.4f) };
        var leafMeshes = leaves.Select((m, i) => b.Mesh($"leaf {i}", leafShape, m)).ToArray();
        var crown = b.Add("crown", null, new(0, 0.62f, 0));
        for (int i = 0; i < 9; i++)
        {
            float yaw = i * 40f;
            float height = 0.02f + 0.035f * (i % 3);
            float rise = 25f + 12f * (i % 3);
            var turn = Yaw(yaw);
            var place = Vector3.Transform(new Vector3(0, height, 0.16f), turn);
            b.Add("leaf", leafMeshes[i % 2], place, turn * Pitch(-rise), parent: crown);
        }
        b.Add("bud", b.Mesh("bud", Shape.Ellipsoid(new(0.05f, 0.14f, 0.05f)), leaves[1]), new(0, 0.3f, 0), parent: crown);
        return new SampleModel("plant", b.ToGlb());
    }

    /// <summary>A framed landscape picture, 0.6 m by 0.45 m, on a table stand; the painting is its base-colour texture and its sprite.</summary>
    public static SampleModel Picture()
    {
        var b = new ModelBuilder("picture");
        var painting = Landscape(320, 240);
        var frame = b.Material(new Surface("gilded frame")
        {
            Colour = (0.95f, 0.78f, 0.36f),
            Metallic = 1f,
            Roughness = 0.3f,
            NormalMap = new TextureMap("hammered gilt", Hammered(64, seed: 61).NormalPng()) { Scale = new(8, 1) },
            NormalScale = 0.5f,
        });
        var picture = b.Add("frame", null, new(0, 0.235f, 0.02f), Pitch(-10));
        var horizontal = b.Mesh("frame bar", Shape.Box(new(0.6f, 0.04f, 0.03f)), frame);
        var vertical = b.Mesh("frame post", Shape.Box(new(0.04f, 0.37f, 0.03f)), frame);
        b.Add("top", horizontal, new(0, 0.205f, 0), parent: picture);
        b.Add("bottom", horizontal, new(0, -0.205f, 0), parent: picture);
        b.Add("left", vertical, new(-0.28f, 0, 0), parent: picture);
        b.Add("right", vertical, new(0.28f, 0, 0), parent: picture);
        b.Add("backing", b.Mesh("backing", Shape.Box(new(0.52f, 0.37f, 0.01f)), b.Colour("backing board", 0.3f, 0.25f, 0.2f, roughness: 0.9f)), new(0, 0, -0.008f), parent: picture);
        b.Add("canvas", b.Mesh("canvas", Shape.Panel(0.52f, 0.37f), b.Textured("landscape", painting)), new(0, 0, 0.001f), parent: picture);
        var stand = b.Colour("stand", 0.2f, 0.2f, 0.22f, roughness: 0.4f, metallic: 1f);
        b.Add("strut", b.Mesh("strut", Shape.Box(new(0.03f, 0.26f, 0.02f)), stand), new(0, 0.13f, -0.07f), Pitch(25));
        b.Add("foot", b.Mesh("foot", Shape.Box(new(0.4f, 0.02f, 0.2f)), stand), new(0, 0.01f, -0.03f));
        return new SampleModel("picture", b.ToGlb(), Sprite: painting);
    }

    /// <summary>A 1.6 m by 1.0 m checkered rug with a border; the pattern is its base-colour texture; it also ships a material.</summary>
    public static SampleModel Rug()
    {
        var b = new ModelBuilder("rug");
        var checker = MediaFiles.Png(256, 160, (x, y) =>
        {
            if (x < 12 || y < 12 || x >= 244 || y >= 148) return (120, 30, 40);
            bool dark = ((x - 12) / 29 + (y - 12) / 17) % 2 == 0;
            return dark ? ((byte)40, (byte)60, (byte)110) : ((byte)230, (byte)215, (byte)180);
        });
        var (_, pile) = Weave(64, 4, new(1, 1, 1), seed: 71);
        var rug = b.Material(new Surface("checker")
        {
            BaseColourMap = new TextureMap("checker", checker),
            // The pattern is laid once over the rug; the weave repeats 64 times along it and 40 across.
            NormalMap = new TextureMap("rug weave", pile.NormalPng()) { Scale = new(64, 40) },
            Roughness = 1f,
        });
        b.Add("rug", b.Mesh("rug", Shape.Box(new(1.6f, 0.012f, 1.0f)), rug), new(0, 0.006f, 0));
        var material = """{"shader": "lit", "color": [0.9, 0.85, 0.7, 1], "doubleSided": false}"""u8.ToArray();
        return new SampleModel("rug", b.ToGlb(), Sprite: checker, Material: material);
    }

    // A small painted landscape: a sky fading to the horizon, a sun, two hills and a lake.
    private static byte[] Landscape(int width, int height) => MediaFiles.Png(width, height, (x, y) =>
    {
        float u = x / (float)width, v = y / (float)height;
        float hillA = 0.55f + 0.12f * MathF.Sin(u * 5.5f + 0.6f);
        float hillB = 0.62f + 0.08f * MathF.Sin(u * 9f + 2.2f);
        if (v > 0.8f) return Shade(0.18f, 0.42f, 0.62f, 0.9f + 0.1f * MathF.Sin(x * 0.3f + y * 0.9f));
        if (v > hillB) return Shade(0.22f, 0.50f, 0.18f, 0.8f + 0.4f * (v - hillB));
        if (v > hillA) return Shade(0.35f, 0.58f, 0.24f, 0.85f + 0.3f * (v - hillA));
        float sun = MathF.Sqrt((u - 0.72f) * (u - 0.72f) + (v - 0.22f) * (v - 0.22f) * 0.56f);
        if (sun < 0.07f) return (255, 226, 120);
        float sky = v / hillA;
        return Shade(0.35f + 0.5f * sky, 0.55f + 0.35f * sky, 0.92f, 1f);
    });

    private static (byte, byte, byte) Shade(float r, float g, float b, float light) =>
        ((byte)Math.Clamp(r * light * 255, 0, 255), (byte)Math.Clamp(g * light * 255, 0, 255), (byte)Math.Clamp(b * light * 255, 0, 255));
}
