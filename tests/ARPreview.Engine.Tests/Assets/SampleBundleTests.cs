using System.Numerics;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Tests.Shared;

namespace ARPreview.Engine.Tests.Assets;

public class SampleBundleTests
{
    private static string BundlesFolder() => Path.Combine(RepositoryFolders.Assets, "bundles");

    private static SceneObject Prefab(string name)
    {
        var bundle = AssetBundle.LoadFromFile(new World(1, 1), Path.Combine(BundlesFolder(), name + AssetBundle.FileExtension), out var problem);
        Assert.True(bundle is not null, problem);
        return bundle.LoadAsset<SceneObject>(name)!;
    }

    private static IEnumerable<SceneObject> AllPrefabs() =>
        Directory.GetFiles(BundlesFolder(), "*" + AssetBundle.FileExtension).Select(static path => Prefab(Path.GetFileNameWithoutExtension(path)));

    /// <summary>What a part of a sample shows of the light model.</summary>
    public enum Look
    {
        /// <summary>Polished metal: metallic 1, roughness at most 0.35.</summary>
        Metal,
        /// <summary>A glossy dielectric with a base-colour texture: metallic 0, roughness at most 0.3.</summary>
        GlossyTextured,
        /// <summary>A rough surface with a normal texture, drawn on meshes that carry tangents.</summary>
        RoughNormalMapped,
        /// <summary>Emits more light than a white surface reflects (its emissive strength above 1).</summary>
        Glowing,
        /// <summary>Glows through an emissive texture, more than a white surface reflects.</summary>
        GlowingTexture,
        /// <summary>Base-colour, metallic-roughness, normal and occlusion textures, as a model made for the web has them.</summary>
        FullyTextured,
        /// <summary>Cut out of its texture: alpha mode MASK, both sides drawn, a texture with see-through texels.</summary>
        CutOut,
        /// <summary>See-through: alpha mode BLEND.</summary>
        Blended,
        /// <summary>A texture laid by a texture transform.</summary>
        Transformed,
        /// <summary>Shaded by vertex colours that differ across the part.</summary>
        VertexColoured,
        /// <summary>A texture read through the second texture set, which differs from the first (a bake under a tiled texture).</summary>
        SecondSet,
        /// <summary>Unlit: its base-colour texture shown as it is, whatever the light.</summary>
        Unlit,
    }

    [Theory]
    [InlineData("lamp", "polished brass", Look.Metal)]
    [InlineData("lamp", "brass wire", Look.Metal)]
    [InlineData("lamp", "bulb", Look.Glowing)]
    [InlineData("table", "lacquered oak", Look.GlossyTextured)]
    [InlineData("sofa", "blue-grey fabric", Look.RoughNormalMapped)]
    [InlineData("sofa", "light blue-grey fabric", Look.RoughNormalMapped)]
    [InlineData("chair", "red fabric", Look.RoughNormalMapped)]
    [InlineData("picture", "gilded frame", Look.Metal)]
    [InlineData("fan", "chrome", Look.Metal)]
    [InlineData("lantern", "painted iron", Look.FullyTextured)]
    [InlineData("lantern", "painted iron roof", Look.Transformed)]
    [InlineData("lantern", "smudged glass", Look.Blended)]
    [InlineData("lantern", "wax", Look.VertexColoured)]
    [InlineData("lantern", "flame", Look.GlowingTexture)]
    [InlineData("radio", "walnut veneer", Look.FullyTextured)]
    [InlineData("radio", "grille cloth", Look.Transformed)]
    [InlineData("radio", "dial", Look.GlowingTexture)]
    [InlineData("radio", "dial glass", Look.Blended)]
    [InlineData("radio", "knurled brass", Look.Metal)]
    [InlineData("fern", "fern frond", Look.CutOut)]
    [InlineData("fern", "glaze", Look.VertexColoured)]
    [InlineData("fern", "glaze", Look.Transformed)]
    [InlineData("photoframe", "mount", Look.SecondSet)]
    [InlineData("photoframe", "screen", Look.Unlit)]
    public void Sample_parts_show_their_material(string bundle, string material, Look look)
    {
        var renderers = Prefab(bundle).GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.SharedMaterial?.Name == material).ToList();
        Assert.True(renderers.Count > 0, $"no part of {bundle} is drawn with {material}");
        var m = renderers[0].SharedMaterial!;
        switch (look)
        {
            case Look.Metal:
                Assert.Equal(1f, m.Metallic);
                Assert.InRange(m.Roughness, 0f, 0.35f);
                break;
            case Look.GlossyTextured:
                Assert.Equal(0f, m.Metallic);
                Assert.InRange(m.Roughness, 0f, 0.3f);
                Assert.True(m.MainTexture is Texture2D { Width: > 16 }, $"{material} has no base-colour texture");
                break;
            case Look.RoughNormalMapped:
                Assert.InRange(m.Roughness, 0.8f, 1f);
                Assert.NotNull(m.NormalTexture);
                foreach (var r in renderers)
                {
                    var mesh = r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
                    Assert.True(mesh.Tangents?.Length == mesh.Vertices.Length, $"{mesh.Name} of {bundle} has no tangents");
                }
                break;
            case Look.Glowing:
                Assert.True(MathF.Max(m.Emissive.R, MathF.Max(m.Emissive.G, m.Emissive.B)) > 1f, $"{material} glows with only {m.Emissive}");
                break;
            case Look.GlowingTexture:
                Assert.NotNull(m.EmissiveTexture);
                Assert.True(MathF.Max(m.Emissive.R, MathF.Max(m.Emissive.G, m.Emissive.B)) > 1f, $"{material} glows with only {m.Emissive}");
                break;
            case Look.FullyTextured:
                Assert.All(new[] { m.MainTexture, m.MetallicRoughnessTexture, m.NormalTexture, m.OcclusionTexture }, Assert.NotNull);
                break;
            case Look.CutOut:
                Assert.Equal(AlphaMode.Mask, m.AlphaMode);
                Assert.True(m.DoubleSided);
                var cutOut = Assert.IsType<Texture2D>(m.MainTexture);
                Assert.Contains(cutOut.Pixels.Where(static (_, i) => i % 4 == 3), a => a < m.AlphaCutoff * 255);
                Assert.Contains(cutOut.Pixels.Where(static (_, i) => i % 4 == 3), a => a > m.AlphaCutoff * 255);
                break;
            case Look.Blended:
                Assert.Equal(AlphaMode.Blend, m.AlphaMode);
                Assert.True(m.IsTransparent);
                break;
            case Look.Transformed:
                Assert.Contains(new[] { m.MainTextureMapping, m.NormalMapping, m.MetallicRoughnessMapping, m.OcclusionMapping, m.EmissiveMapping }, static t => t.HasTransform);
                break;
            case Look.VertexColoured:
                foreach (var r in renderers)
                {
                    var colours = r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Colors;
                    Assert.True(colours is not null && colours.Distinct().Count() > 1, $"{r.SceneObject.Name} of {bundle} has no varying vertex colours");
                }
                break;
            case Look.SecondSet:
                Assert.Contains(new[] { m.MainTextureMapping, m.NormalMapping, m.MetallicRoughnessMapping, m.OcclusionMapping, m.EmissiveMapping }, static t => t.TexCoord == 1);
                foreach (var r in renderers)
                {
                    var mesh = r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
                    Assert.True(mesh.Uvs1 is { } second && mesh.Uvs is { } first && !second.SequenceEqual(first), $"{mesh.Name} of {bundle} has no second texture set of its own");
                }
                break;
            case Look.Unlit:
                Assert.Equal(ShaderKind.Unlit, m.Shader);
                Assert.True(m.MainTexture is Texture2D { Width: > 16 }, $"{material} shows no picture");
                break;
        }
    }

    /// <summary>
    /// A normal texture holds unit vectors encoded as (n + 1) / 2 that point out of the surface (z above 0); a
    /// texture of heights, or one written as colours (sRGB), breaks one or the other.
    /// </summary>
    [Fact]
    public void Every_shipped_normal_texture_holds_unit_normals_pointing_out_of_the_surface()
    {
        var textures = AllPrefabs()
            .SelectMany(static p => p.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .Select(static r => r.SharedMaterial?.NormalTexture).OfType<Texture2D>().Distinct().ToList();
        Assert.NotEmpty(textures);
        foreach (var texture in textures)
        {
            var pixels = texture.Pixels;
            for (int i = 0; i + 3 < pixels.Length; i += 4)
            {
                var n = new Vector3(pixels[i], pixels[i + 1], pixels[i + 2]) / 127.5f - Vector3.One;
                Assert.True(MathF.Abs(n.Length() - 1f) < 0.03f && n.Z > 0f, $"{texture.Name} texel {i / 4} decodes to {n}");
            }
        }
    }

    // Width (x), height (y) and depth (z) of the model standing on its origin, in metres.
    [Theory]
    [InlineData("chair", 0.44f, 0.96f, 0.44f)]
    [InlineData("table", 1.2f, 0.75f, 0.75f)]
    [InlineData("lamp", 0.44f, 1.59f, 0.44f)]
    [InlineData("sofa", 1.9f, 0.78f, 0.85f)]
    [InlineData("plant", 0.6f, 1.06f, 0.6f)]
    [InlineData("picture", 0.6f, 0.45f, 0.25f)]
    [InlineData("rug", 1.6f, 0.012f, 1.0f)]
    [InlineData("fan", 0.29f, 0.45f, 0.24f)]
    [InlineData("lantern", 0.3f, 0.52f, 0.3f)]
    [InlineData("radio", 0.38f, 0.24f, 0.16f)]
    [InlineData("fern", 0.89f, 0.5f, 0.89f)]
    [InlineData("spheres", 0.96f, 0.96f, 0.16f)]
    [InlineData("photoframe", 0.3f, 0.23f, 0.1f)]
    public void Each_shipped_bundle_holds_its_model_at_real_size_standing_on_the_floor(string name, float width, float height, float depth)
    {
        var bundle = AssetBundle.LoadFromFile(new World(1, 1), Path.Combine(BundlesFolder(), name + AssetBundle.FileExtension), out var problem);
        Assert.True(bundle is not null, problem);
        var prefab = bundle.LoadAsset<SceneObject>(name)!;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var filter in prefab.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            foreach (var v in filter.SharedMesh!.Vertices)
            {
                var p = filter.Transform.TransformPoint(v);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var size = max - min;
        Assert.Equal(0f, min.Y, 2);
        Assert.InRange(size.X, width * 0.9f, width * 1.1f);
        Assert.InRange(size.Y, height * 0.9f, height * 1.1f);
        Assert.InRange(size.Z, depth * 0.8f, depth * 1.2f);
    }

    [Fact]
    public void At_least_one_shipped_model_shows_a_base_colour_texture()
    {
        var world = new World(1, 1);
        var textured = Directory.GetFiles(BundlesFolder(), "*" + AssetBundle.FileExtension)
            .Select(path => AssetBundle.LoadFromFile(world, path)!.LoadAsset<SceneObject>(Path.GetFileNameWithoutExtension(path))!)
            .Where(prefab => prefab.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Any(static r => r.SharedMaterial?.MainTexture is Texture2D { Width: > 16 }));
        Assert.NotEmpty(textured);
    }

    [Fact]
    public void The_sphere_grid_runs_from_dielectric_to_metal_across_and_from_mirror_to_rough_down()
    {
        var bundle = AssetBundle.LoadFromFile(new World(1, 1), Path.Combine(BundlesFolder(), "spheres" + AssetBundle.FileExtension), out var problem);
        Assert.True(bundle is not null, problem);
        var spheres = bundle.LoadAsset<SceneObject>("spheres")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(static r => (Place: r.Transform.Position, Material: r.SharedMaterial!))
            .ToList();
        Assert.Equal(25, spheres.Count);

        // Five columns from left to right seen from the front (the model's front toward the viewer, whose right is
        // the engine's -X) and five rows from top to bottom: metal rises across, roughness down.
        var columns = spheres.Select(static s => MathF.Round(s.Place.X, 2)).Distinct().OrderDescending().ToList();
        var rows = spheres.Select(static s => MathF.Round(s.Place.Y, 2)).Distinct().OrderDescending().ToList();
        Assert.Equal(5, columns.Count);
        Assert.Equal(5, rows.Count);
        var colour = spheres[0].Material.Color;
        foreach (var (place, material) in spheres)
        {
            int column = columns.IndexOf(MathF.Round(place.X, 2)), row = rows.IndexOf(MathF.Round(place.Y, 2));
            Assert.Equal(column / 4f, material.Metallic, 3);
            Assert.Equal(row / 4f, material.Roughness, 3);
            Assert.Equal(colour, material.Color);
        }
        // The base colour is tinted (a metal's reflections must show it) and lies in the range of real materials.
        Assert.True(colour.R > colour.G + 0.1f && colour.G > colour.B, $"base colour {colour}");
    }
}
