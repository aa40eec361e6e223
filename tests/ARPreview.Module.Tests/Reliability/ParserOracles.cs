using System.Numerics;
using System.Text;
using ARPreview.ArPlatform;
using Platform = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// What each file parser promises for any input at all, checked on one input. A check returns normally when the
/// input ends in the defined answer and throws otherwise: the parser's own exception when it is not the format's
/// one, or <see cref="ParserOracleException"/> when the parser answered but the answer breaks the format's rules.
/// The fuzzing harness (fuzz/) compiles this same file, so the campaign and the regression tests judge alike.
/// </summary>
public static class ParserOracles
{
    private const int SimulatedFrames = 12;

    /// <summary>
    /// The language table: every text gives a table, maybe partial, never an exception; each row maps every header
    /// cell to a cell of its line, and its key column holds its own key.
    /// </summary>
    public static void LanguageTable(byte[] input)
    {
        string text = new UTF8Encoding(false).GetString(input).TrimStart('\uFEFF');
        var table = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        LanguageTableParser.Parse(text, table);

        string[] header = text.Split('\n')[0].Split(',');
        foreach ((string key, Dictionary<string, string> row) in table)
        {
            if (row.Count != header.Length)
            {
                throw new ParserOracleException($"row '{key}' has {row.Count} cells under a header of {header.Length}");
            }

            if (row[header[0]] != key)
            {
                throw new ParserOracleException($"row '{key}' holds another key in its key column");
            }
        }
    }

    /// <summary>
    /// The room file: every text is a room or a <see cref="SimulationFileFormatException"/>. A room holds finite numbers and
    /// unit rotations only, and a session in it runs frames of a moving phone whose planes and points stay finite.
    /// </summary>
    public static void Room(byte[] input)
    {
        Room room;
        try
        {
            room = ArPlatform.Room.Parse(Encoding.UTF8.GetString(input));
        }
        catch (SimulationFileFormatException)
        {
            return;
        }

        CheckPose(room.DeviceStart, "device start");
        double[][] declaredNormals = DeclaredNormals(input);
        for (int i = 0; i < room.Surfaces.Count; i++)
        {
            RoomSurface surface = room.Surfaces[i];
            CheckFinite(surface.Center, $"surface '{surface.Name}' center");
            CheckFinite(new Vector3(surface.Size, 0f), $"surface '{surface.Name}' size");
            CheckRotation(surface.Rotation, $"surface '{surface.Name}' rotation");
            CheckFacing(surface, declaredNormals[i]);
        }

        foreach (RoomProp prop in room.Props)
        {
            CheckFinite(prop.Center, $"prop '{prop.Name}' center");
            CheckFinite(prop.Size, $"prop '{prop.Name}' size");
            CheckRotation(prop.Rotation, $"prop '{prop.Name}' rotation");
        }

        Simulate(room);
    }

    /// <summary>The device profile file: every text is a profile or a <see cref="SimulationFileFormatException"/>.</summary>
    public static void DeviceProfile(byte[] input)
    {
        DeviceProfile profile;
        try
        {
            profile = ArPlatform.DeviceProfile.Parse(Encoding.UTF8.GetString(input));
        }
        catch (SimulationFileFormatException)
        {
            return;
        }

        if (profile.InstallOutcomes.Count == 0)
        {
            throw new ParserOracleException("a profile without install outcomes");
        }
    }

    private static void Simulate(Room room)
    {
        var platform = new Platform(ArPlatform.DeviceProfile.Default, room, seed: 1, new SilentLogSink());
        platform.CreateSession();
        platform.Configure(new ArWorldTrackingConfig());
        platform.Resume();
        platform.SetDisplayGeometry(540, 960);
        var planes = new List<ArPlane>();
        var points = new List<Vector3>();
        for (int i = 0; i < SimulatedFrames; i++)
        {
            platform.Update();
            platform.Simulation.TurnDevice(1.5f, i % 2 == 0 ? 1f : -1f);
            platform.Simulation.MoveDevice(new Vector3(0f, 0f, 0.01f));
            platform.Frame.GetPlanes(planes, ArPlaneQuery.All);
            foreach (ArPlane plane in planes)
            {
                CheckPose(plane.CenterPose, $"plane {plane.Id} center pose");
                plane.GetPolygon3D(points);
                foreach (Vector3 point in points)
                {
                    CheckFinite(point, $"plane {plane.Id} polygon point");
                }
            }

            ArPointCloud cloud = platform.Frame.AcquirePointCloud();
            cloud.GetPoints(points);
            cloud.Release();
            foreach (Vector3 point in points)
            {
                CheckFinite(point, "feature point");
            }
        }
    }

    // The side a surface is seen from is the normal the file gives, whatever its length.
    private static void CheckFacing(RoomSurface surface, double[] declared)
    {
        double length = Math.Sqrt((declared[0] * declared[0]) + (declared[1] * declared[1]) + (declared[2] * declared[2]));
        double dot = ((declared[0] * surface.Normal.X) + (declared[1] * surface.Normal.Y) + (declared[2] * surface.Normal.Z)) / length;
        if (!(dot > 0.999)) throw new ParserOracleException($"surface '{surface.Name}' faces {surface.Normal}, not along its normal [{string.Join(", ", declared)}]");
    }

    private static double[][] DeclaredNormals(byte[] input)
    {
        var options = new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip, MaxDepth = 32 };
        using var document = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetString(input), options);
        return
        [
            .. document.RootElement.GetProperty("surfaces").EnumerateArray()
                .Select(static s => s.GetProperty("normal").EnumerateArray().Select(static c => c.GetDouble()).ToArray()),
        ];
    }

    private static void CheckPose(ArPose pose, string what)
    {
        CheckFinite(pose.Position, what + " position");
        CheckRotation(pose.Rotation, what + " rotation");
    }

    private static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ParserOracleException($"{what} is not finite: {v}");
        }
    }

    private static void CheckRotation(Quaternion q, string what)
    {
        float length = q.Length();
        if (!float.IsFinite(length) || MathF.Abs(length - 1f) > 1e-3f)
        {
            throw new ParserOracleException($"{what} is not a unit rotation: {q}");
        }
    }

    private sealed class SilentLogSink : IArLogSink
    {
        public bool Accepts(ArLogLevel level) => false;

        public void Write(ArLogLevel level, string text)
        {
        }
    }
}

/// <summary>A parser answered without an exception, but its answer breaks what the format promises.</summary>
public sealed class ParserOracleException : Exception
{
    public ParserOracleException(string message)
        : base(message)
    {
    }
}
