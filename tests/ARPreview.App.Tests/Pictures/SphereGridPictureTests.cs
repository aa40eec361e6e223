using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The shipped sphere grid (metal 0 to 1 across, roughness 0 to 1 down) drawn by the window's device in one white
/// light from the upper right before a black environment, and measured sphere by sphere on the picture: each
/// pixel of a sphere's disc knows its normal (a ray from the camera), so the highlight, the lit surface away from
/// it and their colours can be told apart.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class SphereGridPictureTests
{
    private const int Size = 480;
    private const float Radius = 0.08f;

    [RenderFact]
    public void Highlights_widen_with_roughness_and_metal_reflects_in_its_base_colour_without_diffuse_light()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            var world = harness.World;
            var grid = harness.AddShipped("spheres", Vector3.Zero);
            var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 1f));
            world.Lighting.MainLightDirection = light;
            world.Lighting.MainLightColor = new Color(1.2f, 1.2f, 1.2f);
            harness.UseEnvironment(_ => Vector3.Zero);
            // In front of the grid (its front faces +Z), level with its middle row.
            harness.LookAt(new Vector3(0, 0.48f, 2.6f), new Vector3(0, 0.48f, 0));
            var picture = harness.Draw();

            var spheres = grid.GetComponentsInChildren<MeshRenderer>()
                .Select(r => Measure(harness, picture, r.Transform.Position, r.SharedMaterial!, light))
                .ToList();
            Assert.Equal(25, spheres.Count);
            string Table() => string.Join("\n", spheres.Select(static s => $"metal {s.Metallic:F2} roughness {s.Roughness:F2}: {s.HighlightPixels} highlight pixels, peak {s.Peak}, lit surface {s.LitSurface}"));
            var byMetal = spheres.GroupBy(static s => s.Metallic).OrderBy(static g => g.Key).ToList();
            var byRoughness = spheres.GroupBy(static s => s.Roughness).OrderBy(static g => g.Key).ToList();
            Assert.Equal(5, byMetal.Count);
            Assert.Equal(5, byRoughness.Count);

            // Down each column the highlight (the pixels at least half as bright as the sphere's brightest) widens.
            foreach (var column in byMetal)
            {
                var widths = column.OrderBy(static s => s.Roughness).Select(static s => s.HighlightPixels).ToList();
                for (int i = 1; i < widths.Count; i++) Assert.True(widths[i] > widths[i - 1], $"metal {column.Key}: highlight pixels down the column {string.Join(", ", widths)}\n{Table()}");
            }

            // Away from the highlight the lit surface shows the diffuse light, which metal has none of: across the
            // smooth rows it darkens with metal, and a metal sphere's is near black there.
            foreach (var row in byRoughness.Where(static r => r.Key <= 0.5f))
            {
                var lit = row.OrderBy(static s => s.Metallic).Select(static s => Brightness(s.LitSurface)).ToList();
                for (int i = 1; i < lit.Count; i++) Assert.True(lit[i] < lit[i - 1], $"roughness {row.Key}: lit surface across the row {string.Join(", ", lit.Select(static b => b.ToString("F4")))}\n{Table()}");
                float share = row.Key <= 0.25f ? 0.05f : 0.2f;
                Assert.True(lit[^1] < share * lit[0], $"roughness {row.Key}: a metal sphere's lit surface {lit[^1]:F4}, a dielectric's {lit[0]:F4}");
            }

            // What the highlight adds to the lit surface is the light's white on a dielectric and the base colour on a
            // metal. (The smoother metal's highlight is beyond the tone map's range, which whitens it as film would,
            // so the metal's is read a row rougher.)
            var dielectric = Single(spheres, 0f, 0.25f);
            var metal = Single(spheres, 1f, 0.5f);
            var white = dielectric.Peak - dielectric.LitSurface;
            var tinted = metal.Peak - metal.LitSurface;
            float baseGreenShare = metal.Base.G / metal.Base.R;
            Assert.True(white.Y / white.X > 0.9f, $"a dielectric's highlight adds {white}\n{Table()}");
            Assert.InRange(tinted.Y / tinted.X, baseGreenShare * 0.8f, baseGreenShare * 1.25f);
        });
    }

    private static SphereLook Single(List<SphereLook> spheres, float metallic, float roughness) =>
        spheres.Single(s => MathF.Abs(s.Metallic - metallic) < 0.01f && MathF.Abs(s.Roughness - roughness) < 0.01f);

    private static SphereLook Measure(RenderHarness harness, Picture picture, Vector3 centre, Material material, Vector3 light)
    {
        var pixels = new List<(Vector3 Normal, Vector3 Linear)>();
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                if (harness.SphereNormal(x, y, centre, Radius) is { } n) pixels.Add((n, picture.Linear(x, y)));
            }
        }
        Assert.True(pixels.Count > 500, $"the sphere at {centre} covers {pixels.Count} pixels");
        var peak = pixels.MaxBy(static p => Brightness(p.Linear)).Linear;
        int highlight = pixels.Count(p => Brightness(p.Linear) >= 0.5f * Brightness(peak));
        // The lit surface well away from the highlight: facing the light, its normal 50° or more off the half vector.
        var half = Vector3.Normalize(Vector3.Normalize(harness.Camera.Transform.Position - centre) + light);
        var lit = pixels.Where(p => Vector3.Dot(p.Normal, light) > 0.5f && Vector3.Dot(p.Normal, half) < MathF.Cos(0.9f)).ToList();
        Assert.True(lit.Count > 50, $"the sphere at {centre} has {lit.Count} lit pixels away from its highlight");
        var litMean = lit.Aggregate(Vector3.Zero, static (sum, p) => sum + p.Linear) / lit.Count;
        return new SphereLook(material.Metallic, material.Roughness, material.Color, highlight, peak, litMean);
    }

    private static float Brightness(Vector3 c) => c.X + c.Y + c.Z;

    private sealed record SphereLook(float Metallic, float Roughness, Color Base, int HighlightPixels, Vector3 Peak, Vector3 LitSurface);
}
