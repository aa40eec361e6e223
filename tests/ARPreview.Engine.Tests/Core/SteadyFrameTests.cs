/*
 * Measures the bytes allocated while 100 frames run and expects exactly zero. Each test builds a
 * small scene, plugs a scripted ITouchSource into world.Input, runs 10 warm-up frames and then
 * takes the difference between two readings of the allocation counter. The widget's own counts are
 * checked afterwards, so a run in which no touch reached it cannot pass.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Input;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Timing;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Tests.Core;

/// <summary>The engine's own share of a frame makes no garbage once a scene is steady, whatever waits or moves in it.</summary>
public sealed class SteadyFrameTests
{
    /// <summary>
    /// The first poll presses and each later one moves, with x switching between 100 and 110. The
    /// finger is never lifted, so one drag lasts for the whole test.
    /// </summary>
    private sealed class MovingFinger : ITouchSource
    {
        private int _frame;

        public void Poll(List<Touch> touches)
        {
            _frame++;
            touches.Add(new Touch(0, new Vector2(100 + (_frame % 2) * 10, 200), new Vector2(10, 0), _frame == 1 ? TouchPhase.Began : TouchPhase.Moved));
        }
    }

    /// <summary>A finger that taps the same place again and again: down in one frame, up in the next.</summary>
    private sealed class TappingFinger : ITouchSource
    {
        private int _frame;

        public void Poll(List<Touch> touches)
        {
            _frame++;
            touches.Add(new Touch(0, new Vector2(100, 200), Vector2.Zero, _frame % 2 == 1 ? TouchPhase.Began : TouchPhase.Ended));
        }
    }

    /// <summary>
    /// A wait of 0.05 s is about three frames at 1/60 s, so an active routine resumes and waits
    /// anew many times while allocations are being measured.
    /// </summary>
    private sealed class Waiter : Component
    {
        protected internal override void OnStart() => StartRoutine(Loop());

        private static IEnumerator<object?> Loop()
        {
            while (true) yield return Wait.Seconds(0.05f);
        }
    }

    /// <summary>
    /// The handlers only bump integers, so they add no allocations of their own to the measurement.
    /// </summary>
    private sealed class Dragged : Widget, IPointerHandler
    {
        public int Drags;
        public int Downs;

        void IPointerHandler.OnPointerDown(Vector2 position) => Downs++;

        void IPointerHandler.OnPointerDrag(Vector2 position) => Drags++;

        void IPointerHandler.OnPointerUp(Vector2 position) { }
    }

    [Fact]
    public void Frames_with_components_waiting_on_inactive_objects_a_waiting_routine_and_a_finger_dragging_a_widget_allocate_nothing()
    {
        var world = new World(540, 960);
        world.Input.Source = new MovingFinger();
        var hidden = world.CreateObject("hidden");
        hidden.SetActive(false);
        // Under an inactive parent these five never reach OnStart and stay waiting through all the
        // frames; the one on "waiter" does run its routine.
        for (int i = 0; i < 5; i++) world.CreateObject("waiting", hidden.Transform).AddComponent<Waiter>();
        world.CreateObject("waiter").AddComponent<Waiter>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var widgetObject = world.CreateObject("handle", canvas.Transform);
        widgetObject.Transform.Position = new Vector3(100, 200, 0);
        var widget = widgetObject.AddComponent<Dragged>();
        widget.Size = new Vector2(80, 80);
        widget.HitTestTarget = true;
        var camera = world.CreateObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        // One-time costs, such as first calls and lists growing to their working size, belong in
        // these frames and not in the measured ones.
        for (int i = 0; i < 10; i++) world.Frame(1 / 60f);

        // The counter covers the current thread alone, so allocations on other threads do not show
        // up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.Frame(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 + 100 frames make 110 polls; the first is the press, which leaves 109 drags.
        Assert.Equal(109, widget.Drags);
        var hits = new List<UiHit>();
        world.Ui.RaycastAll(new PointerQuery(world.Ui) { Position = new Vector2(100, 200) }, hits);
        Assert.Single(hits);
    }

    [Fact]
    public void Frames_with_a_finger_tapping_a_widget_allocate_nothing()
    {
        var world = new World(540, 960);
        world.Input.Source = new TappingFinger();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var widgetObject = world.CreateObject("button", canvas.Transform);
        widgetObject.Transform.Position = new Vector3(100, 200, 0);
        var widget = widgetObject.AddComponent<Dragged>();
        widget.Size = new Vector2(80, 80);
        widget.HitTestTarget = true;
        for (int i = 0; i < 10; i++) world.Frame(1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.Frame(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The odd polls are the presses, so 110 polls give 55.
        Assert.Equal(55, widget.Downs);
    }
}
