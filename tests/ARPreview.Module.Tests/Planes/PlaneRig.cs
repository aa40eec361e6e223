using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Common;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Module.Tests.Planes;

/// <summary>
/// A headless world with the simulated platform running a session in a room of the test's surfaces, a plane
/// template and a plane root. The phone is pointed with <see cref="Look"/> and the platform advanced with
/// <see cref="Track"/>; world frames run separately with <see cref="Frame"/>.
/// </summary>
internal sealed class PlaneRig
{
    public const float Step = 1f / 60f;

    public PlaneRig(params RoomSurface[] surfaces)
    {
        World = new World(1080, 1920, new NullDrawingDevice());
        var room = new Room("test", surfaces, [], new ArPose(new Vector3(0, 1.4f, 0), Quaternion.Identity));
        Platform = new ArPlatformService(DeviceProfile.Default, room, 3, Log);
        World.AddService<IArPlatform>(Platform);
        Platform.CreateSession();
        Platform.Configure(new ArWorldTrackingConfig());
        Platform.Resume();

        Template = World.CreateTemplate("Plane");
        Template.AddComponent<MeshFilter>();
        Template.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.PlaneGrid);
        Template.AddComponent<TrackedPlaneVisualizer>();
        Root = World.CreateObject("Planes");
    }

    public World World { get; }
    public ArPlatformService Platform { get; }
    public RecordingLog Log { get; } = new();
    public SceneObject Template { get; }
    public SceneObject Root { get; }

    /// <summary>A horizontal surface facing up (the floor, a table top), centred at <paramref name="center"/>.</summary>
    public static RoomSurface Floor(string name, Vector3 center, Vector2 size, ArPlaneType type = ArPlaneType.HorizontalUp, ArSemanticLabel label = ArSemanticLabel.Floor, RoomMaterialKind material = RoomMaterialKind.Plain) =>
        new(name, center, size, Quaternion.Identity, type, label, Vector4.One, material);

    /// <summary>A surface seen from the side of <paramref name="normal"/>, turned by <paramref name="yaw"/> when horizontal.</summary>
    public static RoomSurface Surface(string name, Vector3 center, Vector2 size, Vector3 normal, float yaw, ArPlaneType type, ArSemanticLabel label = ArSemanticLabel.Other) =>
        new(name, center, size, Orientation.FromNormal(normal, yaw), type, label, Vector4.One);

    /// <summary>Puts the phone at <paramref name="eye"/> looking straight down.</summary>
    public void LookDown(Vector3 eye) => Platform.Simulation.SetDevicePose(new ArPose(eye, Orientation.FromYawPitch(0f, 90f)));

    /// <summary>Advances the platform by <paramref name="updates"/> camera frames (no world frame).</summary>
    public void Track(int updates = 1)
    {
        for (int i = 0; i < updates; i++) Platform.Update();
    }

    /// <summary>Tracks until some live plane lies on <paramref name="surface"/>; fails the test after 600 updates.</summary>
    public ArPlane TrackUntilPlaneOn(string surface)
    {
        for (int i = 0; i < 600; i++)
        {
            Platform.Update();
            foreach (var plane in Platform.AllPlanes)
            {
                if (plane.SurfaceName == surface && plane.SubsumedBy is null) return plane;
            }
        }
        throw new InvalidOperationException($"No plane on {surface} after 600 updates.");
    }

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Step);
    }

    /// <summary>Clones the template under the root at the origin and gives it the plane, as the controller does.</summary>
    public TrackedPlaneVisualizer AddVisual(ArPlane plane)
    {
        var clone = World.Instantiate(Template, Root.Transform, Vector3.Zero, Quaternion.Identity);
        var visual = clone.GetComponent<TrackedPlaneVisualizer>()!;
        visual.Initialize(plane);
        return visual;
    }

    public static Mesh MeshOf(TrackedPlaneVisualizer visual) => visual.GetComponent<MeshFilter>()!.Mesh;

    public static MeshRenderer RendererOf(TrackedPlaneVisualizer visual) => visual.GetComponent<MeshRenderer>()!;

    /// <summary>The plane's polygon in world coordinates, as the platform gives it.</summary>
    public static List<Vector3> WorldPolygon(ArPlane plane)
    {
        var local = new List<Vector3>();
        plane.GetPolygon3D(local);
        return local.ConvertAll(plane.CenterPose.TransformPoint);
    }
}
