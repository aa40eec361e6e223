using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

internal static class Fixtures
{
    public static string AssetPath(string folder, string file) => Path.Combine(AppContext.BaseDirectory, "assets", folder, file);

    public static Room LivingRoom() => Room.Load(AssetPath("rooms", "living-room.json"));

    public static DeviceProfile Profile(string name) => DeviceProfile.Load(AssetPath("devices", name + ".json"));

    /// <summary>
    /// A square floor of the given size, centred on the origin, and nothing else; the phone starts in a far corner
    /// looking down. Its rug is detailed enough everywhere that a tracker finds a point at every look.
    /// </summary>
    public static Room FloorOnly(float size = 40f, string material = "rug") => Room.Parse($$"""
        {"name": "floor", "device": {"position": [{{(size / 2f) - 1f}}, 0.5, {{(size / 2f) - 1f}}], "pitch": 90},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor",
                       "center": [0, 0, 0], "size": [{{size}}, {{size}}], "normal": [0, 1, 0], "material": "{{material}}"}]}
        """);

    /// <summary>A platform whose session has been set up (the start-up of a host app) and, unless told otherwise, updated once.</summary>
    public static ArPlatform Running(string profile = "ok", Room? room = null, int seed = 1, RecordingSink? sink = null, bool firstUpdate = true)
    {
        var platform = new ArPlatform(Profile(profile), room ?? LivingRoom(), seed, sink ?? new RecordingSink());
        platform.SelectService();
        platform.CreateSession();
        platform.Configure(new ArWorldTrackingConfig());
        platform.Resume();
        platform.SetCameraTextureAutomatically();
        platform.SetDisplayGeometry(540, 960);
        if (firstUpdate)
        {
            platform.Update();
        }

        return platform;
    }

    public static void Updates(this ArPlatform platform, int count)
    {
        for (int i = 0; i < count; i++)
        {
            platform.Update();
        }
    }

    /// <summary>Puts the phone at a height above (x, z), looking straight down.</summary>
    public static void LookDownAt(this ArPlatform platform, float x, float z, float height) =>
        platform.Simulation.SetDevicePose(new ArPose(new Vector3(x, height, z), Orientation.FromYawPitch(0f, 90f)));

    public static List<Vector3> Polygon(ArPlane plane)
    {
        var points = new List<Vector3>();
        plane.GetPolygon3D(points);
        return points;
    }

    public static int[] Bits(IEnumerable<Vector3> points) =>
        [.. points.SelectMany(p => new[] { BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z) })];

    /// <summary>World-space bounds of a plane's polygon.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(ArPlane plane)
    {
        ArPose pose = plane.CenterPose;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (Vector3 p in Polygon(plane))
        {
            Vector3 w = pose.TransformPoint(p);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (min, max);
    }
}
