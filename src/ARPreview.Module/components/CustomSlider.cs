using System.Numerics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

/// <summary>
/// A slider that shows when it is pressed: track and fill turn white, the track thickens across the slider's
/// direction and the handle doubles; on release track and handle go back to their size and track and fill turn
/// a translucent grey. Value, range, direction and dragging are the slider's own. The fill and the handle are the
/// slider's <see cref="Slider.Fill"/> and <see cref="Slider.Handle"/>; the handle's transform is the one scaled.
/// </summary>
public sealed class CustomSlider : Slider
{
    private static readonly Color PressedColor = new(1f, 1f, 1f, 1f);
    private static readonly Color ReleasedColor = new(0.7f, 0.7f, 0.7f, 0.7f);
    private static readonly Vector3 PressedTrackScaleHorizontal = new(1.01f, 1.5f, 1f);
    private static readonly Vector3 PressedTrackScaleVertical = new(1.5f, 1.01f, 1f);
    private static readonly Vector3 PressedHandleScale = new(2f, 2f, 1f);

    /// <summary>The slider's track.</summary>
    public Image? Background;

    public override void OnPointerDown(Vector2 screenPoint)
    {
        base.OnPointerDown(screenPoint);
        if (Background is not null) Background.Color = PressedColor;
        if (Fill is not null) Fill.Color = PressedColor;
        if (Background is not null) Background.Transform.LocalScale = IsVertical ? PressedTrackScaleVertical : PressedTrackScaleHorizontal;
        if (Handle is not null) Handle.Transform.LocalScale = PressedHandleScale;
    }

    public override void OnPointerUp(Vector2 screenPoint)
    {
        base.OnPointerUp(screenPoint);
        if (Background is not null) Background.Color = ReleasedColor;
        if (Fill is not null) Fill.Color = ReleasedColor;
        if (Background is not null) Background.Transform.LocalScale = Vector3.One;
        if (Handle is not null) Handle.Transform.LocalScale = Vector3.One;
    }
}
