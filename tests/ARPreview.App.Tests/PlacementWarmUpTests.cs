using ARPreview.App.Running;

namespace ARPreview.App.Tests;

/// <summary>The warm-up sets the module's static instances, as every app in this process does: it runs with them.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class PlacementWarmUpTests
{
    [Fact]
    public void The_warm_up_places_its_model_removes_it_and_leaves_no_files()
    {
        Assert.True(PlacementWarmUp.Run());
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"arpreview-warm-up-{Environment.ProcessId}-*"));
    }
}
