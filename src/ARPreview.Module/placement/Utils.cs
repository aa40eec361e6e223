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
    // The drag asks every frame; the main thread's hits list and query are reused so that asking makes no garbage.
    [ThreadStatic]
    private static List<UiHit>? s_hits;

    [ThreadStatic]
    private static PointerQuery? s_query;

    /// <summary>Whether the UI hit test at <paramref name="mousePosition"/> (pixels, origin bottom-left) finds an on-screen element.</summary>
    public static bool IsPointerOverGameObject(World world, Vector2 mousePosition)
    {
        var query = s_query is { } last && last.Dispatcher == world.Ui ? last : s_query = new PointerQuery(world.Ui);
        query.Position = mousePosition;
        var hits = s_hits ??= [];
        hits.Clear();
        world.Ui.RaycastAll(query, hits);
        bool any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    /// <inheritdoc cref="IsPointerOverGameObject(World, Vector2)"/>
    public static bool IsPointerOverGameObject(Vector2 mousePosition) =>
        WorldARController.Instance is { } controller && IsPointerOverGameObject(controller.World, mousePosition);

    /// <summary>Whether the device reaches the network through a local area network (Wi-Fi).</summary>
    public static bool IsWifi(World world) => world.Device.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <inheritdoc cref="IsWifi(World)"/>
    public static bool IsWifi() => WorldARController.Instance is { } controller && IsWifi(controller.World);
}
