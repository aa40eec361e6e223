/*
 * Draws a table of small scenes three times each on one shared harness and compares the pictures
 * that are read back. The test method sets the camera and environment once, then passes each
 * case's set-up delegate to a helper that empties the world, restores default lighting, lets the
 * delegate add its objects and lights, chooses the kind of program and draws. The world's lighting
 * and the device's variant switch outlive a single picture, so the helper sets both every time.
 */
using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// An opaque draw's program is compiled for what the draw uses (its mode, vertex colours or none, the second set
/// of texture coordinates or not, the number of other lights); the general one makes those choices from its
/// uniforms. For each case the picture drawn with the variants must be the one drawn with the general program, and
/// must differ from the same scene without the case's feature, so that a variant that left the feature out (or
/// looped over too few lights) would fail.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class ProgramVariantPictureTests
{
    private const int Size = 160;

    private static readonly TextureSampler Sharp = new(SamplerWrap.Repeat, SamplerWrap.Repeat, SamplerFilter.Nearest, SamplerFilter.Nearest);

    /// <summary>
    /// Light colours with channels above 1 and unequal channels, so a light that is lost shifts the
    /// hue as well as the brightness.
    /// </summary>
    private static readonly Color Warm = new(1.6f, 1.1f, 0.6f), Cool = new(0.4f, 0.8f, 1.8f);

    /// <summary>A name and what the scene holds, with its feature (true) or without it (false).</summary>
    private static readonly (string Name, Action<RenderHarness, bool> SetUp)[] Cases =
    [
        ("vertex colours", (h, with) =>
            h.Add(TestMeshes.Quad(1.2f, 1.2f, with ? [new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f), Color.White] : null), Textured(Plain(255, 255, 255)), Vector3.Zero)),
        ("a slot reading the second coordinate set", (h, with) =>
        {
            // Both pictures carry the second coordinate set, and only the slot's choice of set
            // changes. Set 1 mirrors U, so a corner at U 0 reads the texture at U 1.
            var mirrored = TestMeshes.Quad(1.2f, 1.2f);
            mirrored.SetUvs1([.. mirrored.Uvs!.Select(static uv => new Vector2(1f - uv.X, uv.Y))]);
            var material = Textured(TestTextures.RedBlue());
            material.MainTextureMapping = material.MainTextureMapping with { TexCoord = with ? 1 : 0 };
            h.Add(mirrored, material, Vector3.Zero);
        }),
        ("the main light and the environment, no other light", (h, with) =>
        {
            // The other lights stay empty from the helper's defaults, so without the main light
            // only the environment lights the sphere.
            h.World.Lighting.MainLightColor = with ? Warm : Color.Black;
            h.Add(TestMeshes.Sphere(0.5f), Textured(Plain(200, 200, 200)), Vector3.Zero);
        }),
        ("two point lights", (h, with) =>
        {
            h.World.Lighting.LocalLights = with ? [LocalLight.Point(new(-0.6f, 0.3f, -0.8f), Warm), LocalLight.Point(new(0.6f, -0.3f, -0.8f), Cool)] : [];
            h.Add(TestMeshes.Sphere(0.5f), Textured(Plain(200, 200, 200)), Vector3.Zero);
        }),
        ("the main light as a spot light, and a point light", (h, with) =>
        {
            h.World.Lighting.MainLightColor = Warm;
            // A null source leaves a main light that has only a direction. The spot stands above
            // and in front of the sphere and points at the origin; the cool point light is in both
            // pictures, so the difference comes from the main light alone.
            h.World.Lighting.MainLightSource = with ? LocalLight.Spot(new(0f, 0.8f, -0.8f), Vector3.Normalize(new Vector3(0f, -0.8f, 0.8f)), Color.White) : null;
            h.World.Lighting.LocalLights = [LocalLight.Point(new(0.6f, -0.3f, -0.8f), Cool)];
            h.Add(TestMeshes.Sphere(0.5f), Textured(Plain(200, 200, 200)), Vector3.Zero);
        }),
        ("four other lights, the most", (h, with) =>
        {
            LocalLight[] lights =
            [
                LocalLight.Directional(new(1f, 0f, 1f), new Color(0.12f, 0.24f, 0.54f)),
                LocalLight.Point(new(-0.6f, 0.3f, -0.8f), new Color(0.8f, 0.55f, 0.3f)),
                LocalLight.Spot(new(0f, -0.8f, -0.8f), Vector3.Normalize(new Vector3(0f, 0.8f, 0.8f)), Cool),
                LocalLight.Point(new(0.7f, 0.4f, -0.6f), Warm),
            ];
            // The picture without the feature keeps the first three lights, so a loop that stopped
            // one light short would draw that picture and fail the comparison.
            h.World.Lighting.LocalLights = with ? lights : lights[..3];
            h.Add(TestMeshes.Sphere(0.5f), Textured(Plain(200, 200, 200)), Vector3.Zero);
        }),
        ("every texture slot, the emissive one on the second set", (h, with) =>
        {
            var quad = TestMeshes.Quad(1.2f, 1.2f);
            // Set 1 swaps U and V, so (1, 0) reads (0, 1) and the emissive pattern lies
            // differently from the main texture's.
            quad.SetUvs1([.. quad.Uvs!.Select(static uv => new Vector2(uv.Y, uv.X))]);
            // One tangent along +X for each of the quad's four vertices, which gives the normal
            // texture its frame.
            quad.SetTangents([.. Enumerable.Repeat(new Vector4(1f, 0f, 0f, 1f), 4)]);
            var material = Textured(TestTextures.RedBlue());
            material.Metallic = 1f;
            material.Roughness = 1f;
            material.MetallicRoughnessTexture = Plain(0, 140, 90);
            material.NormalTexture = Plain(200, 128, 230);
            material.OcclusionTexture = Plain(150, 0, 0);
            material.Emissive = with ? new Color(0.8f, 0.8f, 0.8f) : Color.Black;
            material.EmissiveTexture = TestTextures.RedBlue();
            material.EmissiveMapping = TextureMapping.Default with { TexCoord = 1, Sampler = Sharp };
            h.World.Lighting.LocalLights = [LocalLight.Point(new(0.3f, 0.3f, -0.6f), Warm)];
            h.Add(quad, material, Vector3.Zero);
        }),
        ("an unlit part", (h, with) =>
            h.Add(TestMeshes.Quad(1.2f, 1.2f), new Material(ShaderKind.Unlit) { Color = with ? new Color(0.9f, 0.4f, 0.1f) : new Color(0.1f, 0.4f, 0.9f) }, Vector3.Zero)),
    ];

    [RenderFact]
    public void Each_variant_draws_what_the_general_program_draws()
    {
        // The harness rethrows on the calling thread what its window thread threw, so a failed
        // assertion in here fails the test.
        RenderHarness.Run(Size, Size, harness =>
        {
            // At distance 2 the harness's 30° field spans 2 · 2 · tan 15° ≈ 1.07 units, less than
            // the quads' 1.2.
            harness.LookAt(new Vector3(0f, 0f, -2f), Vector3.Zero);
            // Set once for every case, because clearing the harness removes objects only.
            harness.UseEnvironment(d => d.Y > 0f ? new Vector3(0.6f, 0.5f, 0.4f) : new Vector3(0.1f, 0.2f, 0.3f));
            foreach (var (name, setUp) in Cases)
            {
                var withFeature = Drawn(harness, setUp, with: true, variants: true);
                var general = Drawn(harness, setUp, with: true, variants: false);
                var without = Drawn(harness, setUp, with: false, variants: true);
                var (largest, mean) = withFeature.DifferenceFrom(general);
                // One display level of rounding is allowed: 128 against 129 passes, 128 against
                // 130 fails.
                Assert.True(largest <= 1, $"{name}: the variant's picture differs from the general program's by up to {largest} display levels (mean {mean:F4})");
                var missing = withFeature.DifferenceFrom(without);
                Assert.True(missing.Largest > 20, $"{name}: the picture without the feature differs by {missing.Largest} display levels only");
            }
        });
    }

    private static Picture Drawn(RenderHarness harness, Action<RenderHarness, bool> setUp, bool with, bool variants)
    {
        harness.Clear();
        var lighting = harness.World.Lighting;
        // These defaults come before the set-up, which may override them; otherwise one case's
        // lights would carry over into the next picture.
        lighting.LocalLights = [];
        lighting.MainLightSource = null;
        lighting.MainLightColor = new Color(0.8f, 0.8f, 0.8f);
        lighting.MainLightDirection = Vector3.Normalize(new Vector3(0.4f, -0.6f, 1f));
        setUp(harness, with);
        harness.Device.UsesProgramVariants = variants;
        try
        {
            return harness.Draw();
        }
        finally
        {
            // Restored even when drawing throws, so the device is not left on the general program.
            harness.Device.UsesProgramVariants = true;
        }
    }

    private static Material Textured(Texture2D texture) => new(ShaderKind.Lit) { MainTexture = texture, MainTextureMapping = TextureMapping.Default with { Sampler = Sharp } };

    /// <summary>
    /// A single opaque RGBA texel, so any texture coordinate reads the same value.
    /// </summary>
    private static Texture2D Plain(byte r, byte g, byte b)
    {
        var texture = new Texture2D(1, 1);
        texture.Pixels[0] = r;
        texture.Pixels[1] = g;
        texture.Pixels[2] = b;
        texture.Pixels[3] = 255;
        return texture;
    }
}
