/*
 * Checks routines, delayed calls and the clock by stepping a World by hand with Frame(seconds), so
 * frame numbers and times are exact and no real time passes. The components start routines and
 * calls that later frames carry on, and log or count what ran. The last cases end a routine in
 * different ways, and then look at what was released and at the world's count of routines.
 */
using ARPreview.Engine.Core;
using ARPreview.Engine.Timing;

namespace ARPreview.Engine.Tests.Timing;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = [];
        public void Hide() => Log.Add($"hide@{Time.FrameCount}");

        public IEnumerator<object?> Steps()
        {
            Log.Add($"first@{Time.FrameCount}");
            yield return null;
            Log.Add($"next@{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            Log.Add($"end@{Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Log.Add($"half@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Routine_steps_run_across_frames_at_their_waits()
    {
        var world = new World(10, 10);
        var host = world.CreateObject("h").AddComponent<Host>();
        world.Frame(0.1f);
        host.StartRoutine(host.Steps());
        for (int i = 0; i < 10; i++) world.Frame(0.1f);
        // The first step runs inside StartRoutine, still in frame 1. The null wait ends in frame
        // 2, the end-of-frame wait later in that same frame, and 0.5 s at 0.1 s a frame takes five
        // more: 2 + 5 = 7.
        Assert.Equal(["first@1", "next@2", "end@2", "half@7"], host.Log);
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay_each_on_its_own()
    {
        var world = new World(10, 10);
        var host = world.CreateObject("h").AddComponent<Host>();
        world.Frame(1f);
        host.CallLater(nameof(Host.Hide), 3f);
        world.Frame(1f);
        world.Frame(1f);
        // The first call, made at 1 s, is due at 4 s; this one, made at 3 s, is due at 6 s. Asking
        // for the same method again must neither replace nor delay the first.
        host.CallLater(nameof(Host.Hide), 3f);
        world.Frame(1f);
        Assert.Equal(["hide@4"], host.Log);
        Assert.True(host.IsCallPending(nameof(Host.Hide)));
        host.CancelCall(nameof(Host.Hide));
        for (int i = 0; i < 5; i++) world.Frame(1f);
        Assert.Equal(["hide@4"], host.Log);
    }

    [Fact]
    public void Routines_and_calls_of_a_destroyed_owner_stop()
    {
        var world = new World(10, 10);
        var host = world.CreateObject("h").AddComponent<Host>();
        world.Frame(0.1f);
        host.StartRoutine(host.Steps());
        // The delay is shorter than one frame, so the next frame would run the call if the owner
        // were still there.
        host.CallLater(nameof(Host.Hide), 0.05f);
        host.SceneObject.Destroy();
        for (int i = 0; i < 10; i++) world.Frame(0.1f);
        Assert.Equal(["first@1"], host.Log);
        Assert.Equal(0, world.Routines.Count);
    }

    private sealed class Holder : Component
    {
        public int Freed;
        public Routine? Running;

        public IEnumerator<object?> HoldsSomething(bool stopsItself)
        {
            // The finally block runs only when the iterator reaches its end or is disposed, so a
            // routine that was merely dropped from the list would leave Freed at 0.
            try
            {
                yield return null;
                // Running is set by now: StartRoutine returns at the first yield, and this line
                // runs in the next frame. The iterator is still executing here, so it can be
                // disposed only after it reaches the yield below.
                if (stopsItself) StopRoutine(Running!);
                yield return Wait.Seconds(100f);
            }
            finally
            {
                Freed++;
            }
        }
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("stops itself")]
    [InlineData("owner destroyed")]
    [InlineData("scene switched")]
    [InlineData("runs to its end")]
    public void A_routine_that_ends_frees_what_it_holds_once(string how)
    {
        var world = new World(10, 10);
        world.Scenes.Register("next", static _ => { });
        var holder = world.CreateObject("h").AddComponent<Holder>();
        world.Frame(0.1f);
        holder.Running = holder.StartRoutine(holder.HoldsSomething(how == "stops itself"));
        world.Frame(0.1f);
        // By now the routine is in its 100 s wait. The case that stops itself has no branch, as it
        // did so in the frame above.
        switch (how)
        {
            case "stopped": holder.StopRoutine(holder.Running); break;
            case "owner destroyed": holder.SceneObject.Destroy(); break;
            case "scene switched": world.LoadScene("next"); break;
            case "runs to its end": world.Frame(101f); break;
        }
        // The extra frames let a delayed release happen, and would also expose a second one.
        for (int i = 0; i < 3; i++) world.Frame(0.1f);

        Assert.Equal(1, holder.Freed);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_only()
    {
        var world = new World(10, 10);
        world.Time.TimeScale = 0f;
        world.Frame(0.5f);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(0.5f, world.Time.UnscaledDeltaTime);
        // NaN would spread into every time multiplied by the scale, so it must not be stored; the
        // scale reads 0 afterwards, as it did before.
        world.Time.TimeScale = float.NaN;
        Assert.Equal(0f, world.Time.TimeScale);
    }
}
