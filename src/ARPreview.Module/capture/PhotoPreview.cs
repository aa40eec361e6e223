using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Timing;
using ARPreview.Engine.UI;

/// <summary>
/// The in-app preview of a photo: <see cref="TakePhoto"/> draws the main camera's view once into a temporary
/// texture at the end of the frame and shows the picture in <see cref="previewImage"/>; <see cref="Return"/>
/// hides it. Everything under the placed-asset controller's object is left out of the picture, because that
/// object is switched off from the call until the picture is taken. Writes no file and tells the host nothing.
/// </summary>
public sealed class PhotoPreview : Component
{
    private const int PreviewDepthBits = 24;

    /// <summary>The placed-asset controller; set in the scene.</summary>
    public Preview.WorldARController? worldARController;

    /// <summary>The widget that shows the picture; set in the scene, its object hidden until the first preview.</summary>
    public RawImage? previewImage;

    private Camera? m_camera;

    protected override void OnStart() => m_camera = World.MainCamera;

    /// <summary>Starts a preview: the controller's objects go off now and the picture is taken at the end of the frame.</summary>
    public void TakePhoto()
    {
        worldARController?.SceneObject.SetActive(false);
        StartRoutine(GetCurrentTexture());
    }

    /// <summary>Hides the preview; the picture stays in the widget until the next preview replaces it.</summary>
    public void Return() => previewImage?.SceneObject.SetActive(false);

    private IEnumerator<object?> GetCurrentTexture()
    {
        yield return Wait.EndOfFrame;
        var camera = m_camera ?? World.MainCamera;
        if (camera is not null)
        {
            int width = World.Screen.Width, height = World.Screen.Height;
            var target = new RenderTexture(World, width, height, PreviewDepthBits, srgb: true);
            target.Create();
            camera.TargetTexture = target;
            camera.Render();
            World.ActiveRenderTarget = target;

            var picture = new Texture2D(width, height);
            picture.ReadPixels(World, 0, 0, width, height);
            if (previewImage is not null)
            {
                previewImage.Texture = picture;
                previewImage.SceneObject.SetActive(true);
            }

            camera.TargetTexture = null;
            World.ActiveRenderTarget = null;
            target.Release();
        }
        worldARController?.SceneObject.SetActive(true);
    }
}
