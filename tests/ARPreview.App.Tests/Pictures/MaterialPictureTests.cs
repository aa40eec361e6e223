using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// Material features on the picture the window's device draws: vertex colours, texture transforms and coordinate
/// sets, unlit and double-sided materials, sRGB base-colour textures, normal, metal-roughness and occlusion
/// textures, the alpha cutoff of MASK
/// and the back-to-front order of BLEND. Quads 1 m across face a camera 2.5 m away, lit by a light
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
        var texture = RedBlue();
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

    /// <summary>Two texels, red on the left and blue on the right.</summary>
    private static Texture2D RedBlue()
    {
        var texture = new Texture2D(2, 1);
        texture.Pixels[0] = 255;
        texture.Pixels[3] = 255;
        texture.Pixels[6] = 255;
        texture.Pixels[7] = 255;
        return texture;
    }

    private static void TextureSetAndScale(RenderHarness harness)
    {
        // Above: the second coordinate set runs right to left and the slot names it: blue on the left. Below: the
        // first set scaled twice across: red, blue, red, blue.
        var texture = RedBlue();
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

    private static void Unlit(RenderHarness harness)
    {
        // With every light off, a lit quad is black and an unlit one shows its colour as given.
        var lighting = harness.World.Lighting;
        var (light, ambient) = (lighting.MainLightColor, lighting.AmbientIntensity);
        lighting.MainLightColor = Color.Black;
        lighting.AmbientIntensity = 0f;
        try
        {
            var colour = new Color(0.2f, 0.6f, 0.9f);
            harness.Add(TestMeshes.Quad(0.4f, 0.4f), new Material(ShaderKind.Unlit) { Color = colour }, new Vector3(-0.25f, 0, 0));
            harness.Add(TestMeshes.Quad(0.4f, 0.4f), Lit(colour), new Vector3(0.25f, 0, 0));
            var picture = harness.Draw();
            var unlit = ColourAt(harness, picture, new(-0.25f, 0, 0));
            var lit = ColourAt(harness, picture, new(0.25f, 0, 0));
            Assert.True(Vector3.Distance(unlit, new Vector3(colour.R, colour.G, colour.B)) < 0.01f, $"unlit in the dark: {unlit}");
            Assert.True(lit.X + lit.Y + lit.Z < 0.02f, $"lit in the dark: {lit}");
        }
        finally
        {
            (lighting.MainLightColor, lighting.AmbientIntensity) = (light, ambient);
        }
    }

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
            float Brightness(Vector3 at)
            {
                var colour = ColourAt(harness, picture, at);
                return colour.X + colour.Y + colour.Z;
            }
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

    private static void AlphaCutoff(RenderHarness harness, float cutoff)
    {
        // Alpha rises from 0 on the left to 1 on the right, in 64 steps; the colour is white throughout.
        const int steps = 64;
        var texture = new Texture2D(steps, 1);
        for (int i = 0; i < steps; i++)
        {
            texture.Pixels.AsSpan(i * 4, 3).Fill(255);
            texture.Pixels[(i * 4) + 3] = (byte)MathF.Round((i + 0.5f) / steps * 255f);
        }
        var mask = new Material(ShaderKind.Lit) { MainTexture = texture, AlphaMode = AlphaMode.Mask, AlphaCutoff = cutoff, MainTextureMapping = TextureMapping.Default with { Sampler = Sharp } };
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
