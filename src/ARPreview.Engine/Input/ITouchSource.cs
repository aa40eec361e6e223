namespace ARPreview.Engine.Input;

/// <summary>Supplies the touches of each frame (the mouse in the window, the host script headless).</summary>
public interface ITouchSource
{
    /// <summary>Fills <paramref name="touches"/> (already cleared) with this frame's touches.</summary>
    void Poll(List<Touch> touches);
}
