/*
 * Tests how CustomSlider looks while pressed and after release, and that a press still sets its
 * value. The constructor builds a slider with background, fill and handle parts, and xUnit makes a
 * new instance for each case, so no case sees the scales or colours of another. The tests call the
 * pointer methods directly with screen points and run no frames, so the changes must happen within
 * the call.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.Module.Tests.Components;

public sealed class CustomSliderTests
{
    private static readonly Color SceneColor = new(0.1f, 0.3f, 0.9f, 1f);
    /// <summary>
    /// Differs from one on purpose: a press or release that reset the fill's scale along with the
    /// track's would be noticed.
    /// </summary>
    private static readonly Vector3 SceneFillScale = new(0.5f, 1f, 1f);

    private readonly World _world = new(540, 960);
    private readonly CustomSlider _slider;

    public CustomSliderTests()
    {
        var root = _world.CreateObject("Slider");
        root.Transform.Position = new Vector3(270, 480, 0);
        _slider = root.AddComponent<CustomSlider>();
        // Centred on (270, 480), the slider covers x from 70 to 470 and y from 280 to 680. The
        // point (470, 680) used below is therefore its corner.
        _slider.Size = new Vector2(400, 400);
        _slider.Background = Part("Background");
        _slider.Fill = Part("Fill");
        _slider.Fill.Transform.LocalScale = SceneFillScale;
        _slider.Handle = Part("Handle");
    }

    private Image Part(string name)
    {
        var image = _world.CreateObject(name, _slider.Transform).AddComponent<Image>();
        image.Color = SceneColor;
        return image;
    }

    /// <summary>
    /// The track grows by half across the slider's direction and by one hundredth along it, so X
    /// and Y swap between horizontal and vertical sliders.
    /// </summary>
    public static TheoryData<SliderDirection, Vector3> PressedTrackScales => new()
    {
        { SliderDirection.LeftToRight, new Vector3(1.01f, 1.5f, 1f) },
        { SliderDirection.RightToLeft, new Vector3(1.01f, 1.5f, 1f) },
        { SliderDirection.BottomToTop, new Vector3(1.5f, 1.01f, 1f) },
        { SliderDirection.TopToBottom, new Vector3(1.5f, 1.01f, 1f) },
    };

    [Theory]
    [MemberData(nameof(PressedTrackScales))]
    public void Press_thickens_the_track_across_the_direction_whitens_it_and_doubles_the_handle(SliderDirection direction, Vector3 trackScale)
    {
        _slider.Direction = direction;
        _slider.OnPointerDown(new Vector2(470, 680));

        Assert.Equal(Color.White, _slider.Background!.Color);
        Assert.Equal(Color.White, _slider.Fill!.Color);
        Assert.Equal(trackScale, _slider.Background.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 2, 1), _slider.Handle!.Transform.LocalScale);
        Assert.Equal(SceneFillScale, _slider.Fill.Transform.LocalScale);
    }

    [Theory]
    [MemberData(nameof(PressedTrackScales))]
    public void Release_restores_the_sizes_and_greys_track_and_fill(SliderDirection direction, Vector3 trackScale)
    {
        _slider.Direction = direction;
        _slider.OnPointerDown(new Vector2(470, 680));
        // Confirms that the press took effect; otherwise the scale checks after the release would
        // pass on a slider that never changed.
        Assert.Equal(trackScale, _slider.Background!.Transform.LocalScale);
        _slider.OnPointerUp(new Vector2(470, 680));

        var grey = new Color(0.7f, 0.7f, 0.7f, 0.7f);
        Assert.Equal(grey, _slider.Background.Color);
        Assert.Equal(grey, _slider.Fill!.Color);
        Assert.Equal(Vector3.One, _slider.Background.Transform.LocalScale);
        Assert.Equal(Vector3.One, _slider.Handle!.Transform.LocalScale);
        // The handle gets its size back but is never recoloured, unlike the track and the fill.
        Assert.Equal(SceneColor, _slider.Handle.Color);
        Assert.Equal(SceneFillScale, _slider.Fill.Transform.LocalScale);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 170f, 480f, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 270f, 580f, 0.75f)]
    public void The_press_still_moves_the_value_to_the_touched_point(SliderDirection direction, float x, float y, float value)
    {
        _slider.Direction = direction;
        _slider.OnPointerDown(new Vector2(x, y));

        // Left to right, (170 - 70) / 400 = 0.25; bottom to top, (580 - 280) / 400 = 0.75.
        // Compared to three decimals to allow for float rounding.
        Assert.Equal(value, _slider.Value, 3);
    }
}
