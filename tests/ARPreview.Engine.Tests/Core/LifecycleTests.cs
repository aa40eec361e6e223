/*
 * Pins down when the engine calls a component's callbacks, and when destruction and scene changes
 * take effect. Each test makes its own World and drives it by hand with Frame, the Raise methods
 * or a scene load, so it can look at the state between two frames. The callback tests attach a
 * Probe, which records a word for each callback, and then compare the recorded order.
 */
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;

namespace ARPreview.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Events keeps the callbacks in call order, so a test can compare a whole sequence.
    /// OnTickAction runs after "tick" is recorded, so an action that throws still leaves its tick
    /// in the list.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Events = [];
        public Action? OnTickAction;

        protected internal override void OnCreated() => Events.Add("created");
        protected internal override void OnStart() => Events.Add("start");
        protected internal override void OnTick()
        {
            Events.Add("tick");
            OnTickAction?.Invoke();
        }
        protected internal override void OnAppPause(bool isPaused) => Events.Add(isPaused ? "pause" : "resume");
        protected internal override void OnAppQuit() => Events.Add("quit");
        protected internal override void OnDestroyed() => Events.Add("destroyed");
        protected internal override void OnOverlay(OverlayPainter overlay) => Events.Add("overlay");
    }

    private static World NewWorld() => new(540, 960);

    [Fact]
    public void Active_component_is_created_at_once_then_resumed_started_ticked_and_drawn_in_its_first_frame()
    {
        var world = NewWorld();
        var probe = world.CreateObject("a").AddComponent<Probe>();
        Assert.Equal(["created"], probe.Events);

        world.Frame(1 / 60f);
        // The "resume" is OnAppPause(false), which the first frame delivers before OnStart; the
        // second frame adds just a tick and an overlay.
        Assert.Equal(["created", "resume", "start", "tick", "overlay"], probe.Events);

        world.Frame(1 / 60f);
        Assert.Equal(["created", "resume", "start", "tick", "overlay", "tick", "overlay"], probe.Events);
    }

    [Fact]
    public void Inactive_object_gets_no_start_and_no_tick_until_activated()
    {
        var world = NewWorld();
        var obj = world.CreateObject("a");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        world.Frame(0.1f);
        world.Frame(0.1f);
        // OnCreated runs on AddComponent even on an inactive object, while resume and start wait
        // for the first frame after activation.
        Assert.Equal(["created"], probe.Events);

        obj.SetActive(true);
        world.Frame(0.1f);
        Assert.Equal(["created", "resume", "start", "tick", "overlay"], probe.Events);
    }

    [Fact]
    public void Child_of_inactive_parent_is_not_ticked()
    {
        var world = NewWorld();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        var probe = child.AddComponent<Probe>();
        world.Frame(0.1f);
        parent.SetActive(false);
        // Counted after the deactivation and before the next frame, so a tick given by that frame
        // would show up as a difference.
        int before = probe.Events.Count(e => e == "tick");
        world.Frame(0.1f);
        Assert.Equal(before, probe.Events.Count(e => e == "tick"));
        // Deactivating the parent leaves the child's own flag set; what turns false is the state
        // that takes its ancestors into account.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var world = NewWorld();
        var victim = world.CreateObject("victim");
        var probe = victim.AddComponent<Probe>();
        var killer = world.CreateObject("killer").AddComponent<Probe>();
        // Both probes get through their first frame here, so the destruction happens in the middle
        // of an ordinary later frame.
        world.Frame(0.1f);
        killer.OnTickAction = () =>
        {
            victim.Destroy();
            // Still present in the scene until the frame ends, but no longer alive.
            Assert.Contains(victim, world.Objects);
            Assert.True(victim.IsDestroyed);
        };
        world.Frame(0.1f);
        Assert.DoesNotContain(victim, world.Objects);
        Assert.Equal("destroyed", probe.Events[^1]);
        Assert.Single(probe.Events, e => e == "destroyed");
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var world = NewWorld();
        var thrower = world.CreateObject("bad").AddComponent<Probe>();
        thrower.OnTickAction = () => throw new InvalidOperationException("boom");
        // The second object shows that an exception in one component does not cost another its
        // tick or its overlay.
        var after = world.CreateObject("good").AddComponent<Probe>();
        world.Frame(0.1f);
        Assert.Equal(1, world.Log.ExceptionCount);
        Assert.Contains("tick", after.Events);
        Assert.Contains("overlay", after.Events);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_components_only()
    {
        var world = NewWorld();
        var active = world.CreateObject("a").AddComponent<Probe>();
        var inactiveObj = world.CreateObject("b");
        inactiveObj.SetActive(false);
        var inactive = inactiveObj.AddComponent<Probe>();
        world.Frame(0.1f);
        world.RaiseAppPause(true);
        world.RaiseAppPause(false);
        world.RaiseAppQuit();
        // The first "resume" comes from the frame; the other three events come from the Raise
        // calls, in the order they were made.
        Assert.Equal(["resume", "pause", "resume", "quit"], active.Events.Where(e => e is "pause" or "resume" or "quit"));
        Assert.Equal(["created"], inactive.Events);
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_persistent_ones()
    {
        var world = NewWorld();
        world.Scenes.Register("one", w => w.CreateObject("fromOne"));
        world.Scenes.Register("two", w => w.CreateObject("fromTwo"));
        world.LoadSceneNow("one");
        var keeper = world.CreateObject("keeper");
        world.KeepAcrossScenes(keeper);
        Assert.True(world.LoadScene("two"));
        // An unregistered name returns false and leaves the pending load of "two" in place. The
        // accepted load waits for the next frame, which is why "fromOne" is still found just
        // below, whereas LoadSceneNow took effect at once.
        Assert.False(world.LoadScene("missing"));
        Assert.NotNull(world.FindActive("fromOne"));
        world.Frame(0.1f);
        Assert.Null(world.FindActive("fromOne"));
        Assert.NotNull(world.FindActive("fromTwo"));
        Assert.Same(keeper, world.FindActive("keeper"));
        Assert.Equal("two", world.ActiveSceneName);
    }
}
