/*
 * Sets up a scene in an empty world: a main camera with a dark grey clear colour, and a canvas
 * object on the UI layer whose contents AddComponents fills in.
 */
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.App.Scenes;

/// <summary>Builds the "Components" scene that shows the small components of the module.</summary>
internal static partial class ComponentsScene
{
    public const string Name = "Components";

    public static void Build(World world, ArPlatform.ArPlatform platform, SceneSettings settings)
    {
        var cameraObject = world.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.ClearColor = new Color(0.12f, 0.13f, 0.16f);

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Layer = Layers.NameToLayer("UI");
        canvasObject.AddComponent<Canvas>();

        // The canvas object has its layer and Canvas component before it is passed on.
        AddComponents(world, canvasObject);
    }
}
