/*
 * Exercises PhotoPreview in a small world built by PreviewScene, with a main camera, a controller
 * with a child model and a hidden image widget. TakePhoto hides the controller, and the picture
 * reaches the widget in the next frame; Return hides the widget again. Tests call the component
 * through the host by object name, or directly when they look at the state between the call and
 * the frame. Each ends with AssertRestored, which checks that the preview left the scene as it
 * found it.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.Module.Tests.Capture;

/// <summary>The in-app preview: the main camera's view without the controller's objects, shown until Return.</summary>
public sealed class PhotoPreviewTests
{
    private const string ObjectName = "PhotoPreview";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 2340)]
    public void A_preview_shows_the_main_camera_view_at_the_window_size_of_that_moment(int width, int height)
    {
        var scene = new PreviewScene();
        // Resized after the scene was built at 540 by 960, so a size remembered from the start
        // would fail in the other two cases.
        scene.World.Screen.Resize(width, height);

        scene.World.Host.Send(ObjectName, nameof(PhotoPreview.TakePhoto), "");
        scene.Frame();

        Assert.True(scene.Image.SceneObject.ActiveSelf);
        var picture = Assert.IsType<Texture2D>(scene.Image.Texture);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The first pixel in RGBA order equals the clear colour that PreviewScene gives the main
        // camera, which shows that the picture comes from that camera.
        Assert.Equal(new byte[] { 51, 102, 153, 255 }, picture.Pixels[..4]);
        scene.AssertRestored();
    }

    [Fact]
    public void The_controller_objects_are_off_from_the_call_until_the_picture_is_taken()
    {
        var scene = new PreviewScene();

        scene.Preview.TakePhoto();
        Assert.False(scene.Controller.SceneObject.ActiveSelf);
        // The child itself is not switched off; it is inactive because its parent is, which is how
        // the models vanish from the picture.
        Assert.False(scene.ControllerChild.ActiveInHierarchy);
        Assert.Null(scene.Image.Texture);

        scene.Frame();
        Assert.True(scene.ControllerChild.ActiveInHierarchy);
        Assert.NotNull(scene.Image.Texture);
        scene.AssertRestored();
    }

    [Fact]
    public void Return_hides_the_picture_and_keeps_it_until_the_next_preview_replaces_it()
    {
        var scene = new PreviewScene();
        scene.World.Host.Send(ObjectName, nameof(PhotoPreview.TakePhoto), "");
        scene.Frame();
        var first = scene.Image.Texture;

        scene.World.Host.Send(ObjectName, nameof(PhotoPreview.Return), "");
        scene.Frame();
        Assert.False(scene.Image.SceneObject.ActiveSelf);
        // Return hides the widget's object but leaves its texture assigned, so the same picture
        // must still be there.
        Assert.Same(first, scene.Image.Texture);

        // A new window size makes the second picture differ from the first in size as well as in
        // identity.
        scene.World.Screen.Resize(300, 200);
        scene.World.Host.Send(ObjectName, nameof(PhotoPreview.TakePhoto), "");
        scene.Frame();
        Assert.True(scene.Image.SceneObject.ActiveSelf);
        Assert.NotSame(first, scene.Image.Texture);
        Assert.Equal((300, 200), (scene.Image.Texture!.Width, scene.Image.Texture.Height));
        scene.AssertRestored();
    }

    [Fact]
    public void A_scene_without_controller_or_widget_still_takes_and_drops_the_picture_cleanly()
    {
        var scene = new PreviewScene();
        // Clears the links on the component only. The scene still holds both objects, so the
        // checks below can show that they were not touched.
        scene.Preview.worldARController = null;
        scene.Preview.previewImage = null;

        scene.World.Host.Send(ObjectName, nameof(PhotoPreview.TakePhoto), "");
        // No frame runs between the two messages, so the picture is requested and dropped before a
        // frame can show it.
        scene.World.Host.Send(ObjectName, nameof(PhotoPreview.Return), "");
        scene.Frame();

        Assert.Equal(0, scene.World.Log.ExceptionCount);
        Assert.Null(scene.Image.Texture);
        scene.AssertRestored();
    }

    /// <summary>Main camera, a controller object with a child model, a hidden preview widget and the preview component.</summary>
    private sealed class PreviewScene
    {
        public PreviewScene()
        {
            World = new World(540, 960);
            MainCamera = World.CreateObject("ARCamera").AddComponent<Camera>();
            MainCamera.IsMain = true;
            MainCamera.ClearColor = Color.FromBytes(51, 102, 153);

            Controller = World.CreateObject("WorldARController").AddComponent<Preview.WorldARController>();
            ControllerChild = World.CreateObject("model", Controller.Transform);

            var canvas = World.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var imageObject = World.CreateObject("PreviewImage", canvas.Transform);
            // The centre of the 540 by 960 window.
            imageObject.Transform.Position = new Vector3(270, 480, 0);
            Image = imageObject.AddComponent<RawImage>();
            // Starts hidden, so a visible widget in a test can only come from TakePhoto.
            imageObject.SetActive(false);

            Preview = World.CreateObject(ObjectName).AddComponent<PhotoPreview>();
            Preview.worldARController = Controller;
            Preview.previewImage = Image;
            // Runs one frame up front, so a test does not act in the world's very first frame.
            Frame();
        }

        public World World { get; }
        public Camera MainCamera { get; }
        /// <summary>
        /// In a type position Preview means the namespace, although this class has a property of
        /// that name: C# ignores properties when it looks up a type.
        /// </summary>
        public Preview.WorldARController Controller { get; }
        public SceneObject ControllerChild { get; }
        public RawImage Image { get; }
        public PhotoPreview Preview { get; }

        public void Frame() => World.Frame(1f / 60f);

        /// <summary>The controller is back, the main camera draws to the screen, no temporary texture is left.</summary>
        public void AssertRestored()
        {
            Assert.True(Controller.SceneObject.ActiveSelf);
            Assert.Null(MainCamera.TargetTexture);
            Assert.Same(MainCamera, World.MainCamera);
            Assert.Null(World.ActiveRenderTarget);
            // The picture kept by the widget is a Texture2D and does not count here, so zero is
            // expected even while a preview is shown.
            Assert.Equal(0, World.Textures.LiveRenderTextures);
        }
    }
}
