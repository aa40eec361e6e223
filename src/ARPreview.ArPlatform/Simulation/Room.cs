/*
 * Holds an immutable-by-interface description of a simulated room, answers ray queries against it,
 * and builds it from JSON. Load and Parse both hand ParseCore to SimulationFile; ParseCore reads
 * the device pose, surfaces, props, lights and ambient in turn, and passes the results to the
 * constructor, which fills in missing lighting. Parse errors carry a path such as room.props[2],
 * built up as the helpers descend, so the message points at the faulty entry. Raycast then works
 * only on the finished lists and keeps no state between calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace ARPreview.ArPlatform;

/// <summary>
/// The simulated room: surfaces the platform detects as planes, boxes drawn for the eye, and the
/// phone's start pose. Read from JSON (see assets/rooms/living-room.json for every field).
/// </summary>
public sealed class Room
{
    public const string DefaultName = "living-room";
    public const int MaxSurfaces = 256;
    public const int MaxProps = 256;
    public const int MaxLights = 16;

    public static readonly IReadOnlyList<string> ShippedNames = [DefaultName, "office"];

    /// <summary>
    /// Keeps the lists it is given without copying them, so a caller that changes one afterwards
    /// changes the room too. The size limits above are applied while parsing, not here.
    /// </summary>
    public Room(string name, IReadOnlyList<RoomSurface> surfaces, IReadOnlyList<RoomProp> props, ArPose deviceStart, IReadOnlyList<RoomLight>? lights = null, RoomAmbient? ambient = null)
    {
        Name = name;
        Surfaces = surfaces;
        Props = props;
        DeviceStart = deviceStart;
        // Null and an empty list both become the one default light, which is what lets MainLight
        // index the first entry without a check.
        Lights = lights is { Count: > 0 } ? lights : [RoomLight.Default];
        Ambient = ambient ?? RoomAmbient.Default;
    }

    public string Name { get; }

    public IReadOnlyList<RoomSurface> Surfaces { get; }

    public IReadOnlyList<RoomProp> Props { get; }

    /// <summary>The room's lights, at least one; the first is the main light.</summary>
    public IReadOnlyList<RoomLight> Lights { get; }

    public RoomLight MainLight => Lights[0];

    public RoomAmbient Ambient { get; }

    /// <summary>Where the phone is when the platform is made.</summary>
    public ArPose DeviceStart { get; }

    /// <summary>
    /// The nearest place where a ray (<paramref name="direction"/> of unit length) meets the room within
    /// <paramref name="maxDistance"/>: a surface seen from its front, or a solid prop.
    /// </summary>
    // The room's occlusion bake at start casts millions of rays: compiled optimised at once (see RoomOcclusion.At).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RoomHit hit)
    {
        // Starting at the limit makes one comparison serve both as range check and as
        // nearest-so-far test. It is strict: a hit at exactly maxDistance does not count. With a
        // limit of 5, a surface at 3 and a prop at 2, this goes 5, 3, 2 and the prop wins.
        float nearest = maxDistance;
        RoomSurface? hitSurface = null;
        RoomProp? hitProp = null;
        for (int i = 0; i < Surfaces.Count; i++)
        {
            if (Surfaces[i].Intersect(origin, direction, out float distance, out _) && distance < nearest)
            {
                nearest = distance;
                hitSurface = Surfaces[i];
            }
        }

        for (int i = 0; i < Props.Count; i++)
        {
            RoomProp prop = Props[i];
            // Props that are not solid are passed through, so the floor under a rug is still
            // found. A ray that starts inside a box gets no hit from it, because Intersect wants
            // the entry point ahead of the origin. At equal distance the surface found earlier
            // stays.
            if (prop.Solid && prop.Intersect(origin, direction, out float distance) && distance < nearest)
            {
                nearest = distance;
                // At most one of the two may be set, since the normal below is chosen by whether a
                // surface is present.
                hitSurface = null;
                hitProp = prop;
            }
        }

        if (hitSurface is null && hitProp is null)
        {
            hit = default;
            return false;
        }

        // This is the hit point only for a direction of unit length; otherwise the distance is not
        // in metres.
        Vector3 point = origin + (direction * nearest);
        Vector3 normal;
        if (hitSurface is not null)
        {
            normal = hitSurface.Normal;
        }
        else
        {
            // A box hit comes back as a distance only, so the side is worked out from the point in
            // the box's own frame. For a unit cube, a local point (0.5, 0.2, 0.1) has gaps (0,
            // 0.3, 0.4) to its sides, which picks face 0, +X; that normal is then turned back into
            // the world.
            Vector3 local = hitProp!.ToLocal(point);
            normal = Vector3.Transform(RoomProp.Faces[hitProp.FaceOf(local)].Normal, hitProp.Rotation);
        }

        hit = new RoomHit(nearest, point, normal, hitSurface, hitProp);
        return true;
    }

    /// <summary>The largest room file read: far more than 256 surfaces and props take.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Reads a room file of at most <see cref="MaxFileBytes"/>; every problem, also an unreadable file, is a
    /// <see cref="SimulationFileFormatException"/>. The caller names a regular file (a pipe would block the read).
    /// </summary>
    public static Room Load(string path) => SimulationFile.Load(path, MaxFileBytes, "Room file", ParseCore);

    public static Room Parse(string json) => SimulationFile.Parse(json, "Room", ParseCore);

    private static Room ParseCore(string json)
    {
        using JsonDocument document = JsonFields.ParseDocument(json);
        JsonElement root = document.RootElement;
        JsonFields.RequireObject(root, "room");
        string name = JsonFields.OptionalString(root, "name", "room") ?? "room";

        // A file without a device entry starts the phone 1.4 m above the origin, unrotated.
        ArPose start = new(new Vector3(0f, 1.4f, 0f), Quaternion.Identity);
        if (JsonFields.TryGet(root, "device", out JsonElement device))
        {
            JsonFields.RequireObject(device, "room.device");
            Vector3 position = JsonFields.Vector3(device, "position", "room.device");
            float yaw = JsonFields.OptionalFloat(device, "yaw", "room.device", 0f);
            float pitch = JsonFields.OptionalFloat(device, "pitch", "room.device", 0f);
            start = new ArPose(position, Orientation.FromYawPitch(yaw, pitch));
        }

        var surfaces = new List<RoomSurface>();
        List<JsonElement> surfaceItems = JsonFields.Array(root, "surfaces", "room", MaxSurfaces);
        // A room needs something to detect as a plane, so no surfaces is an error, while empty
        // lists of props and lights are accepted.
        if (surfaceItems.Count == 0)
        {
            throw new JsonFormatProblem("room.surfaces must list at least one surface");
        }

        for (int i = 0; i < surfaceItems.Count; i++)
        {
            surfaces.Add(ParseSurface(surfaceItems[i], $"room.surfaces[{i}]"));
        }

        var props = new List<RoomProp>();
        List<JsonElement> propItems = JsonFields.Array(root, "props", "room", MaxProps);
        for (int i = 0; i < propItems.Count; i++)
        {
            props.Add(ParseProp(propItems[i], $"room.props[{i}]"));
        }

        var lights = new List<RoomLight>();
        List<JsonElement> lightItems = JsonFields.Array(root, "lights", "room", MaxLights);
        for (int i = 0; i < lightItems.Count; i++)
        {
            lights.Add(ParseLight(lightItems[i], $"room.lights[{i}]"));
        }

        RoomAmbient? ambient = null;
        if (JsonFields.TryGet(root, "ambient", out JsonElement ambientItem))
        {
            JsonFields.RequireObject(ambientItem, "room.ambient");
            Vector4 color = JsonFields.Color(ambientItem, "color", "room.ambient");
            // The colour's fourth component is dropped, as light has no opacity; a missing
            // intensity takes the default ambient's value.
            ambient = new RoomAmbient(new Vector3(color.X, color.Y, color.Z), Intensity(ambientItem, "room.ambient", RoomAmbient.Default.Intensity));
        }

        return new Room(name, surfaces, props, start, lights, ambient);
    }

    private static RoomLight ParseLight(JsonElement item, string path)
    {
        JsonFields.RequireObject(item, path);
        string name = JsonFields.OptionalString(item, "name", path) ?? path;
        RoomLightType type = JsonFields.RequiredString(item, "type", path) switch
        {
            "directional" => RoomLightType.Directional,
            "point" => RoomLightType.Point,
            "spot" => RoomLightType.Spot,
            var other => throw new JsonFormatProblem($"{path}.type must be directional, point or spot, not '{other}'"),
        };
        Vector3 position = type == RoomLightType.Directional ? Vector3.Zero : JsonFields.Vector3(item, "position", path);
        // Point lights keep this downward direction. DirectionFrom falls back on its reverse,
        // straight up, when asked about a point that coincides with the light.
        Vector3 direction = -Vector3.UnitY;
        if (type != RoomLightType.Point)
        {
            direction = JsonFields.Vector3(item, "direction", path);
            // Compares the squared length, so vectors shorter than about 0.0001 are refused before
            // normalising would divide by almost nothing.
            if (direction.LengthSquared() < 1e-8f)
            {
                throw new JsonFormatProblem($"{path}.direction must not be zero");
            }

            direction = Vector3.Normalize(direction);
        }

        Vector4 color = JsonFields.TryGet(item, "color", out _) ? JsonFields.Color(item, "color", path) : Vector4.One;
        return new RoomLight(name, type, position, direction, new Vector3(color.X, color.Y, color.Z), Intensity(item, path, 1f));
    }

    /// <summary>
    /// Shared by lights and ambient, which differ only in their fallback. Both ends, 0 and 1000,
    /// are allowed.
    /// </summary>
    private static float Intensity(JsonElement item, string path, float fallback)
    {
        float intensity = JsonFields.OptionalFloat(item, "intensity", path, fallback);
        if (intensity < 0f || intensity > 1000f)
        {
            throw new JsonFormatProblem($"{path}.intensity must be between 0 and 1000, not {intensity}");
        }

        return intensity;
    }

    private static RoomSurface ParseSurface(JsonElement item, string path)
    {
        JsonFields.RequireObject(item, path);
        // An unnamed entry is called by its path, for example room.surfaces[3], which keeps it
        // identifiable.
        string name = JsonFields.OptionalString(item, "name", path) ?? path;
        Vector3 center = JsonFields.Vector3(item, "center", path);
        Vector2 size = JsonFields.PositiveVector2(item, "size", path);
        Vector3 normal = JsonFields.Vector3(item, "normal", path);
        if (normal.LengthSquared() < 1e-8f)
        {
            throw new JsonFormatProblem($"{path}.normal must not be zero");
        }

        float yaw = JsonFields.OptionalFloat(item, "yaw", path, 0f);
        ArPlaneType type = ParsePlaneType(JsonFields.RequiredString(item, "type", path), $"{path}.type");
        ArSemanticLabel label = ParseLabel(JsonFields.OptionalString(item, "label", path) ?? "other", $"{path}.label");
        Vector4 color = JsonFields.Color(item, "color", path);
        RoomMaterialKind material = ParseMaterial(item, path);
        // FromNormal normalises the vector, so the file may give any length. Yaw turns only
        // surfaces facing nearly straight up or down; for a wall with normal (0, 0, 1) it has no
        // effect.
        return new RoomSurface(name, center, size, Orientation.FromNormal(normal, yaw), type, label, color, material);
    }

    private static RoomProp ParseProp(JsonElement item, string path)
    {
        JsonFields.RequireObject(item, path);
        string name = JsonFields.OptionalString(item, "name", path) ?? path;
        Vector3 center = JsonFields.Vector3(item, "center", path);
        Vector3 size = JsonFields.PositiveVector3(item, "size", path);
        float yaw = JsonFields.OptionalFloat(item, "yaw", path, 0f);
        Vector4 color = JsonFields.Color(item, "color", path);
        bool solid = JsonFields.OptionalBool(item, "solid", path, true);
        RoomMaterialKind material = ParseMaterial(item, path);
        // Boxes turn only about the vertical axis, so their tops stay level.
        return new RoomProp(name, center, size, Orientation.Yaw(yaw), color, solid, material);
    }

    private static RoomMaterialKind ParseMaterial(JsonElement item, string path) =>
        RoomMaterialKinds.Parse(JsonFields.OptionalString(item, "material", path) ?? "plain", $"{path}.material");

    /// <summary>
    /// Matching is exact, including case: "Vertical" is rejected.
    /// </summary>
    private static ArPlaneType ParsePlaneType(string text, string path) => text switch
    {
        "horizontal-up" => ArPlaneType.HorizontalUp,
        "horizontal-down" => ArPlaneType.HorizontalDown,
        "vertical" => ArPlaneType.Vertical,
        "unclassified" => ArPlaneType.Unclassified,
        _ => throw new JsonFormatProblem($"{path} must be horizontal-up, horizontal-down, vertical or unclassified, not '{text}'"),
    };

    /// <summary>
    /// An absent label arrives here as "other"; an unknown one is an error rather than being
    /// treated as "other".
    /// </summary>
    private static ArSemanticLabel ParseLabel(string text, string path) => text switch
    {
        "other" => ArSemanticLabel.Other,
        "wall" => ArSemanticLabel.Wall,
        "floor" => ArSemanticLabel.Floor,
        "seat" => ArSemanticLabel.Seat,
        "table" => ArSemanticLabel.Table,
        "ceiling" => ArSemanticLabel.Ceiling,
        _ => throw new JsonFormatProblem($"{path} must be other, wall, floor, seat, table or ceiling, not '{text}'"),
    };
}
