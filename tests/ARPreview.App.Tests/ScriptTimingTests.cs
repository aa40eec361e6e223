/*
 * Runs short scripts through an app in the test's own process and checks which frame sees the
 * effect of a command. Step runs a frame and returns false once the script is over, so the tests
 * loop on it and count or sample after each true result. The expected values show the timing rule:
 * a touch going down or up, a host call or a state switch takes no frame by itself, but a finger
 * shows one phase per frame, so a second change to it waits for the next frame. The garbage test
 * drives PrepareFrame and App.Frame itself in place of Step.
 */
using System.Numerics;
using ARPreview.Engine.Input;
using ARPreview.Engine.Mathematics;

namespace ARPreview.App.Tests;

/// <summary>When script commands take effect: which frames see which touches, motions and host calls.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class ScriptTimingTests
{
    /// <summary>
    /// Samples the input after each frame the script runs; the list index is the frame number, and
    /// a frame without fingers gives an empty list. The touches are copied out at once because the
    /// next Step changes the input.
    /// </summary>
    private static List<List<Touch>> TouchesPerFrame(string script)
    {
        using var run = new InProcessApp(script);
        var frames = new List<List<Touch>>();
        while (run.Step())
        {
            var input = run.App.World.Input;
            frames.Add([.. Enumerable.Range(0, input.TouchCount).Select(input.GetTouch)]);
        }
        return frames;
    }

    /// <summary>
    /// One frame from the first command, two from the tap (Began, then Ended) and one from the last
    /// make four. Both touches carry a zero delta, as a tap does not travel.
    /// </summary>
    [Fact]
    public void A_tap_begins_in_one_frame_and_ends_at_the_same_point_in_the_next()
    {
        var frames = TouchesPerFrame("frames 1\ntap 100 200\nframes 1");

        Assert.Equal(4, frames.Count);
        Assert.Empty(frames[0]);
        Assert.Equal(new Touch(0, new Vector2(100, 200), Vector2.Zero, TouchPhase.Began), Assert.Single(frames[1]));
        Assert.Equal(new Touch(0, new Vector2(100, 200), Vector2.Zero, TouchPhase.Ended), Assert.Single(frames[2]));
        Assert.Empty(frames[3]);
    }

    /// <summary>
    /// The drag starts at (0, 0), reaches (30, 0) in 3 frames and (30, 20) in 2 more, so each step
    /// is 10 long. With one frame for Began and one for Ended that makes 7, and Ended repeats the
    /// last point instead of moving further.
    /// </summary>
    [Fact]
    public void A_drag_moves_in_equal_steps_per_segment_and_ends_at_its_last_point()
    {
        var frames = TouchesPerFrame("drag 0 0 30 0 3 30 20 2");

        Assert.Equal(1 + 3 + 2 + 1, frames.Count);
        // Single also fails on a frame with no finger or with two, so the drag may leave no gap.
        var touches = frames.Select(f => Assert.Single(f)).ToList();
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended], touches.Select(t => t.Phase));
        Assert.Equal([new(0, 0), new(10, 0), new(20, 0), new(30, 0), new(30, 10), new(30, 20), new Vector2(30, 20)], touches.Select(t => t.Position));
        Assert.Equal(new Vector2(0, 10), touches[5].DeltaPosition);
    }

    /// <summary>
    /// The arguments are the centre (200, 300), the distance from 100 to 200 and 2 frames of
    /// movement. The fingers stand at x 150 and 250, then 125 and 275, then 100 and 300, where they
    /// also end.
    /// </summary>
    [Fact]
    public void A_pinch_spreads_two_touches_on_a_horizontal_line_around_its_centre()
    {
        var frames = TouchesPerFrame("pinch 200 300 100 200 2");

        Assert.Equal(4, frames.Count);
        float[] distances = [.. frames.Select(f => f[1].Position.X - f[0].Position.X)];
        Assert.Equal([100f, 150f, 200f, 200f], distances);
        Assert.All(frames.SelectMany(f => f), t => Assert.Equal(300f, t.Position.Y));
        Assert.All(frames, f => Assert.Equal(200f, (f[0].Position.X + f[1].Position.X) / 2));
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended], frames.Select(f => f[0].Phase));
    }

    /// <summary>
    /// Finger 0 goes down in the first of the two waiting frames and is Stationary from then on.
    /// Finger 1 must show Began before it can move, so its move of 2 frames fills three. The send
    /// between takes no frame, and the two releases at the end share one because they concern
    /// different fingers.
    /// </summary>
    [Fact]
    public void Fingers_are_held_across_commands_and_change_together_in_one_frame()
    {
        var frames = TouchesPerFrame("""
            touch down 0 10 20
            frames 2
            touch down 1 50 20
            touch move 1 70 20 2
            send Toast ShowToast held
            touch up 0
            touch cancel 1
            """);

        string[] expected =
        [
            "0 Began (10, 20)",
            "0 Stationary (10, 20)",
            "0 Stationary (10, 20) | 1 Began (50, 20)",
            "0 Stationary (10, 20) | 1 Moved (60, 20) by 10",
            "0 Stationary (10, 20) | 1 Moved (70, 20) by 10",
            "0 Ended (10, 20) | 1 Canceled (70, 20)",
        ];
        Assert.Equal(expected, frames.Select(Describe));
    }

    /// <summary>
    /// Each pair is a shorthand and the touch commands it must equal. In the third, finger 0 is
    /// already held, so the tap takes finger 1; the "frames 1" after its release keeps the two
    /// releases in separate frames, as the tap finishes before the next command runs.
    /// </summary>
    public static TheoryData<string, string> Shorthands() => new()
    {
        { "tap 100 200", "touch down 0 100 200\ntouch up 0" },
        { "drag 0 0 30 0 3 30 20 2", "touch down 0 0 0\ntouch move 0 30 0 3\ntouch move 0 30 20 2\ntouch up 0" },
        { "touch down 0 5 5\ntap 100 200\ntouch up 0", "touch down 0 5 5\ntouch down 1 100 200\ntouch up 1\nframes 1\ntouch up 0" },
        // Moves with no frame of their own: both fingers move in one frame.
        { "pinch 200 300 100 200 2", "touch down 0 150 300\ntouch down 1 250 300\nframes 1\ntouch move 0 125 300 0\ntouch move 1 275 300 0\nframes 1\ntouch move 0 100 300 0\ntouch move 1 300 300 0\nframes 1\ntouch up 0\ntouch up 1" },
    };

    [Theory]
    [MemberData(nameof(Shorthands))]
    public void A_shorthand_gives_the_touches_of_its_touch_commands(string shorthand, string touches)
    {
        Assert.Equal(TouchesPerFrame(touches).Select(Describe), TouchesPerFrame(shorthand).Select(Describe));
    }

    /// <summary>
    /// Writes a frame as text so that two runs can be compared and a failure read. The movement
    /// appears as a length, and is left out when zero, so Began and Stationary touches show a
    /// position alone.
    /// </summary>
    private static string Describe(List<Touch> frame) => string.Join(" | ", frame.Select(t =>
        $"{t.FingerId} {t.Phase} ({t.Position.X}, {t.Position.Y})" + (t.DeltaPosition == Vector2.Zero ? "" : $" by {t.DeltaPosition.Length()}")));

    /// <summary>
    /// The turn takes 10 frames and the move 4, one after the other, hence 14. Halfway through the
    /// turn, at frame 5, the pitch has changed by 15 of the 30 degrees. Angles are taken relative
    /// to the starting pose, read before the first step.
    /// </summary>
    [Fact]
    public void Device_motion_is_spread_over_its_frames()
    {
        using var run = new InProcessApp("device turn 0 30 10\ndevice move 0 0 1 4");
        var start = run.App.Platform.Simulation.DevicePose;
        int frames = 0;
        while (run.Step())
        {
            frames++;
            if (frames == 5)
            {
                float pitch = Euler.FromQuaternion(run.App.Platform.Simulation.DevicePose.Rotation).X - Euler.FromQuaternion(start.Rotation).X;
                Assert.Equal(15f, pitch, 0.01f);
            }
        }

        Assert.Equal(14, frames);
        var end = run.App.Platform.Simulation.DevicePose;
        Assert.Equal(30f, Euler.FromQuaternion(end.Rotation).X - Euler.FromQuaternion(start.Rotation).X, 0.01f);
        // The move follows the device's own forward axis after the turn, not the world's z: along
        // world z the dot product here would be cos 30, about 0.87, and not 1.
        var forward = Vector3.Transform(Vector3.UnitZ, end.Rotation);
        Assert.Equal(1f, Vector3.Dot(end.Position - start.Position, forward), 0.001f);
    }

    /// <summary>
    /// With a count of 0 both commands wait for the frame that "frames 1" runs. The turn is applied
    /// before the move, since the whole metre lies along the turned forward axis.
    /// </summary>
    [Fact]
    public void Device_motion_of_no_frames_lands_whole_in_the_next_frame()
    {
        using var run = new InProcessApp("device turn 0 30 0\ndevice move 0 0 1 0\nframes 1");
        var start = run.App.Platform.Simulation.DevicePose;
        int frames = 0;
        while (run.Step()) frames++;

        Assert.Equal(1, frames);
        var end = run.App.Platform.Simulation.DevicePose;
        Assert.Equal(30f, Euler.FromQuaternion(end.Rotation).X - Euler.FromQuaternion(start.Rotation).X, 0.01f);
        Assert.Equal(1f, Vector3.Dot(end.Position - start.Position, Vector3.Transform(Vector3.UnitZ, end.Rotation)), 0.001f);
    }

    /// <summary>
    /// Seconds count as 60 frames each, so 0.5 gives 30 and 7 frames plus 0.1 s give 13. In the
    /// last case two frames are asked for and the third comes from the closing touch up: its Ended
    /// phase still needs a frame to be seen in.
    /// </summary>
    [Theory]
    [InlineData("seconds 0.5", 30)]
    [InlineData("seconds 0", 0)]
    [InlineData("frames 7\nseconds 0.1", 13)]
    [InlineData("send Toast ShowToast hi\npause\nresume\ntracking lost\npermission grant\ndump /dev/null", 0)]
    [InlineData("touch down 0 1 1\nframes 1\ntouch move 0 5 5 0\ndevice move 0 0 1 0\ndevice turn 10 0 0\nframes 1\ntouch up 0", 3)]
    public void Commands_run_the_frames_they_ask_for(string script, int expectedFrames)
    {
        using var run = new InProcessApp(script);
        int frames = 0;
        while (run.Step()) frames++;

        Assert.Equal(expectedFrames, frames);
    }

    /// <summary>
    /// The 100 frames after quit must not run, so the count stays at 2.
    /// </summary>
    [Fact]
    public void Quit_raises_the_app_quit_event_and_ends_the_script()
    {
        using var run = new InProcessApp("frames 2\nquit\nframes 100");
        int frames = 0;
        while (run.Step()) frames++;

        Assert.Equal(2, frames);
        Assert.True(run.App.QuitRaised);
    }

    [Fact]
    public void Tracking_lost_and_found_switch_the_platform()
    {
        using var run = new InProcessApp("frames 3\ntracking lost\nframes 2");
        while (run.Step()) { }

        Assert.True(run.App.Platform.Simulation.TrackingLostForced);
        Assert.Equal(1, run.App.Platform.Frame.TrackingState);
    }

    /// <summary>
    /// Measures the bytes PrepareFrame allocates on this thread while it starts commands, leaving
    /// out what the app's own frame allocates. App.Frame therefore runs outside the two readings.
    /// </summary>
    [Fact]
    public void Commands_start_between_frames_without_garbage_so_that_a_scripted_frame_measures_the_apps_own()
    {
        // Commands of each kind that start often in a long script (fingers going down and moving too), none of which
        // makes garbage of its own.
        string block = "frames 1\ndevice move 0 0 0.01 2\ndevice turn 1 0 1\ndevice move 0 0 -0.01\nseconds 0.02\nframes 0\n"
            + "drag 100 200 150 200 2 120 200 2\ntap 300 300\n";
        using var run = new InProcessApp(string.Concat(Enumerable.Repeat(block, 40)));
        // Warm-up: what is allocated once, on first use, falls in these 30 frames and not in the
        // measured ones.
        for (int i = 0; i < 30; i++) run.Step();

        long allocated = 0;
        int started = 0, line = run.Runner.CurrentLine;
        while (true)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (!run.Runner.PrepareFrame()) break;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // A changed line means that at least one command started. Several commands begun in
            // one call count once, so the number is a lower bound.
            if (run.Runner.CurrentLine != line) started++;
            line = run.Runner.CurrentLine;
            run.App.Frame(run.App.Options.Step);
        }
        // Without this check a script that ended early would pass with nothing measured.
        Assert.True(started > 100, $"{started} commands started");
        Assert.True(allocated == 0, $"{allocated} B made by starting {started} commands");
    }
}
