/*
 * Checks where a slider places its fill and handle for a given value, direction and range, in
 * screen pixels. xunit builds a new instance for each case, so the constructor gives every test
 * its own world with a 200 by 200 slider centred at (100, 100), whose track runs from 0 to 200 on
 * either axis. The tests attach parts made by Part, change the value by a press or a property, and
 * read the result through At and ScreenSize. No frame is run in between, so the layout must be
 * current as soon as a property is set.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Tests.UI;

/// <summary>The slider's fill and handle show its value: the fill from the track's start to the value, the handle at it.</summary>
public sealed class SliderLayoutTests
{
    private const float Thickness = 12f;

    private readonly World _world = new(540, 960);
    private readonly Slider _slider;

    public SliderLayoutTests()
    {
        var obj = _world.CreateObject("Slider");
        obj.Transform.Position = new Vector3(100, 100, 0);
        _slider = obj.AddComponent<Slider>();
        _slider.Size = new Vector2(200, 200);
    }

    private Image Part(string name, Vector2 size)
    {
        var image = _world.CreateObject(name, _slider.Transform).AddComponent<Image>();
        image.Size = size;
        return image;
    }

    /// <summary>Direction, the pressed point, then where the handle and the fill's ends lie along the slider's axis, in screen pixels.</summary>
    public static TheoryData<SliderDirection, Vector2, float, float, float> Presses => new()
    {
        { SliderDirection.LeftToRight, new Vector2(150, 100), 150f, 0f, 150f },
        { SliderDirection.RightToLeft, new Vector2(150, 100), 150f, 150f, 200f },
        { SliderDirection.BottomToTop, new Vector2(100, 50), 50f, 0f, 50f },
        { SliderDirection.TopToBottom, new Vector2(100, 50), 50f, 50f, 200f },
        { SliderDirection.LeftToRight, new Vector2(-40, 100), 0f, 0f, 0f },
        { SliderDirection.TopToBottom, new Vector2(100, 260), 200f, 200f, 200f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_moves_the_handle_to_the_value_and_the_fill_from_the_start_to_it(SliderDirection direction, Vector2 press, float handleAt, float fillFrom, float fillTo)
    {
        // Set before the parts are made, because IsVertical decides which side of the fill gets
        // the 200 pixel length.
        _slider.Direction = direction;
        bool vertical = _slider.IsVertical;
        _slider.Fill = Part("Fill", vertical ? new Vector2(Thickness, 200) : new Vector2(200, Thickness));
        _slider.Handle = Part("Handle", new Vector2(28, 28));

        _slider.OnPointerDown(press);

        Vector2 handle = At(_slider.Handle), fill = At(_slider.Fill);
        Assert.Equal(handleAt, vertical ? handle.Y : handle.X, 3);
        Assert.Equal(100f, vertical ? handle.X : handle.Y, 3);
        // The fill is checked by centre and length: pressed at x = 150 with RightToLeft it spans
        // 150 to 200, so its centre is 175 and its length 50.
        Assert.Equal((fillFrom + fillTo) / 2f, vertical ? fill.Y : fill.X, 3);
        var fillSize = _slider.Fill.ScreenSize;
        Assert.Equal(fillTo - fillFrom, vertical ? fillSize.Y : fillSize.X, 3);
        Assert.Equal(Thickness, vertical ? fillSize.X : fillSize.Y, 3);
    }

    [Fact]
    public void Parts_given_after_the_value_show_it_within_the_range()
    {
        _slider.MinValue = 10f;
        _slider.MaxValue = 20f;
        // (12.5 - 10) / (20 - 10) = 0.25, a quarter of the 200 pixel track, hence the 50 below.
        _slider.Value = 12.5f;
        _slider.Handle = Part("Handle", new Vector2(28, 28));
        _slider.Fill = Part("Fill", new Vector2(200, Thickness));

        Assert.Equal(50f, At(_slider.Handle).X, 3);
        Assert.Equal(50f, _slider.Fill.ScreenSize.X, 3);

        // The value stays 12.5 while its share of the range becomes 2.5 / 5 = 0.5, so a change of
        // range alone must move the parts.
        _slider.MaxValue = 15f;
        Assert.Equal(100f, At(_slider.Handle).X, 3);

        // A range that leaves the value above it puts the handle at the track's end, the fill over the whole track.
        _slider.MaxValue = 11f;
        Assert.Equal(200f, At(_slider.Handle).X, 3);
        Assert.Equal(200f, _slider.Fill.ScreenSize.X, 3);
    }

    [Fact]
    public void The_handle_keeps_its_scale_and_the_fill_its_scale_as_they_move()
    {
        _slider.Handle = Part("Handle", new Vector2(28, 28));
        // Scaled after being attached, so the move caused by the new value is what could overwrite
        // it.
        _slider.Handle.Transform.LocalScale = new Vector3(2, 2, 1);
        _slider.Fill = Part("Fill", new Vector2(200, Thickness));
        _slider.Fill.Transform.LocalScale = new Vector3(1, 0.5f, 1);

        _slider.Value = 0.25f;

        Assert.Equal(new Vector3(2, 2, 1), _slider.Handle.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0.5f, 1), _slider.Fill.Transform.LocalScale);
        Assert.Equal(50f, At(_slider.Handle).X, 3);
        // At 0.25 the fill spans 0 to 50, which puts its centre at 25.
        Assert.Equal(25f, At(_slider.Fill).X, 3);
    }

    private static Vector2 At(Widget widget) => widget.ScreenCenter;
}
