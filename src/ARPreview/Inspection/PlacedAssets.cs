using ARPreview.ArPlatform;
using ARPreview.Engine.Core;

namespace ARPreview.App.Inspection;

/// <summary>Looks up the module's placed assets, for the script and the host panel.</summary>
public static class PlacedAssets
{
    /// <summary>The anchor of the placed asset with that placement index, or null.</summary>
    public static ArAnchor? FindAnchor(World world, int index)
    {
        // The placed-asset controller is not part of this build yet.
        _ = world;
        _ = index;
        return null;
    }
}
