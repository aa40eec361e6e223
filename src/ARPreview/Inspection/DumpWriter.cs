/*
 * Collects the state of the running app into one JSON object for the dump. WriteFile prepares the
 * folder and a pending file, and Write then lays down the sections in a fixed order. Write puts
 * down a property name before each section, so the section's writer must follow with exactly one
 * value, null included, or the document is broken. Camera, light, device and screen are built
 * here; the other sections come from ModuleSections and ScreenSections. The vector and float
 * helpers also serve ModuleSections, so a coordinate that is not finite becomes null there too.
 */
using System.Numerics;
using System.Text.Json;
using ARPreview.App.Running;
using ARPreview.Engine.Core;
using ARPreview.Engine.Files;

namespace ARPreview.App.Inspection;

/// <summary>
/// The inspector snapshot of <c>dump FILE</c>: one JSON object with the frame, the scene, the notice count and
/// one section per part of the module. A section whose component is not in the current scene is null. The file
/// appears whole or not at all.
/// </summary>
internal static class DumpWriter
{
    /// <summary>
    /// Creates the target's folder when needed, writes the snapshot to a pending file and commits
    /// it as the last step.
    /// </summary>
    public static void WriteFile(PreviewApp app, string path)
    {
        // The path is made absolute first: a bare name such as "dump.json" would give an empty
        // folder name, which CreateDirectory rejects. Null is left only for a path that is itself
        // a root.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        using var file = PendingFile.Create(path);
        // The JSON writer is disposed at the end of this statement, so its buffered bytes reach
        // the stream before the commit below.
        using (var json = new Utf8JsonWriter(file.Stream, new JsonWriterOptions { Indented = false })) Write(app, json);
        // Reached only when Write has finished; an exception there disposes the pending file
        // without a commit.
        file.Commit();
    }

    /// <summary>
    /// Writes the whole object to a writer that the caller owns and disposes. The property order is
    /// fixed by the order of the calls here.
    /// </summary>
    public static void Write(PreviewApp app, Utf8JsonWriter json)
    {
        var world = app.World;
        json.WriteStartObject();
        json.WriteNumber("frame", world.Time.FrameCount);
        json.WriteString("scene", world.ActiveSceneName);
        json.WriteNumber("notices", world.Host.OutboundCount);
        json.WritePropertyName("camera");
        WriteCamera(world, json);
        json.WritePropertyName("session");
        ModuleSections.WriteSession(world, json);
        json.WritePropertyName("controller");
        ModuleSections.WriteController(world, json);
        json.WritePropertyName("planes");
        ModuleSections.WritePlanes(world, json);
        json.WritePropertyName("pointCloud");
        ModuleSections.WritePointCloud(world, json);
        json.WritePropertyName("overlay");
        ScreenSections.WriteOverlay(world, json);
        json.WritePropertyName("components");
        ScreenSections.WriteComponents(world, json);
        json.WritePropertyName("capture");
        ModuleSections.WriteCapture(world, json);
        json.WritePropertyName("language");
        ModuleSections.WriteLanguage(world, json);
        json.WritePropertyName("toast");
        ModuleSections.WriteToast(world, json);
        json.WritePropertyName("sceneSwitcher");
        ModuleSections.WriteSceneSwitcher(world, json);
        json.WritePropertyName("rootObjects");
        ModuleSections.WriteRootObjects(world, json);
        json.WritePropertyName("light");
        WriteLight(app, json);
        json.WritePropertyName("device");
        WriteDevice(app, json);
        json.WritePropertyName("screen");
        WriteScreen(world, json);
        json.WriteEndObject();
        // Pushes out what the writer has buffered, so the object is complete at its destination
        // even while the caller keeps the writer open.
        json.Flush();
    }

    /// <summary>
    /// Position and rotation come from the camera's transform; a world without a main camera gives
    /// null.
    /// </summary>
    private static void WriteCamera(World world, Utf8JsonWriter json)
    {
        var camera = world.MainCamera;
        if (camera is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        WriteVector(json, "position", camera.Transform.Position);
        WriteVector(json, "eulerAngles", camera.Transform.EulerAngles);
        json.WriteNumber("fieldOfView", camera.FieldOfView);
        json.WriteEndObject();
    }

    /// <summary>The platform's light estimate of the current frame; null before the first estimate or with estimation off.</summary>
    private static void WriteLight(PreviewApp app, Utf8JsonWriter json)
    {
        var frame = app.Platform.Frame;
        // The direction stands for the whole estimate: a frame whose direction is exactly (0, 0,
        // 0) gives null even if its intensity or colours are set.
        if (frame.Number == 0 || frame.MainLightDirection == Vector3.Zero)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteNumber("ambientIntensity", frame.LightIntensity);
        WriteVector(json, "ambientColor", frame.AmbientColor);
        WriteVector(json, "mainLightDirection", frame.MainLightDirection);
        WriteVector(json, "mainLightColor", frame.MainLightColor);
        json.WriteEndObject();
    }

    /// <summary>The simulated phone and the platform's session, beside what the module shows.</summary>
    private static void WriteDevice(PreviewApp app, Utf8JsonWriter json)
    {
        var platform = app.Platform;
        json.WriteStartObject();
        json.WriteString("profile", platform.DeviceProfile.Name);
        json.WriteString("room", platform.Room.Name);
        WriteVector(json, "position", platform.Simulation.DevicePose.Position);
        // The pose holds a quaternion, so it is converted to Euler angles to have the same form as
        // the camera section.
        WriteVector(json, "eulerAngles", Engine.Mathematics.Euler.FromQuaternion(platform.Simulation.DevicePose.Rotation));
        json.WriteString("sessionStatus", platform.Status.ToString());
        json.WriteNumber("trackingState", platform.Frame.TrackingState);
        json.WriteBoolean("trackingLostForced", platform.Simulation.TrackingLostForced);
        json.WriteBoolean("cameraTextureBound", platform.CameraTextureBound);
        json.WriteBoolean("permissionPending", platform.Simulation.HasPendingPermission);
        json.WriteNumber("permissionRequests", platform.Simulation.PermissionRequestCount);
        // The platform's own count, which can differ from the length of the top-level "planes"
        // array, since that one lists the plane visuals in the scene.
        json.WriteNumber("planes", platform.AllPlanes.Count);
        json.WriteNumber("anchors", platform.Anchors.Count);
        json.WriteNumber("featurePoints", platform.Simulation.FeaturePointCount);
        json.WriteEndObject();
    }

    private static void WriteScreen(World world, Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteNumber("width", world.Screen.Width);
        json.WriteNumber("height", world.Screen.Height);
        json.WriteString("orientation", world.Screen.Orientation.ToString());
        json.WriteNumber("sleepTimeout", world.Screen.SleepTimeout);
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the vector as a named array [x, y].
    /// </summary>
    public static void WriteVector(Utf8JsonWriter json, string name, Vector2 v)
    {
        json.WriteStartArray(name);
        WriteFloat(json, v.X);
        WriteFloat(json, v.Y);
        json.WriteEndArray();
    }

    /// <summary>
    /// Name and value are written apart so that the value part can also be used for unnamed array
    /// items.
    /// </summary>
    public static void WriteVector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WritePropertyName(name);
        WriteVectorValue(json, v);
    }

    /// <summary>A vector as an array value, as an item of an array.</summary>
    public static void WriteVectorValue(Utf8JsonWriter json, Vector3 v)
    {
        json.WriteStartArray();
        WriteFloat(json, v.X);
        WriteFloat(json, v.Y);
        WriteFloat(json, v.Z);
        json.WriteEndArray();
    }

    /// <summary>
    /// Component order is x, y, z, w; a colour passed this way comes out as red, green, blue,
    /// alpha.
    /// </summary>
    public static void WriteVector(Utf8JsonWriter json, string name, Vector4 v)
    {
        json.WriteStartArray(name);
        WriteFloat(json, v.X);
        WriteFloat(json, v.Y);
        WriteFloat(json, v.Z);
        WriteFloat(json, v.W);
        json.WriteEndArray();
    }

    /// <summary>
    /// The property is present even for a value that is not finite, because WriteFloat then writes
    /// null after the name.
    /// </summary>
    public static void WriteFloatProperty(Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        WriteFloat(json, value);
    }

    /// <summary>A number, or null for NaN and infinities (JSON has no such numbers).</summary>
    public static void WriteFloat(Utf8JsonWriter json, float value)
    {
        // Negative zero equals 0f, so the conditional replaces it with plain zero and the output
        // has 0 instead of -0.
        if (float.IsFinite(value)) json.WriteNumberValue(value == 0f ? 0f : value);
        else json.WriteNullValue();
    }
}
