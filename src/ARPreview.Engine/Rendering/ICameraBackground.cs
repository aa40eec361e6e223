namespace ARPreview.Engine.Rendering;

/// <summary>Draws what lies behind the scene for a camera (the camera picture of the AR platform).</summary>
public interface ICameraBackground
{
    /// <summary>Called by the drawing device before the scene, with the camera about to draw.</summary>
    void DrawBackground(Camera camera, IDrawingDevice device);

    /// <summary>
    /// Changes whenever the picture changes, so that a drawing device that lights the scene with it captures it
    /// again (never in a steady frame).
    /// </summary>
    int PictureVersion => 0;
}
