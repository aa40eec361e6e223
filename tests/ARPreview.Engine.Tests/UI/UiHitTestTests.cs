/*
 * Covers how pointer positions reach widgets: raycasts through world.Ui, button clicks from
 * scripted touches, and slider values from a press. WorldWithCanvas and Widget build a fresh scene
 * in each test, with the widgets as children of a canvas object. The raycast and slider tests call
 * the engine directly without running a frame, while the button test goes the whole way from a
 * touch source through world.Frame.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Input;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Tests.UI;

public sealed class UiHitTestTests
{
    private sealed class ScriptedTouches : ITouchSource
    {
        public readonly Queue<Touch[]> Frames = new();
        public void Poll(List<Touch> touches)
        {
            // One poll takes one queued array; once the queue is empty nothing is added, which
            // reads as no touches.
            if (Frames.TryDequeue(out var f)) touches.AddRange(f);
        }
    }

    private static (World, SceneObject) WorldWithCanvas()
    {
        var world = new World(540, 960);
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (world, canvas);
    }

    private static T Widget<T>(World world, SceneObject canvas, Vector2 centre, Vector2 size) where T : Widget, new()
    {
        var o = world.CreateObject(typeof(T).Name, canvas.Transform);
        o.Transform.Position = new Vector3(centre, 0);
        var w = o.AddComponent<T>();
        w.Size = size;
        return w;
    }

    [Fact]
    public void Hit_test_finds_active_targets_under_the_point_only()
    {
        var (world, canvas) = WorldWithCanvas();
        var button = Widget<Image>(world, canvas, new Vector2(270, 120), new Vector2(100, 100));
        var untargeted = Widget<Image>(world, canvas, new Vector2(270, 120), new Vector2(300, 300));
        // This image also covers the button and was made after it, so it would show up in the hits
        // if the flag were ignored.
        untargeted.HitTestTarget = false;
        var hits = new List<UiHit>();
        // The button spans x 220 to 320 and y 70 to 170, so the point is inside both images.
        var query = new PointerQuery(world.Ui) { Position = new Vector2(300, 150) };
        world.Ui.RaycastAll(query, hits);
        Assert.Equal([button], hits.Select(h => h.Widget));

        hits.Clear();
        // x = 400 is past the button's edge at 320 but still within the untargeted image, which
        // reaches 420.
        query.Position = new Vector2(400, 150);
        world.Ui.RaycastAll(query, hits);
        Assert.Empty(hits);

        hits.Clear();
        // Back on the button's centre, so only its inactive state can keep it out of the hits.
        query.Position = new Vector2(270, 120);
        button.SceneObject.SetActive(false);
        world.Ui.RaycastAll(query, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Scale_zero_widget_is_not_hit()
    {
        var (world, canvas) = WorldWithCanvas();
        var zone = Widget<Image>(world, canvas, new Vector2(100, 100), new Vector2(100, 100));
        zone.Transform.LocalScale = Vector3.Zero;
        var hits = new List<UiHit>();
        // The point is the zone's exact centre, the one place an area shrunk to nothing could
        // still seem to contain.
        world.Ui.RaycastAll(new PointerQuery(world.Ui) { Position = new Vector2(100, 100) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Button_clicks_when_the_touch_begins_and_ends_on_it()
    {
        var (world, canvas) = WorldWithCanvas();
        var button = Widget<Button>(world, canvas, new Vector2(100, 100), new Vector2(80, 40));
        int clicks = 0;
        button.Clicked += () => clicks++;
        var touches = new ScriptedTouches();
        world.Input.Source = touches;
        touches.Frames.Enqueue([new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began)]);
        touches.Frames.Enqueue([new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Ended)]);
        touches.Frames.Enqueue([new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began)]);
        // The second touch begins on the button but ends outside its 60 to 140 by 80 to 120 area,
        // so it must not add a click.
        touches.Frames.Enqueue([new Touch(0, new Vector2(300, 300), new Vector2(200, 200), TouchPhase.Ended)]);
        for (int i = 0; i < 4; i++) world.Frame(0.1f);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150f, 100f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 150f, 100f, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 100f, 50f, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 100f, 50f, 0.75f)]
    public void Slider_value_follows_the_drag_along_its_direction(SliderDirection direction, float x, float y, float expected)
    {
        var (world, canvas) = WorldWithCanvas();
        var slider = Widget<Slider>(world, canvas, new Vector2(100, 100), new Vector2(200, 200));
        slider.Direction = direction;
        // The track runs from 0 to 200 with y counted upwards: x = 150 is 0.75 from the left but
        // 0.25 from the right, and y = 50 is 0.25 from the bottom.
        slider.OnPointerDown(new Vector2(x, y));
        Assert.Equal(expected, slider.Value, 3);
    }
}
