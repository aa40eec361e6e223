using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.App.Scenes;

/// <summary>
/// Builds the AR scene, "AR": the main camera that the AR platform moves, the UI canvas, and the module's
/// components. Each part of the module adds its objects in its own file (a partial method below); the values
/// that a scene sets (templates, widgets, their initial states) live there.
/// </summary>
public static partial class ArScene
{
    public const string Name = "AR";

    public static void Build(World world, ArPlatform.ArPlatform platform, SceneSettings settings)
    {
        var cameraObject = world.CreateObject("ARCamera");
        cameraObject.Transform.Position = new Vector3(0, 1.4f, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 60f;

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Layer = Layers.NameToLayer("UI");
        canvasObject.AddComponent<Canvas>();

        var context = new SceneContext { World = world, Platform = platform, Settings = settings, Canvas = canvasObject, MainCamera = camera };
        // The session first: the camera follows the pose of the frame that the session's tick fetched.
        AddSession(context);
        AddCameraBackground(context);
        AddLocalization(context);
        AddPlacement(context);
        AddPlaneVisuals(context);
        AddCapture(context);
        AddScreenTools(context);
    }

    /// <summary>The camera picture behind the scene and the camera following the device pose.</summary>
    static partial void AddCameraBackground(SceneContext context);

    /// <summary>The AR session's lifecycle component.</summary>
    static partial void AddSession(SceneContext context);

    /// <summary>The language table.</summary>
    static partial void AddLocalization(SceneContext context);

    /// <summary>The placed-asset controller with its delete widget, the plane root and template, the bundle loader.</summary>
    static partial void AddPlacement(SceneContext context);

    /// <summary>The point cloud and the plane labels.</summary>
    static partial void AddPlaneVisuals(SceneContext context);

    /// <summary>The capture camera and the photo preview.</summary>
    static partial void AddCapture(SceneContext context);

    /// <summary>Toast, frame-rate counter and display watcher.</summary>
    static partial void AddScreenTools(SceneContext context);
}
