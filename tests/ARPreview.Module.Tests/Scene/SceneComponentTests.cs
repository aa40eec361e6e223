/*
 * Checks how the AR scene's camera pose, camera picture, plane labels and toast behave when frames
 * run. Most tests build a SceneWorld, change the simulated platform through Platform.Simulation,
 * run frames, and then read the scene objects. The order matters: a new pose or a permission
 * answer is looked for in the scene only after a frame has run. Drawing is checked apart from the
 * frames, by handing the background a device that records meshes. The tests share only the frame
 * step and the parsed room; each makes its own world.
 */
using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.App.Scenes;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Common;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Module.Tests.Scene;

/// <summary>The app's own components of the AR scene, each in a world made of the scene's parts.</summary>
public class SceneComponentTests
{
    /// <summary>
    /// In seconds, so the longest wait here, 300 frames, is 5 seconds of world time.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// The floor spans x from -3 to 3 and z from -1 to 5, so the device at the origin stands over
    /// it. The camera picture test builds its expected meshes from this same room.
    /// </summary>
    private static readonly Room s_floor = Room.Parse("""
        {"name": "floor", "device": {"position": [0, 1.4, 0], "pitch": 60},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor",
                       "center": [0, 0, 2], "size": [6, 6], "normal": [0, 1, 0]}]}
        """);

    /// <summary>
    /// The scene parts that most tests need, joined to one simulated platform. Tests add placement,
    /// plane visuals or screen tools themselves.
    /// </summary>
    private sealed class SceneWorld
    {
        /// <summary>
        /// The platform is registered as a service before any scene part is added, and the camera
        /// pose comes last because it takes both the camera and the platform. A profile with
        /// cameraPermission "ask" gives no camera frames until the test answers the permission.
        /// </summary>
        public SceneWorld(string profileJson = """{"name": "ok"}""")
        {
            World = new World(540, 960, new NullDrawingDevice());
            Platform = new ArPlatformService(DeviceProfile.Parse(profileJson), s_floor, 1, new RecordingLog());
            World.AddService<IArPlatform>(Platform);
            Camera = ArScene.AddMainCamera(World);
            Canvas = ArScene.AddCanvas(World);
            Session = ArScene.AddSession(World);
            ArScene.AddCameraPose(Camera, Platform);
        }

        public World World { get; }
        public ArPlatformService Platform { get; }
        public Camera Camera { get; }
        public SceneObject Canvas { get; }
        public SessionComponent Session { get; }

        public void Frames(int count = 1)
        {
            for (int i = 0; i < count; i++) World.Frame(Step);
        }
    }

    [Fact]
    public void The_camera_takes_each_frame_pose_and_holds_the_last_tracked_one_while_tracking_is_lost()
    {
        // The two poses differ in both position and rotation, so a camera that follows only one of
        // them fails.
        var scene = new SceneWorld();
        var first = new ArPose(new Vector3(0.5f, 1.2f, -0.3f), Orientation.FromYawPitch(20f, 40f));
        var second = new ArPose(new Vector3(-0.4f, 1.5f, 0.2f), Orientation.FromYawPitch(-30f, 50f));

        scene.Platform.Simulation.SetDevicePose(first);
        scene.Frames();
        AssertAt(first, scene.Camera);

        // Tracking is lost before the device moves, so no tracked frame ever carries the second
        // pose. Three frames then show that the old pose is held, not merely late by one frame.
        scene.Platform.Simulation.SetTrackingLost(true);
        scene.Platform.Simulation.SetDevicePose(second);
        scene.Frames(3);
        AssertAt(first, scene.Camera);

        scene.Platform.Simulation.SetTrackingLost(false);
        scene.Frames();
        AssertAt(second, scene.Camera);
    }

    [Fact]
    public void Before_the_platform_has_a_frame_the_camera_keeps_the_scene_pose()
    {
        var scene = new SceneWorld("""{"name": "ask", "cameraPermission": "ask"}""");
        // The permission is never answered. The pose is far from the device's start, so a camera
        // that copied it without a platform frame would leave CameraStart.
        scene.Platform.Simulation.SetDevicePose(new ArPose(new Vector3(3, 1, 3), Quaternion.Identity));
        scene.Frames(5);

        Assert.Equal(0, scene.Platform.Frame.Number);
        Assert.Equal(ArScene.CameraStart, scene.Camera.Transform.Position);
    }

    [Fact]
    public void The_camera_picture_draws_the_room_once_the_session_binds_the_camera_texture()
    {
        var scene = new SceneWorld("""{"name": "ask", "cameraPermission": "ask"}""");
        var background = Assert.IsType<RoomCameraBackground>(scene.Camera.Background);
        var painter = new MeshPaintingDevice();
        scene.Frames();

        // Called directly, because the world itself draws to a NullDrawingDevice and the painter
        // would see nothing from its frames.
        background.DrawBackground(scene.Camera, painter);
        Assert.False(background.IsShowing);
        Assert.Empty(painter.Meshes);

        scene.Platform.Simulation.AnswerPermission(true);
        scene.Frames();
        background.DrawBackground(scene.Camera, painter);
        // This second draw goes to another device, so the painter still holds the meshes of a
        // single pass for the comparison below.
        background.DrawBackground(scene.Camera, new NullDrawingDevice());

        Assert.True(background.IsShowing);
        // Built from the same room, so the painted meshes must agree in number, order and
        // vertices.
        var expected = RoomPicture.Build(s_floor).Parts.Select(p => p.Mesh.Vertices);
        Assert.Equal(expected, painter.Meshes.Select(m => m.Vertices));
    }

    [Fact]
    public void A_shown_camera_picture_is_drawn_again_without_garbage()
    {
        var scene = new SceneWorld("""{"name": "ask", "cameraPermission": "ask"}""");
        var background = Assert.IsType<RoomCameraBackground>(scene.Camera.Background);
        var painter = new MeshPaintingDevice();
        scene.Frames();
        scene.Platform.Simulation.AnswerPermission(true);
        scene.Frames();
        // The first draw is left out of the measurement, since it may still build things and makes
        // the painter's list grow.
        background.DrawBackground(scene.Camera, painter);
        int parts = painter.Meshes.Count;
        // Clear keeps the list's capacity, so recording the same number of meshes again allocates
        // nothing and the count below is that of the draw alone.
        painter.Meshes.Clear();

        // The counter is per thread, so tests running in parallel on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        background.DrawBackground(scene.Camera, painter);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(parts, painter.Meshes.Count);
        // Without this, a background that drew nothing both times would pass with 0 equal to 0.
        Assert.NotEqual(0, parts);
    }

    [Fact]
    public void Every_plane_new_in_a_camera_frame_gets_one_label_under_the_hidden_label_root()
    {
        var scene = new SceneWorld();
        // The controller must exist first, as the plane visuals take it.
        var controller = ArScene.AddPlacement(scene.World, scene.Canvas);
        ArScene.AddPlaneVisuals(scene.World, controller);
        var labelRoot = scene.World.Objects.Single(o => o.Name == "PlaneLabelRoot");
        // Planes appear only after some frames. The limit of 300 turns a platform that finds none
        // into a failed assertion instead of an endless loop.
        for (int i = 0; i < 300 && scene.Platform.AllPlanes.Count == 0; i++) scene.Frames();
        Assert.NotEmpty(scene.Platform.AllPlanes);

        // Frames without a camera frame of the platform label nothing again.
        scene.Session.Enabled = false;
        scene.Frames(3);

        Assert.False(labelRoot.ActiveSelf);
        // A plane labelled again in a later frame would make the children outnumber the planes.
        Assert.Equal(scene.Platform.AllPlanes.Count, labelRoot.Transform.Children.Count);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" True ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_host_shows_the_plane_labels_with_true_in_any_case_and_hides_them_with_anything_else(string? argument, bool shown)
    {
        var world = new World(540, 960);
        var labelRoot = world.CreateObject("PlaneLabelRoot");
        // The root starts in the opposite state, so the call has to change it: for "yes" it starts
        // active and must end hidden.
        labelRoot.SetActive(!shown);
        var spawner = world.CreateObject(ArScene.PlaneLabelsObjectName).AddComponent<PlaneLabelSpawner>();
        spawner.labelRoot = labelRoot;

        // The null row is passed on purpose; the operator only quiets the compiler.
        spawner.SetLabelsVisible(argument!);

        Assert.Equal(shown, labelRoot.ActiveSelf);
    }

    [Fact]
    public void The_always_active_toast_object_shows_the_host_message_on_the_hidden_toast_panel()
    {
        var scene = new SceneWorld();
        ArScene.AddScreenTools(scene.World, scene.Canvas);
        scene.Frames();
        var receiver = scene.World.Objects.Single(o => o.Name == "Toast");
        var panel = scene.World.Objects.Single(o => o.Name == "ToastPanel");
        // Pins the hidden start, so the active panel below can only come from ShowToast.
        Assert.False(panel.ActiveSelf);

        receiver.GetComponent<ToastReceiver>()!.ShowToast("Saved: photo 1");

        Assert.True(receiver.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Saved: photo 1", panel.GetComponentInChildren<Text>(includeInactive: true)!.Value);
    }

    /// <summary>
    /// Compares with a small tolerance, since poses pass through float arithmetic.
    /// </summary>
    private static void AssertAt(ArPose pose, Camera camera)
    {
        Assert.True(Vector3.Distance(pose.Position, camera.Transform.Position) < 1e-5f, $"camera at {camera.Transform.Position}, frame at {pose.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Rotation, camera.Transform.Rotation)) > 0.99999f, "camera rotation");
    }

    /// <summary>A drawing device that keeps the world meshes that backgrounds draw through it.</summary>
    private sealed class MeshPaintingDevice : IDrawingDevice, IWorldMeshPainter
    {
        /// <summary>
        /// Takes the calls that are not about meshes, so this class only has to record.
        /// </summary>
        private readonly NullDrawingDevice _null = new();

        public List<Mesh> Meshes { get; } = [];

        /// <summary>
        /// Only the mesh is kept; material and transform are not compared by any test.
        /// </summary>
        public void DrawWorldMesh(Mesh mesh, Material material, Matrix4x4 localToWorld) => Meshes.Add(mesh);

        /// <summary>
        /// Goes into the same list as world meshes, so the tests do not depend on which of the two
        /// calls a background uses. The regions are a span and could not be stored in a field
        /// anyway.
        /// </summary>
        public void DrawPictureMesh(Mesh mesh, Material material, ReadOnlySpan<PictureRegion> regions) => Meshes.Add(mesh);

        public void BeginFrame(World world) => _null.BeginFrame(world);

        public void RenderCamera(World world, Camera camera) => _null.RenderCamera(world, camera);

        public void DrawCanvas(World world, Canvas canvas) => _null.DrawCanvas(world, canvas);

        public void DrawOverlay(World world, OverlayPainter overlay) => _null.DrawOverlay(world, overlay);

        public void EndFrame(World world) => _null.EndFrame(world);

        public int CreateRenderTarget(RenderTexture texture) => _null.CreateRenderTarget(texture);

        public void ReleaseRenderTarget(RenderTexture texture) => _null.ReleaseRenderTarget(texture);

        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) => _null.ReadPixels(source, x, y, width, height, rgba);
    }
}
