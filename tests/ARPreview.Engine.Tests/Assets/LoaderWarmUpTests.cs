/*
 * Guards the model that LoaderWarmUp builds and loads, so that it keeps exercising the texture and
 * animation code it is there for. One test runs the whole warm-up and inspects the resulting
 * object tree; the other opens the bundle itself and compares two PNG decoders on its images.
 */
using ARPreview.Engine.Animation;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Assets;

public class LoaderWarmUpTests
{
    [Fact]
    public void The_warm_up_model_loads_through_the_texture_and_animation_paths_a_first_placement_takes()
    {
        var clone = LoaderWarmUp.Run();

        Assert.NotNull(clone);
        // Three primitives on the root node (an object each) and one on its child.
        var renderers = clone.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(4, renderers.Count);
        foreach (var filter in clone.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            // Three indices make a triangle, so each primitive has two of them.
            Assert.Equal(2, filter.SharedMesh!.Indices.Length / 3);
            Assert.NotNull(filter.SharedMesh.Tangents);
        }
        var material = renderers[0].SharedMaterial!;
        Assert.All(renderers, r => Assert.Same(material, r.SharedMaterial));
        // Both images decoded by the fast decoder's paths (an RGB and an RGBA file), each with its smaller levels.
        var colour = Assert.IsType<Texture2D>(material.MainTexture);
        var data = Assert.IsType<Texture2D>(material.NormalTexture);
        // The two widths differ, so this also proves that the colour and data images were not
        // swapped between slots.
        Assert.Equal((LoaderWarmUp.SmallImageSide, LoaderWarmUp.LargeImageSide), (colour.Width, data.Width));
        Assert.NotNull(colour.LevelsFor(srgb: true));
        Assert.NotNull(data.LevelsFor(srgb: false));
        // Same instance, not just equal content: slots that name one image must share one texture.
        Assert.Same(data, material.MetallicRoughnessTexture);
        Assert.Same(data, material.OcclusionTexture);
        Assert.Same(colour, material.EmissiveTexture);
        Assert.Single(clone.GetComponent<AnimationPlayer>()!.Clips);
    }

    [Fact]
    public void The_warm_up_images_are_taken_by_the_fast_decoder_with_the_general_decoders_result()
    {
        using var archive = BundleArchive.Open(LoaderWarmUp.Bundle());
        // The resolver for outside files throws, so the test fails if the .glb refers to anything
        // beyond itself.
        var model = GltfDocument.Read(archive.Read(LoaderWarmUp.ModelName + ".glb"), static _ => throw new FileNotFoundException());

        // Several textures may use one image, so images are told apart by index before counting.
        var images = model.Textures.SelectMany(static t => t.Images).DistinctBy(static i => i.Index).ToList();
        Assert.Equal(2, images.Count);
        foreach (var image in images)
        {
            byte[] file = image.Content.ToArray();
            var general = StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var rgba = new byte[general.Width * general.Height * 4];

            // A false result means the fast decoder declined the file, which would leave its path
            // unused by the warm-up.
            Assert.True(ARPreview.Engine.Imaging.PngDecoder.TryDecode(file, general.Width, general.Height, rgba));
            Assert.Equal(general.Data, rgba);
        }
    }
}
