using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The light model on the drawn picture, under environments of known radiance and no direct light: a white
/// furnace (what a white surface reflects of a uniform light is that light, nothing lost and nothing made) and
/// mirrors that show their surroundings where they lie, given as a radiance map or captured from a picture behind
/// the scene.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class EnvironmentLightPictureTests
{
    private const int Size = 160;
    private const float Radius = 0.5f;

    /// <summary>The white furnace's spheres: rough, and smoother, whose reflection at the rim is strong.</summary>
    private static readonly float[] FurnaceRoughness = [1f, 0.4f];

    /// <summary>Two-colour environments and where a mirror sphere must show each colour on its disc.</summary>
    private static readonly (string Name, Func<Vector3, bool> FirstColourThere, Func<float, float, bool> FirstColourOnDisc)[] TwoColourCases =
    [
        ("sky red above, ground blue below", d => d.Y > 0f, (_, up) => up > 0f),
        ("red to the right (+X), blue to the left", d => d.X > 0f, (right, _) => right > 0f),
        ("red behind the camera (-Z), blue ahead", d => d.Z < 0f, (right, up) => (right * right) + (up * up) < 0.5f),
    ];

    [RenderFact]
    public void A_white_rough_dielectric_in_a_uniform_light_draws_that_light_uniformly_and_a_mirror_shows_its_surroundings_where_they_lie()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.World.Lighting.MainLightColor = Color.Black;
            harness.World.Lighting.AmbientColor = Color.White;
            harness.World.Lighting.AmbientIntensity = 1f;
            harness.LookAt(new Vector3(0, 0, -3f), Vector3.Zero);
            var sphere = TestMeshes.Sphere(Radius);

            // The white furnace: a uniform radiance of 0.5 all round.
            harness.UseEnvironment(_ => new Vector3(0.5f));
            var mirror = new Material(ShaderKind.Lit) { Color = Color.White, Metallic = 1f, Roughness = 0f };
            var (mirrorMean, _) = DiscBrightness(harness, DrawAlone(harness, sphere, mirror));
            Assert.InRange(mirrorMean, 0.15f, 0.6f);
            foreach (float roughness in FurnaceRoughness)
            {
                var dielectric = new Material(ShaderKind.Lit) { Color = Color.White, Metallic = 0f, Roughness = roughness };
                var (mean, spread) = DiscBrightness(harness, DrawAlone(harness, sphere, dielectric));
                // Across its disc, from the middle to the grazing rim where its reflection takes over from its diffuse
                // light, within a few percent of its mean.
                Assert.True(spread < 0.03f, $"roughness {roughness}: the white sphere's brightness varies by {spread:P1} across its disc (mean {mean:F3})");
                // A white mirror reflects the light all round as it is: the dielectric draws the same brightness.
                Assert.True(MathF.Abs(mean - mirrorMean) < 0.03f * mirrorMean, $"roughness {roughness}: the white sphere draws {mean:F3}, a white mirror {mirrorMean:F3}");
            }

            // Mirrors in two-colour environments.
            var red = new Vector3(0.6f, 0.02f, 0.02f);
            var blue = new Vector3(0.02f, 0.02f, 0.6f);
            foreach (var (name, firstThere, firstOnDisc) in TwoColourCases)
            {
                harness.UseEnvironment(d => firstThere(d) ? red : blue);
                var picture = DrawAlone(harness, sphere, mirror);
                var (left, top, across) = Disc(harness);
                bool OnDisc(int x, int y, bool first)
                {
                    float right = (x + 0.5f - left) / across * 2f - 1f, up = 1f - ((y + 0.5f - top) / across * 2f);
                    // Off the rim, and off the boundary between the colours.
                    if ((right * right) + (up * up) > 0.8f) return false;
                    return firstOnDisc(right, up) == first && harness.SphereNormal(x, y, Vector3.Zero, Radius) is not null;
                }
                var first = picture.Mean((x, y) => OnDisc(x, y, true) && !NearBoundary(harness, x, y, firstThere), name + ": where red should be");
                var second = picture.Mean((x, y) => OnDisc(x, y, false) && !NearBoundary(harness, x, y, firstThere), name + ": where blue should be");
                Assert.True(first.X > 3f * first.Z, $"{name}: where red should be the sphere shows {first}");
                Assert.True(second.Z > 3f * second.X, $"{name}: where blue should be the sphere shows {second}");
            }
        });
    }

    [RenderFact]
    public void A_mirror_reflects_the_picture_behind_the_scene_as_the_capture_sees_it_from_the_probe()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.World.Lighting.MainLightColor = Color.Black;
            harness.LookAt(new Vector3(0, 0, -3f), Vector3.Zero);
            // The picture behind the scene: red above, below green toward +X (the picture's right) and blue toward -X.
            static Color Around(Vector3 d) => d.Y > 0f ? Red : d.X > 0f ? Green : Blue;
            harness.Camera.Background = new PaintedSurroundings(harness.World.Lighting.ProbePosition, Around);
            var mirror = new Material(ShaderKind.Lit) { Color = Color.White, Metallic = 1f, Roughness = 0f };
            var picture = DrawAlone(harness, TestMeshes.Sphere(Radius), mirror);

            var (left, top, across) = Disc(harness);
            Vector3 Region(Func<float, float, bool> where, string what) => picture.Mean((x, y) =>
            {
                float right = (x + 0.5f - left) / across * 2f - 1f, up = 1f - ((y + 0.5f - top) / across * 2f);
                return (right * right) + (up * up) < 0.7f && where(right, up) && harness.SphereNormal(x, y, Vector3.Zero, Radius) is not null;
            }, what);
            var above = Region(static (_, up) => up > 0.25f, "the disc's top");
            var lowRight = Region(static (right, up) => up < -0.25f && right > 0.25f, "the disc's lower right");
            var lowLeft = Region(static (right, up) => up < -0.25f && right < -0.25f, "the disc's lower left");
            Assert.True(above.X > 3f * MathF.Max(above.Y, above.Z), $"the top of the mirror shows {above}");
            Assert.True(lowRight.Y > 3f * MathF.Max(lowRight.X, lowRight.Z), $"the lower right of the mirror shows {lowRight}");
            Assert.True(lowLeft.Z > 3f * MathF.Max(lowLeft.X, lowLeft.Y), $"the lower left of the mirror shows {lowLeft}");
        });
    }

    private static readonly Color Red = new(0.8f, 0.05f, 0.05f);
    private static readonly Color Green = new(0.05f, 0.8f, 0.05f);
    private static readonly Color Blue = new(0.05f, 0.05f, 0.8f);

    /// <summary>A picture behind the scene of known colours: a big sphere round the probe, unlit, its colour by direction.</summary>
    private sealed class PaintedSurroundings(Vector3 centre, Func<Vector3, Color> colour) : ICameraBackground
    {
        private readonly Mesh _sphere = Painted(TestMeshes.Sphere(20f, 64, 96), colour);
        private readonly Material _material = new(ShaderKind.Unlit) { DoubleSided = true };

        public void DrawBackground(Camera camera, IDrawingDevice device) =>
            ((Rendering.IWorldMeshPainter)device).DrawWorldMesh(_sphere, _material, Matrix4x4.CreateTranslation(centre));

        private static Mesh Painted(Mesh sphere, Func<Vector3, Color> colour)
        {
            sphere.SetColors([.. sphere.Vertices.Select(v => colour(Vector3.Normalize(v)))]);
            return sphere;
        }
    }

    private static Picture DrawAlone(RenderHarness harness, Mesh mesh, Material material)
    {
        harness.Clear();
        harness.Add(mesh, material, Vector3.Zero);
        return harness.Draw();
    }

    /// <summary>The sphere's disc on the picture: its left and top pixel edges and its width.</summary>
    private static (float Left, float Top, float Across) Disc(RenderHarness harness)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue;
        for (int y = 0; y < harness.Height; y++)
        {
            for (int x = 0; x < harness.Width; x++)
            {
                if (harness.SphereNormal(x, y, Vector3.Zero, Radius) is null) continue;
                (left, right, top) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y));
            }
        }
        return (left, top, right + 1 - left);
    }

    /// <summary>Whether the mirror's reflected ray at a pixel runs near the boundary between the two colours.</summary>
    private static bool NearBoundary(RenderHarness harness, int x, int y, Func<Vector3, bool> firstThere)
    {
        if (harness.SphereNormal(x, y, Vector3.Zero, Radius) is not { } n) return true;
        var view = Vector3.Normalize(harness.Camera.Transform.Position - (n * Radius));
        var reflected = Vector3.Reflect(-view, n);
        // The colour two ways round the reflected ray, a tenth of a radian off, must agree.
        var side = Vector3.Normalize(Vector3.Cross(reflected, Vector3.UnitY + new Vector3(0.3f, 0, 0.2f)));
        var other = Vector3.Cross(reflected, side);
        foreach (var off in new[] { side, -side, other, -other })
        {
            if (firstThere(Vector3.Normalize(reflected + (off * 0.15f))) != firstThere(reflected)) return true;
        }
        return false;
    }

    /// <summary>
    /// The mean linear brightness (sRGB decoded) over the sphere's disc, two pixels in from its rim, and the largest
    /// departure from it, as a share of it.
    /// </summary>
    private static (float Mean, float Spread) DiscBrightness(RenderHarness harness, Picture picture)
    {
        bool Inside(int x, int y)
        {
            for (int dy = -2; dy <= 2; dy++)
            {
                for (int dx = -2; dx <= 2; dx++)
                {
                    if (harness.SphereNormal(x + dx, y + dy, Vector3.Zero, Radius) is null) return false;
                }
            }
            return true;
        }
        var sum = 0f;
        int count = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                if (!Inside(x, y)) continue;
                sum += Brightness(picture.Linear(x, y));
                count++;
            }
        }
        Assert.True(count > 100, $"the sphere covers only {count} pixels");
        float mean = sum / count;
        float spread = 0f;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                if (Inside(x, y)) spread = MathF.Max(spread, MathF.Abs(Brightness(picture.Linear(x, y)) - mean) / mean);
            }
        }
        return (mean, spread);
    }

    private static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
}
