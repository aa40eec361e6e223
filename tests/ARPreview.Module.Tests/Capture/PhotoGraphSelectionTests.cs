/*
 * Checks in one theory that TakePhoto and StartRecord clear the controller's selected asset and
 * its highlight once the session exists, while RecordOver, or a missing session, leaves both
 * alone. Each case selects a highlighted asset, sends one operation and runs a frame. A handler on
 * Outbound notes the highlight at the moment the capture is reported.
 */
using Common;
using Preview;

namespace ARPreview.Module.Tests.Capture;

/// <summary>A photo or a recording drops the controller's selection first, so no highlight is captured.</summary>
public sealed class PhotoGraphSelectionTests
{
    [Theory]
    [InlineData(nameof(PhotoGraph.TakePhoto), true, true)]
    [InlineData(nameof(PhotoGraph.StartRecord), true, true)]
    [InlineData(nameof(PhotoGraph.TakePhoto), false, false)]
    [InlineData(nameof(PhotoGraph.StartRecord), false, false)]
    [InlineData(nameof(PhotoGraph.RecordOver), true, false)]
    public void Capturing_drops_the_selection_and_its_highlight(string operation, bool sessionCreated, bool dropped)
    {
        using var scene = new CaptureScene(sessionCreated: sessionCreated);
        var controller = scene.World.CreateObject(nameof(WorldARController)).AddComponent<WorldARController>();
        var model = scene.World.CreateObject("chair");
        model.SetActive(false);
        var asset = model.AddComponent<ARDiscoveryLogoVisualizer>();
        asset.Initialize(null, "chair", 0);
        asset.SetHightLightOn(true);
        controller.selectedAsset = asset;
        bool? highlightedAtCapture = null;
        scene.World.Host.Outbound += call =>
        {
            if (call.Method is "photoGraphOver" or "startVideoRecord") highlightedAtCapture = asset.IsHighlighted;
        };

        scene.Send(operation, scene.PathFor("selected.png"));
        scene.Frame();

        Assert.Equal(dropped, controller.selectedAsset is null);
        Assert.Equal(!dropped, asset.IsHighlighted);
        // The value stays null when neither of the two watched calls is sent, so the cases that
        // keep the selection also prove that no photo or recording start was reported.
        Assert.Equal(dropped ? false : null, highlightedAtCapture);
    }
}
