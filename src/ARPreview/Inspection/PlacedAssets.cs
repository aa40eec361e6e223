using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using Preview;

namespace ARPreview.App.Inspection;

/// <summary>Looks up the module's placed assets, for the script and the host panel.</summary>
internal static class PlacedAssets
{
    /// <summary>The anchor of the placed asset with that placement index, or null.</summary>
    public static ArAnchor? FindAnchor(World world, int index)
    {
        if (WorldARController.Instance is not { IsDestroyed: false } controller) return null;
        var asset = controller.addedAssets.Find(a => a.index == index && !a.IsDestroyed);
        return asset?.Anchor;
    }
}
