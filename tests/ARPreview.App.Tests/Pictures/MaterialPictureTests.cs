using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// Material features on the picture the window's device draws: vertex colours, texture transforms (offset, scale,
/// rotation) and coordinate sets, samplers' wrap modes and mip levels, unlit and double-sided materials, sRGB
/// base-colour and emissive textures, normal textures on generated and on given tangents, metal-roughness and
/// occlusion textures, the alpha cutoff of MASK (lit and unlit) and the back-to-front order of BLEND. Quads 1 m across face a camera 2.5 m away, lit by a light
/// from behind the camera and a dim uniform environment.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class MaterialPictureTests
{
    private const int Size = 160;

    private static readonly Color Red = new(0.8f, 0.02f, 0.02f);
    private static readonly Color Green = new(0.02f, 0.8f, 0.02f);
    private static readonly Color Blue = new(0.02f, 0.02f, 0.8f);

    private static readonly TextureSampler Sharp = new(SamplerWrap.Repeat, SamplerWrap.Repeat, SamplerFilter.Nearest, SamplerFilter.Nearest);

    /// <summary>Each case builds its scene in the harness, draws it and checks the picture.</summary>
    private static readonly (string Name, Action<RenderHarness> Check)[] Cases =
    [
        ("vertex colours are multiplied into the base colour", VertexColours),
        ("a texture transform's offset moves the texture", TextureOffset),
        ("a texture slot reads the coordinate set it names, scaled as its transform says", TextureSetAndScale),
        ("a texture transform's rotation of 90° turns the image clockwise", harness => TextureTurn(harness, TextureMapping.Default with { Rotation = MathF.PI / 2f })),
        ("a texture transform scales, then turns, then moves", harness => TextureTurn(harness, TextureMapping.Default with { Scale = new Vector2(1f, 0.5f), Rotation = MathF.PI / 2f, Offset = new Vector2(0.25f, 0f) })),
        ("samplers repeat, clamp or mirror the texture on each axis as their wrap modes say", WrapModes),
        ("a minified checker is read from its mip levels: an even grey, as bright as its texels' mean", Mipmaps),
        ("an emissive texture glows in the dark in its sRGB-decoded colour times the factor", EmissiveTexture),
        ("a normal texture follows the model's own tangents and their handedness", GivenTangents),
        ("an unlit MASK material cuts at the cutoff and draws the rest opaque", UnlitMask),
        ("an unlit material shows its colour whatever the light", Unlit),
        ("a double-sided quad seen from behind is drawn and lit on that side; a single-sided one is not drawn", DoubleSided),
        ("the metal-roughness texture's blue is metal and the occlusion texture darkens the environment's light", MetalAndOcclusionTextures),
        ("a base-colour texture is decoded from sRGB", SrgbTexture),
        ("a normal texture tilts the surface as its red (right) and green (up) say", NormalTexture),
        ("MASK cuts at the alpha cutoff (0.3)", harness => AlphaCutoff(harness, 0.3f)),
        ("MASK cuts at the alpha cutoff (0.7)", harness => AlphaCutoff(harness, 0.7f)),
        ("BLEND: the nearer of two translucent quads dominates, red nearer", harness => BlendOrder(harness, redNearer: true)),
        ("BLEND: the nearer of two translucent quads dominates, green nearer", harness => BlendOrder(harness, redNearer: false)),
    ];

    [RenderFact]
    public void Vertex_colours_texture_transforms_alpha_cutoffs_and_blend_order_show_on_the_picture()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -2.5f), Vector3.Zero);
            harness.World.Lighting.MainLightDirection = -Vector3.UnitZ;
            harness.World.Lighting.MainLightColor = new Color(2f, 2f, 2f);
            harness.UseEnvironment(_ => new Vector3(0.1f));
            foreach (var (name, check) in Cases)
            {
                harness.Clear();
                try
                {
                    check(harness);
                }
                catch (Exception e) when (e is Xunit.Sdk.XunitException)
                {
                    throw new Xunit.Sdk.XunitException($"{name}: {e.Message}");
                }
            }
        });
    }

    /// <summary>The pixel (row 0 at the top) where the point <paramref name="world"/> appears.</summary>
    private static (int X, int Y) PixelOf(RenderHarness harness, Vector3 world)
    {
        var screen = harness.Camera.WorldToScreenPoint(world);
        return ((int)screen.X, harness.Height - 1 - (int)screen.Y);
    }

    /// <summary>The stored colour around the point <paramref name="world"/> on the quad (a 3 x 3 pixel mean).</summary>
    private static Vector3 ColourAt(RenderHarness harness, Picture picture, Vector3 world)
    {
        var (cx, cy) = PixelOf(harness, world);
        return picture.Mean((x, y) => Math.Abs(x - cx) <= 1 && Math.Abs(y - cy) <= 1, $"the point {world}");
    }

    /// <summary>The sum of the stored channels around the point <paramref name="world"/> (see <see cref="ColourAt"/>).</summary>
    private static float SumAt(RenderHarness harness, Picture picture, Vector3 world)
    {
        var colour = ColourAt(harness, picture, world);
        return colour.X + colour.Y + colour.Z;
    }

    private static Material Lit(Color color) => new(ShaderKind.Lit) { Color = color, Metallic = 0f, Roughness = 1f };

    private static void VertexColours(RenderHarness harness)
    {
        harness.Add(TestMeshes.Quad(1f, 1f, [Red, Green, Blue, Color.White]), Lit(Color.White), Vector3.Zero);
        var picture = harness.Draw();
        var bottomLeft = ColourAt(harness, picture, new(-0.45f, -0.45f, 0));
        var bottomRight = ColourAt(harness, picture, new(0.45f, -0.45f, 0));
        var topRight = ColourAt(harness, picture, new(0.45f, 0.45f, 0));
        var topLeft = ColourAt(harness, picture, new(-0.45f, 0.45f, 0));
        Assert.True(bottomLeft.X > 2f * MathF.Max(bottomLeft.Y, bottomLeft.Z), $"the red corner shows {bottomLeft}");
        Assert.True(bottomRight.Y > 2f * MathF.Max(bottomRight.X, bottomRight.Z), $"the green corner shows {bottomRight}");
        Assert.True(topRight.Z > 2f * MathF.Max(topRight.X, topRight.Y), $"the blue corner shows {topRight}");
        Assert.True(topLeft.X > 0.5f && MathF.Abs(topLeft.X - topLeft.Z) < 0.1f, $"the white corner shows {topLeft}");
    }

    private static void TextureOffset(RenderHarness harness)
    {
        // Two texels, red on the left and blue on the right: half a texture's offset across swaps them.
        var texture = TestTextures.RedBlue();
        var plain = new Material(ShaderKind.Lit) { MainTexture = texture, MainTextureMapping = TextureMapping.Default with { Sampler = Sharp } };
        var moved = new Material(ShaderKind.Lit) { MainTexture = texture, MainTextureMapping = TextureMapping.Default with { Offset = new Vector2(0.5f, 0f), Sampler = Sharp } };
        harness.Add(TestMeshes.Quad(0.5f, 0.5f), plain, new Vector3(0, 0.3f, 0));
        harness.Add(TestMeshes.Quad(0.5f, 0.5f), moved, new Vector3(0, -0.3f, 0));
        var picture = harness.Draw();
        var plainLeft = ColourAt(harness, picture, new(-0.12f, 0.3f, 0));
        var plainRight = ColourAt(harness, picture, new(0.12f, 0.3f, 0));
        var movedLeft = ColourAt(harness, picture, new(-0.12f, -0.3f, 0));
        var movedRight = ColourAt(harness, picture, new(0.12f, -0.3f, 0));
        Assert.True(plainLeft.X > 3f * plainLeft.Z && plainRight.Z > 3f * plainRight.X, $"untransformed: {plainLeft} on the left, {plainRight} on the right");
        Assert.True(movedLeft.Z > 3f * movedLeft.X && movedRight.X > 3f * movedRight.Z, $"offset by half: {movedLeft} on the left, {movedRight} on the right");
    }

    private static void TextureSetAndScale(RenderHarness harness)
    {
        // Above: the second coordinate set runs right to left and the slot names it: blue on the left. Below: the
        // first set scaled twice across: red, blue, red, blue.
        var texture = TestTextures.RedBlue();
        var mirrored = TestMeshes.Quad(0.5f, 0.5f);
        mirrored.SetUvs1([.. mirrored.Uvs!.Select(static uv => new Vector2(1f - uv.X, uv.Y))]);
        var second = new Material(ShaderKind.Lit) { MainTexture = texture, MainTextureMapping = TextureMapping.Default with { TexCoord = 1, Sampler = Sharp } };
        var scaled = new Material(ShaderKind.Lit) { MainTexture = texture, MainTextureMapping = TextureMapping.Default with { Scale = new Vector2(2f, 1f), Sampler = Sharp } };
        harness.Add(mirrored, second, new Vector3(0, 0.3f, 0));
        harness.Add(TestMeshes.Quad(0.5f, 0.5f), scaled, new Vector3(0, -0.3f, 0));
        var picture = harness.Draw();
        var secondLeft = ColourAt(harness, picture, new(-0.12f, 0.3f, 0));
        Assert.True(secondLeft.Z > 3f * secondLeft.X, $"the second set: {secondLeft} on the left");
        float[] quarters = [-0.19f, -0.06f, 0.06f, 0.19f];
        var across = quarters.Select(x => ColourAt(harness, picture, new(x, -0.3f, 0))).ToList();
        string seen = string.Join(", ", across);
        for (int i = 0; i < across.Count; i++)
        {
            bool red = i % 2 == 0;
            Assert.True(red ? across[i].X > 3f * across[i].Z : across[i].Z > 3f * across[i].X, $"scaled twice across: {seen}");
        }
    }

    private static readonly (string Name, byte R, byte G, byte B)[] Corners = [("red", 255, 0, 0), ("green", 0, 255, 0), ("blue", 0, 0, 255), ("white", 255, 255, 255)];

    /// <summary>A texture whose rows run top first, as a decoded file's do; <paramref name="texels"/> are RGBA, the top row first.</summary>
    private static Texture2D TopFirst(int width, int height, byte[] texels)
    {
        var texture = new Texture2D(width, height) { TopRowFirst = true };
        texels.CopyTo(texture.Pixels, 0);
        return texture;
    }

    /// <summary>The name of the corner colour a stored colour shows (white when no channel stands out).</summary>
    private static string Named(Vector3 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        if (max < 0.1f) return "black";
        if (min > 0.6f * max) return "white";
        return c.X == max ? "red" : c.Y == max ? "green" : "blue";
    }

    private static void TextureTurn(RenderHarness harness, TextureMapping mapping)
    {
        // Texels red, green (top row), blue, white (bottom row), in the model's texture space (origin top-left). Read
        // through a turn of 90° counter-clockwise about the origin (after the scale, before the offset), the picture
        // shows them turned clockwise: blue, red on top, white, green below.
        var texture = TopFirst(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        harness.Add(TestMeshes.Quad(0.8f, 0.8f), new Material(ShaderKind.Lit) { MainTexture = texture, MainTextureMapping = mapping with { Sampler = Sharp } }, Vector3.Zero);
        var picture = harness.Draw();
        string[] seen = [.. new Vector3[] { new(-0.2f, 0.2f, 0), new(0.2f, 0.2f, 0), new(-0.2f, -0.2f, 0), new(0.2f, -0.2f, 0) }.Select(at => Named(ColourAt(harness, picture, at)))];
        Assert.Equal(["blue", "red", "white", "green"], seen);
    }

    private static void WrapModes(RenderHarness harness)
    {
        // Red | blue across, scaled three times across: from left to right in sixths, repeated R B R B R B, clamped
        // R B B B B B, mirrored R B B R R B. The last quad repeats across and clamps down the same texture turned
        // upright (red over blue, scaled three times down): red in the top sixth, blue below.
        var across = TopFirst(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        var upright = TopFirst(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
        Material Wrapped(Texture2D texture, SamplerWrap u, SamplerWrap v, Vector2 scale) => new(ShaderKind.Lit)
        {
            MainTexture = texture,
            MainTextureMapping = TextureMapping.Default with { Scale = scale, Sampler = new TextureSampler(u, v, SamplerFilter.Nearest, SamplerFilter.Nearest) },
        };
        var rows = new (string Name, SamplerWrap Wrap, string Expected, float Y)[]
        {
            ("repeat", SamplerWrap.Repeat, "RBRBRB", 0.42f),
            ("clamp to edge", SamplerWrap.ClampToEdge, "RBBBBB", 0.2f),
            ("mirrored repeat", SamplerWrap.MirroredRepeat, "RBBRRB", -0.02f),
        };
        foreach (var (_, wrap, _, y) in rows) harness.Add(TestMeshes.Quad(0.9f, 0.16f), Wrapped(across, wrap, SamplerWrap.Repeat, new Vector2(3f, 1f)), new Vector3(0, y, 0));
        harness.Add(TestMeshes.Quad(0.16f, 0.48f), Wrapped(upright, SamplerWrap.Repeat, SamplerWrap.ClampToEdge, new Vector2(1f, 3f)), new Vector3(0, -0.4f, 0));
        var picture = harness.Draw();
        string Letter(Vector3 at) => Named(ColourAt(harness, picture, at)) switch { "red" => "R", "blue" => "B", var other => other };
        foreach (var (name, _, expected, y) in rows)
        {
            string seen = string.Concat(Enumerable.Range(0, 6).Select(i => Letter(new(-0.45f + ((i + 0.5f) * 0.15f), y, 0))));
            Assert.True(seen == expected, $"{name} across: {seen}, expected {expected}");
        }
        string down = string.Concat(Enumerable.Range(0, 6).Select(i => Letter(new(0, -0.16f - ((i + 0.5f) * 0.08f), 0))));
        Assert.True(down == "RBBBBB", $"clamped down, repeated across: {down} from the top");
    }

    private static void Mipmaps(RenderHarness harness)
    {
        // A checker of 64 x 64 one-texel squares, black and white, on a quad 18 pixels across (3.5 texels a pixel):
        // through the mip levels every pixel reads an even grey; without them (nearest) it aliases into black and
        // white pixels. The grey is the texels' mean in linear light (0.5), the same as a factor of 0.5 draws.
        var checker = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                byte v = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                checker.Pixels.AsSpan(((y * 64) + x) * 4, 4).Fill(v);
                checker.Pixels[(((y * 64) + x) * 4) + 3] = 255;
            }
        }
        var trilinear = new Material(ShaderKind.Lit) { MainTexture = checker };
        var nearest = new Material(ShaderKind.Lit) { MainTexture = checker, MainTextureMapping = TextureMapping.Default with { Sampler = Sharp } };
        harness.Add(TestMeshes.Quad(0.15f, 0.15f), trilinear, new Vector3(-0.3f, 0, 0));
        harness.Add(TestMeshes.Quad(0.15f, 0.15f), nearest, Vector3.Zero);
        harness.Add(TestMeshes.Quad(0.15f, 0.15f), Lit(new Color(0.5f, 0.5f, 0.5f)), new Vector3(0.3f, 0, 0));
        var picture = harness.Draw();
        (float Mean, float Spread) Measure(float cx)
        {
            var (x0, y0) = PixelOf(harness, new(cx - 0.06f, 0.06f, 0));
            var (x1, y1) = PixelOf(harness, new(cx + 0.06f, -0.06f, 0));
            var values = new List<float>();
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++) values.Add(picture.Linear(x, y).Y);
            }
            float mean = values.Average();
            return (mean, MathF.Sqrt(values.Average(v => (v - mean) * (v - mean))));
        }
        var (mipped, mippedSpread) = Measure(-0.3f);
        var (_, aliasedSpread) = Measure(0f);
        var (flat, _) = Measure(0.3f);
        string seen = $"mip levels: mean {mipped:F3}, spread {mippedSpread:F3}; nearest: spread {aliasedSpread:F3}; a factor of 0.5: {flat:F3}";
        Assert.True(aliasedSpread > 0.1f, seen);
        Assert.True(mippedSpread < 0.02f && MathF.Abs(mipped - flat) < 0.1f * flat, seen);
    }

    private static void EmissiveTexture(RenderHarness harness) => InTheDark(harness, () =>
    {
        // Every light off. Texels of sRGB 188 (linear 0.5) on the left, red on the right, times a factor of 0.8:
        // the grey glows as bright as a factor of 0.4 without a texture, the red part red.
        var glow = TopFirst(2, 1, [188, 188, 188, 255, 255, 0, 0, 255]);
        var textured = new Material(ShaderKind.Lit) { Color = Color.Black, Emissive = new Color(0.8f, 0.8f, 0.8f), EmissiveTexture = glow, EmissiveMapping = TextureMapping.Default with { Sampler = Sharp } };
        var plain = new Material(ShaderKind.Lit) { Color = Color.Black, Emissive = new Color(0.4f, 0.4f, 0.4f) };
        harness.Add(TestMeshes.Quad(0.6f, 0.3f), textured, new Vector3(0, 0.2f, 0));
        harness.Add(TestMeshes.Quad(0.3f, 0.3f), plain, new Vector3(-0.15f, -0.2f, 0));
        var picture = harness.Draw();
        var grey = ColourAt(harness, picture, new(-0.15f, 0.2f, 0));
        var red = ColourAt(harness, picture, new(0.15f, 0.2f, 0));
        var factor = ColourAt(harness, picture, new(-0.15f, -0.2f, 0));
        Assert.True(factor.X > 0.3f && Vector3.Distance(grey, factor) < 0.015f, $"the glowing texel {grey}, the same glow as a factor {factor}");
        Assert.True(red.X > 0.5f && red.Y + red.Z < 0.05f, $"the red texel glows {red}");
    });

    private static void GivenTangents(RenderHarness harness)
    {
        // The light comes from 45° above, in front. Each quad has its own tangents (w · cross(normal, tangent) is the
        // direction of the texture's +v) and a normal texture tilting 35° toward +u or +v. A tangent pointing up
        // turns a tilt toward +u up (brighter) where generated tangents would turn it right (no brighter); a
        // tangent along +x with w = -1 (the bitangent up, on this quad facing the camera) turns a tilt toward +v
        // up, with w = 1 (the bitangent down) down.
        harness.World.Lighting.MainLightDirection = Vector3.Normalize(new Vector3(0f, 1f, -1f));
        try
        {
            float s = MathF.Sin(35f * MathF.PI / 180f), c = MathF.Cos(35f * MathF.PI / 180f);
            var rows = new (string Name, Vector4 Tangent, Vector3 Tilt, bool Brighter, Vector3 Place)[]
            {
                ("a tangent up, tilted toward +u", new(0, 1, 0, 1), new(s, 0, c), true, new(-0.3f, 0.3f, 0)),
                ("a tangent up, tilted toward -u", new(0, 1, 0, 1), new(-s, 0, c), false, new(0.3f, 0.3f, 0)),
                ("w = -1, tilted toward +v", new(1, 0, 0, -1), new(0, s, c), true, new(-0.3f, -0.3f, 0)),
                ("w = 1, tilted toward +v", new(1, 0, 0, 1), new(0, s, c), false, new(0.3f, -0.3f, 0)),
            };
            harness.Add(TestMeshes.Quad(0.25f, 0.25f), Lit(Color.White), Vector3.Zero);
            foreach (var (_, tangent, tilt, _, place) in rows)
            {
                var quad = TestMeshes.Quad(0.25f, 0.25f);
                quad.SetTangents([tangent, tangent, tangent, tangent]);
                var map = TopFirst(1, 1, [Encode(tilt.X), Encode(tilt.Y), Encode(tilt.Z), 255]);
                harness.Add(quad, new Material(ShaderKind.Lit) { NormalTexture = map }, place);
            }
            var picture = harness.Draw();
            float Brightness(Vector3 at) => SumAt(harness, picture, at);
            float flat = Brightness(Vector3.Zero);
            string all = $"flat {flat:F3}, " + string.Join(", ", rows.Select(r => $"{r.Name} {Brightness(r.Place):F3}"));
            foreach (var (_, _, _, brighter, place) in rows)
            {
                float b = Brightness(place);
                Assert.True(brighter ? b > flat + 0.1f : b < flat - 0.1f, all);
            }
        }
        finally
        {
            harness.World.Lighting.MainLightDirection = -Vector3.UnitZ;
        }
    }

    private static void UnlitMask(RenderHarness harness)
    {
        // The alpha ramp of the MASK case on an unlit quad (white, cutoff 0.5): nothing drawn left of the middle, and
        // right of it the colour as given, not blended with the black behind.
        var unlit = new Material(ShaderKind.Unlit) { MainTexture = AlphaRamp(), AlphaMode = AlphaMode.Mask, AlphaCutoff = 0.5f, MainTextureMapping = TextureMapping.Default with { Sampler = Sharp } };
        harness.Add(TestMeshes.Quad(1f, 0.4f), unlit, Vector3.Zero);
        var picture = harness.Draw();
        var cut = ColourAt(harness, picture, new(-0.2f, 0, 0));
        var kept = ColourAt(harness, picture, new(0.06f, 0, 0));
        Assert.True(cut.X < 0.02f, $"below the cutoff (alpha 0.3): {cut}");
        Assert.True(kept.X > 0.97f, $"just above the cutoff (alpha 0.56): {kept}");
    }

    /// <summary>Runs <paramref name="body"/> with every light off (the main light and the ambient light), then turns them back on.</summary>
    private static void InTheDark(RenderHarness harness, Action body)
    {
        var lighting = harness.World.Lighting;
        var (light, ambient) = (lighting.MainLightColor, lighting.AmbientIntensity);
        lighting.MainLightColor = Color.Black;
        lighting.AmbientIntensity = 0f;
        try
        {
            body();
        }
        finally
        {
            (lighting.MainLightColor, lighting.AmbientIntensity) = (light, ambient);
        }
    }

    private static void Unlit(RenderHarness harness) => InTheDark(harness, () =>
    {
        // With every light off, a lit quad is black and an unlit one shows its colour as given.
        var colour = new Color(0.2f, 0.6f, 0.9f);
        harness.Add(TestMeshes.Quad(0.4f, 0.4f), new Material(ShaderKind.Unlit) { Color = colour }, new Vector3(-0.25f, 0, 0));
        harness.Add(TestMeshes.Quad(0.4f, 0.4f), Lit(colour), new Vector3(0.25f, 0, 0));
        var picture = harness.Draw();
        var unlit = ColourAt(harness, picture, new(-0.25f, 0, 0));
        var lit = ColourAt(harness, picture, new(0.25f, 0, 0));
        Assert.True(Vector3.Distance(unlit, new Vector3(colour.R, colour.G, colour.B)) < 0.01f, $"unlit in the dark: {unlit}");
        Assert.True(lit.X + lit.Y + lit.Z < 0.02f, $"lit in the dark: {lit}");
    });

    private static void DoubleSided(RenderHarness harness)
    {
        // Both quads turned to face away from the camera (and the light behind it); the double-sided one on the left
        // shows its back, lit as a surface facing the light, as bright as a quad facing the camera.
        var away = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var doubleSided = new Material(ShaderKind.Lit) { DoubleSided = true };
        harness.Add(TestMeshes.Quad(0.3f, 0.3f), doubleSided, new Vector3(-0.35f, 0, 0), away);
        harness.Add(TestMeshes.Quad(0.3f, 0.3f), Lit(Color.White), new Vector3(0.35f, 0, 0), away);
        harness.Add(TestMeshes.Quad(0.3f, 0.3f), Lit(Color.White), Vector3.Zero);
        var picture = harness.Draw();
        var back = ColourAt(harness, picture, new(-0.35f, 0, 0));
        var culled = ColourAt(harness, picture, new(0.35f, 0, 0));
        var front = ColourAt(harness, picture, Vector3.Zero);
        Assert.True(front.X > 0.5f && Vector3.Distance(back, front) < 0.03f, $"the double-sided quad's back {back}, a quad's front {front}");
        Assert.True(culled.X + culled.Y + culled.Z < 0.02f, $"the single-sided quad from behind: {culled}");
    }

    private static void MetalAndOcclusionTextures(RenderHarness harness)
    {
        // Lit by the environment alone. A metal factor of 1 read through a texel whose blue is 0 is a dielectric
        // (its red diffuse shows), through one whose blue is 255 a red metal (its dark reflection of the grey
        // light); an occlusion texel of 0 at full strength leaves no environment light at all.
        var lighting = harness.World.Lighting;
        var light = lighting.MainLightColor;
        lighting.MainLightColor = Color.Black;
        try
        {
            static Texture2D Texel(byte r, byte g, byte b)
            {
                var t = new Texture2D(1, 1);
                (t.Pixels[0], t.Pixels[1], t.Pixels[2], t.Pixels[3]) = (r, g, b, 255);
                return t;
            }
            var red = new Color(0.8f, 0.1f, 0.1f);
            Material Metal(byte blue) => new(ShaderKind.Lit) { Color = red, Metallic = 1f, Roughness = 1f, MetallicRoughnessTexture = Texel(0, 255, blue) };
            harness.Add(TestMeshes.Quad(0.3f, 0.3f), Metal(0), new Vector3(-0.35f, 0, 0));
            harness.Add(TestMeshes.Quad(0.3f, 0.3f), Metal(255), Vector3.Zero);
            var occluded = new Material(ShaderKind.Lit) { Color = Color.White, OcclusionTexture = Texel(0, 0, 0), OcclusionStrength = 1f };
            harness.Add(TestMeshes.Quad(0.3f, 0.3f), occluded, new Vector3(0.35f, 0, 0));
            harness.Add(TestMeshes.Quad(0.3f, 0.3f), Lit(Color.White), new Vector3(0.35f, 0.35f, 0));
            var picture = harness.Draw();
            var dielectric = ColourAt(harness, picture, new(-0.35f, 0, 0));
            var metal = ColourAt(harness, picture, Vector3.Zero);
            var dark = ColourAt(harness, picture, new(0.35f, 0, 0));
            var open = ColourAt(harness, picture, new(0.35f, 0.35f, 0));
            Assert.True(dielectric.X > 1.5f * metal.X, $"blue 0 (dielectric) {dielectric}, blue 255 (metal) {metal}");
            Assert.True(open.X > 0.2f && dark.X + dark.Y + dark.Z < 0.02f, $"occluded {dark}, not occluded {open}");
        }
        finally
        {
            lighting.MainLightColor = light;
        }
    }

    private static void SrgbTexture(RenderHarness harness)
    {
        // One texel of sRGB 188 on the left, the same grey as a linear base colour factor on the right: alike.
        var texture = new Texture2D(1, 1);
        texture.Pixels.AsSpan().Fill(188);
        float linear = ColorSpace.ToLinear(188 / 255f);
        harness.Add(TestMeshes.Quad(0.4f, 0.4f), new Material(ShaderKind.Lit) { MainTexture = texture }, new Vector3(-0.25f, 0, 0));
        harness.Add(TestMeshes.Quad(0.4f, 0.4f), Lit(new Color(linear, linear, linear)), new Vector3(0.25f, 0, 0));
        var picture = harness.Draw();
        var textured = ColourAt(harness, picture, new(-0.25f, 0, 0));
        var factor = ColourAt(harness, picture, new(0.25f, 0, 0));
        Assert.True(factor.X > 0.2f && Vector3.Distance(textured, factor) < 0.015f, $"textured {textured}, the same colour as a factor {factor}");
    }

    private static void NormalTexture(RenderHarness harness)
    {
        // The light comes from the upper right, in front. Quads whose normal texture tilts the surface 35° toward the
        // texture's right (+u), left, up (+v) and down, round one without: the tilt toward the light is the brightest.
        harness.World.Lighting.MainLightDirection = Vector3.Normalize(new Vector3(0.6f, 0.6f, -1f));
        try
        {
            float s = MathF.Sin(35f * MathF.PI / 180f), c = MathF.Cos(35f * MathF.PI / 180f);
            var tilts = new (string Name, Vector3 Normal, Vector3 Place)[]
            {
                ("right", new(s, 0, c), new(0.35f, 0, 0)),
                ("left", new(-s, 0, c), new(-0.35f, 0, 0)),
                ("up", new(0, s, c), new(0, 0.35f, 0)),
                ("down", new(0, -s, c), new(0, -0.35f, 0)),
            };
            harness.Add(Tangents(TestMeshes.Quad(0.25f, 0.25f)), Lit(Color.White), Vector3.Zero);
            foreach (var (_, normal, place) in tilts)
            {
                var map = new Texture2D(1, 1);
                map.Pixels[0] = Encode(normal.X);
                map.Pixels[1] = Encode(normal.Y);
                map.Pixels[2] = Encode(normal.Z);
                map.Pixels[3] = 255;
                harness.Add(Tangents(TestMeshes.Quad(0.25f, 0.25f)), new Material(ShaderKind.Lit) { NormalTexture = map }, place);
            }
            var picture = harness.Draw();
            float Brightness(Vector3 at) => SumAt(harness, picture, at);
            float flat = Brightness(Vector3.Zero);
            var seen = tilts.ToDictionary(static t => t.Name, t => Brightness(t.Place));
            string all = $"flat {flat:F3}, " + string.Join(", ", seen.Select(static p => $"{p.Key} {p.Value:F3}"));
            Assert.True(seen["right"] > flat + 0.1f && flat > seen["left"] + 0.1f, all);
            Assert.True(seen["up"] > flat + 0.1f && flat > seen["down"] + 0.1f, all);
        }
        finally
        {
            harness.World.Lighting.MainLightDirection = -Vector3.UnitZ;
        }
    }

    private static byte Encode(float component) => (byte)MathF.Round(((component * 0.5f) + 0.5f) * 255f);

    /// <summary>The mesh with the engine's generated tangents (as a model without its own gets them).</summary>
    private static Mesh Tangents(Mesh mesh)
    {
        mesh.SetTangents(MeshTangents.Generate(mesh.Vertices, mesh.Normals!, mesh.Uvs!, mesh.Indices));
        return mesh;
    }

    /// <summary>White texels whose alpha rises from 0 on the left to 1 on the right, in 64 steps.</summary>
    private static Texture2D AlphaRamp()
    {
        const int steps = 64;
        var texture = new Texture2D(steps, 1);
        for (int i = 0; i < steps; i++)
        {
            texture.Pixels.AsSpan(i * 4, 3).Fill(255);
            texture.Pixels[(i * 4) + 3] = (byte)MathF.Round((i + 0.5f) / steps * 255f);
        }
        return texture;
    }

    private static void AlphaCutoff(RenderHarness harness, float cutoff)
    {
        var mask = new Material(ShaderKind.Lit) { MainTexture = AlphaRamp(), AlphaMode = AlphaMode.Mask, AlphaCutoff = cutoff, MainTextureMapping = TextureMapping.Default with { Sampler = Sharp } };
        harness.Add(TestMeshes.Quad(1f, 1f), mask, Vector3.Zero);
        var picture = harness.Draw();
        var (left, row) = PixelOf(harness, new(-0.5f, 0, 0));
        var (right, _) = PixelOf(harness, new(0.5f, 0, 0));
        var opaque = ColourAt(harness, picture, new(0.45f, 0, 0));
        // The first drawn pixel from the left along the middle row, as a share of the quad's width.
        int first = Enumerable.Range(left, right - left + 1).FirstOrDefault(x => picture.Display(x, row).X > 0.05f, right + 1);
        float drawnFrom = (first - left) / (float)(right - left + 1);
        Assert.InRange(drawnFrom, cutoff - 0.04f, cutoff + 0.04f);
        // What is drawn is drawn whole, not blended: just past the cut as bright as the opaque end.
        var justPast = ColourAt(harness, picture, new(-0.5f + cutoff + 0.06f, 0, 0));
        Assert.True(MathF.Abs(justPast.X - opaque.X) < 0.03f, $"just past the cut {justPast}, at the opaque end {opaque}");
    }

    private static void BlendOrder(RenderHarness harness, bool redNearer)
    {
        // Two translucent quads overlapping in the middle; the nearer one 0.3 m in front of the other. Drawn once
        // listed near first and once far first: the same picture, the nearer colour on top.
        Picture? first = null;
        foreach (bool nearListedFirst in new[] { true, false })
        {
            harness.Clear();
            var red = new Material(ShaderKind.Lit) { Color = Red with { A = 0.6f }, AlphaMode = AlphaMode.Blend };
            var green = new Material(ShaderKind.Lit) { Color = Green with { A = 0.6f }, AlphaMode = AlphaMode.Blend };
            var (near, far) = redNearer ? (red, green) : (green, red);
            var nearPlace = new Vector3(redNearer ? -0.2f : 0.2f, 0, -0.3f);
            var farPlace = new Vector3(redNearer ? 0.2f : -0.2f, 0, 0);
            if (nearListedFirst) harness.Add(TestMeshes.Quad(0.8f, 0.8f), near, nearPlace);
            harness.Add(TestMeshes.Quad(0.8f, 0.8f), far, farPlace);
            if (!nearListedFirst) harness.Add(TestMeshes.Quad(0.8f, 0.8f), near, nearPlace);
            var picture = harness.Draw();
            var overlap = ColourAt(harness, picture, new(0, 0, -0.3f));
            float nearChannel = redNearer ? overlap.X : overlap.Y, farChannel = redNearer ? overlap.Y : overlap.X;
            Assert.True(nearChannel > 1.5f * farChannel, $"listed {(nearListedFirst ? "near" : "far")} first, the overlap shows {overlap}");
            if (first is null)
            {
                first = picture;
                continue;
            }
            var before = ColourAt(harness, first, new(0, 0, -0.3f));
            Assert.True(Vector3.Distance(before, overlap) < 0.02f, $"the overlap shows {before} listed near first, {overlap} listed far first");
        }
    }
}
