using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Preview;

namespace ARPreview.App.Scenes;

internal static partial class ArScene
{
    /// <summary>
    /// "PhotoGraph": the capture camera, disabled until a photo or a recording needs it, drawing every layer
    /// but the UI (the camera picture and the models, as the main camera shows them). "PhotoPreview": the in-app
    /// preview, with its full-screen picture widget hidden under the canvas until the first preview.
    /// </summary>
    public static PhotoPreview AddCapture(World world, SceneObject canvas, WorldARController controller)
    {

        var captureObject = world.CreateObject("PhotoGraph");
        var captureCamera = captureObject.AddComponent<Camera>();
        captureCamera.Enabled = false;
        captureCamera.CullingMask = Layers.Everything & ~(1 << Layers.NameToLayer("UI"));
        captureObject.AddComponent<PhotoGraph>();

        var imageObject = world.CreateObject("PreviewImage", canvas.Transform);
        imageObject.Layer = canvas.Layer;
        imageObject.Transform.Position = new Vector3(world.Screen.Width / 2f, world.Screen.Height / 2f, 0);
        var image = imageObject.AddComponent<RawImage>();
        image.Size = new Vector2(world.Screen.Width, world.Screen.Height);
        imageObject.SetActive(false);

        var previewObject = world.CreateObject("PhotoPreview");
        var preview = previewObject.AddComponent<PhotoPreview>();
        preview.worldARController = controller;
        preview.previewImage = image;
        return preview;
    }
}
