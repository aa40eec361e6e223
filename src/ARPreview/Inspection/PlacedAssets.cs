using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using Preview;

namespace ARPreview.App.Inspection;

/// <summary>Looks up the module's placed assets, for the script and the host panel.</summary>
public static class PlacedAssets
{
    /// <summary>
    /// The anchor of the placed asset with that placement index, or null. The visual keeps its anchor to
    /// itself; the asset's anchor is the live anchor of the platform that its model follows, the nearest one
    /// to the model's position.
    /// </summary>
    public static ArAnchor? FindAnchor(World world, int index)
    {
        if (WorldARController.Instance is not { IsDestroyed: false } controller) return null;
        var asset = controller.addedAssets.Find(a => a.index == index && !a.IsDestroyed);
        if (asset is null || !asset.HasAnchor || world.GetService<ArPlatform.ArPlatform>() is not { } platform) return null;
        var position = asset.Transform.Position;
        ArAnchor? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var anchor in platform.Anchors)
        {
            if (anchor.IsDetached || anchor.TrackingState == (int)ArTrackingState.Stopped) continue;
            float distance = System.Numerics.Vector3.DistanceSquared(anchor.GetPose().Position, position);
            if (distance < best)
            {
                best = distance;
                nearest = anchor;
            }
        }
        return nearest;
    }
}
