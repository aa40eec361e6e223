using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Platform;
using ARPreview.Engine.UI;
using Preview;

/// <summary>
/// Small static helpers: the UI hit test at a screen point and the Wi-Fi test. Each asks the engine world;
/// the forms without a world use the world of the scene's controller and answer false before one exists.
/// </summary>
public static class Utils
{
    /// <summary>Whether the UI hit test at <paramref name="mousePosition"/> (pixels, origin bottom-left) finds an on-screen element.</summary>
    public static bool IsPointerOverGameObject(World world, Vector2 mousePosition)
    {
        var query = new PointerQuery(world.Ui) { Position = mousePosition };
        var hits = new List<UiHit>();
        world.Ui.RaycastAll(query, hits);
        return hits.Count > 0;
    }

    /// <inheritdoc cref="IsPointerOverGameObject(World, Vector2)"/>
    public static bool IsPointerOverGameObject(Vector2 mousePosition) =>
        WorldARController.Instance is { } controller && IsPointerOverGameObject(controller.World, mousePosition);

    /// <summary>Whether the device reaches the network through a local area network (Wi-Fi).</summary>
    public static bool IsWifi(World world) => world.Device.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <inheritdoc cref="IsWifi(World)"/>
    public static bool IsWifi() => WorldARController.Instance is { } controller && IsWifi(controller.World);
}
