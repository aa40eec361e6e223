using System.Numerics;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Tests.Shared;

namespace ARPreview.Engine.Tests.Assets;

public class SampleBundleTests
{
    private static string BundlesFolder() => Path.Combine(RepositoryFolders.Assets, "bundles");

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
}
