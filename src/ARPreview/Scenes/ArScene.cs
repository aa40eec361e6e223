using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Preview;

namespace ARPreview.App.Scenes;

/// <summary>
/// Builds the AR scene, "AR": the main camera that follows the phone, the UI canvas, and the module's parts.
/// Each part adds its objects in its own file; the values that a scene sets (templates, widgets, their initial
/// states) live there. The test rigs build their scenes from the same parts.
/// </summary>
internal static partial class ArScene
{
    public const string Name = "AR";

    /// <summary>Where the main camera starts, before the platform's first frame gives it a pose.</summary>
    public static readonly Vector3 CameraStart = new(0, 1.4f, 0);

    public static void Build(World world, ArPlatform.ArPlatform platform, SceneSettings settings)
    {
        var camera = AddMainCamera(world);
        var canvas = AddCanvas(world);

        // Components tick in the order they are made, so the order of these parts is the order of the AR
        // part of every frame (after the host's inbound calls and before the draw):
        //   1. session       platform update: the new camera frame, with its new planes and points
        //   2. camera pose   the main camera takes the frame's pose
        //   3. language      the language table
        //   4. placement     the controller: gestures, placement and anchors, a visual for every new plane
        //   5. plane visuals the point cloud, a label for every new plane
        //   6. capture       the photo / recording camera and the preview
        //   7. screen tools  toast, frame-rate counter, display watcher
        // then the draw: the room picture behind, models and planes, the canvas.
        AddSession(world);
        AddCameraPose(camera, platform);
        AddLocalization(world, settings.DataDirectory);
        var controller = AddPlacement(world, canvas);
        AddPlaneVisuals(world, controller);
        AddCapture(world, canvas, controller);
        AddScreenTools(world, canvas);
    }

    /// <summary>The main camera, at <see cref="CameraStart"/> looking along +Z.</summary>
    public static Camera AddMainCamera(World world)
    {
        var cameraObject = world.CreateObject("ARCamera");
        cameraObject.Transform.Position = CameraStart;
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 60f;
        return camera;
    }

    /// <summary>The screen-space canvas on the UI layer: the root of every widget of the scene.</summary>
    public static SceneObject AddCanvas(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Layer = Layers.NameToLayer("UI");
        canvasObject.AddComponent<Canvas>();
        return canvasObject;
    }
}
