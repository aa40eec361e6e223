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
        var renderer = Assert.Single(clone.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        Assert.NotNull(renderer.SharedMaterial?.MainTexture);
        Assert.Equal(2, Assert.Single(clone.GetComponentsInChildren<MeshFilter>(includeInactive: true)).SharedMesh!.Indices.Length / 3);
        Assert.Single(clone.GetComponent<AnimationPlayer>()!.Clips);
    }
}
