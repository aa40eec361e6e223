/*
 * Checks when DeviceChanged announces a new screen size or orientation, and when it stays silent.
 * The event and the check delay are static, so the constructor resets the class state before it
 * subscribes and Dispose resets it again after the test. A test starts a watcher, turns the
 * screen, runs enough frames for a check and compares what Record collected.
 */
using ARPreview.App.Scenes;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Platform;
using Common;

namespace ARPreview.Module.Tests.ScreenTools;

public sealed class DeviceChangedTests : IDisposable
{
    // 10 ms frames: a check runs in the start frame and then every sixth or seventh frame.
    private const float Step = 0.01f;

    private readonly World _world = new(540, 960);
    /// <summary>
    /// The frame number is kept so that a test can tell whether announcements came from one check
    /// or from several.
    /// </summary>
    private readonly List<(int Frame, int Width, int Height)> _announcements = [];

    public DeviceChangedTests()
    {
        DeviceChanged.ResetClassState();
        DeviceChanged.OnDeviceChange += Record;
    }

    public void Dispose() => DeviceChanged.ResetClassState();

    private void Record(int width, int height) => _announcements.Add((_world.Time.FrameCount, width, height));

    /// <summary>
    /// Runs the start frame, whose check sees the screen as it is now. A starting size or
    /// orientation must therefore be set before this call.
    /// </summary>
    private DeviceChanged StartWatcher()
    {
        var watcher = _world.CreateObject("DeviceChanged").AddComponent<DeviceChanged>();
        Frames(1);
        return watcher;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _world.Frame(Step);
    }

    /// <summary>
    /// Sets both values with no frame between them, so one check sees them together.
    /// </summary>
    private void Turn(int width, int height, ScreenOrientation orientation)
    {
        _world.Screen.Resize(width, height);
        _world.Screen.Orientation = orientation;
    }

    /// <summary>
    /// The expected list has one entry per changed quantity, each with the new size. A quarter turn
    /// changes size and orientation and gives two equal entries; a half turn changes only the
    /// orientation and gives one. Width and height count together as one quantity.
    /// </summary>
    public static TheoryData<string, int, int, ScreenOrientation, int, int, ScreenOrientation, (int, int)[]> Changes => new()
    {
        { "portrait to landscape", 540, 960, ScreenOrientation.Portrait, 960, 540, ScreenOrientation.LandscapeLeft, [(960, 540), (960, 540)] },
        { "landscape to portrait", 960, 540, ScreenOrientation.LandscapeRight, 540, 960, ScreenOrientation.Portrait, [(540, 960), (540, 960)] },
        { "turn by 180 degrees", 540, 960, ScreenOrientation.Portrait, 540, 960, ScreenOrientation.PortraitUpsideDown, [(540, 960)] },
        { "size only", 540, 960, ScreenOrientation.Portrait, 600, 1000, ScreenOrientation.Portrait, [(600, 1000)] },
        { "nothing changes", 540, 960, ScreenOrientation.Portrait, 540, 960, ScreenOrientation.Portrait, [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_announced_once_per_changed_quantity_in_one_check(
        string caseName, int width0, int height0, ScreenOrientation orientation0, int width1, int height1, ScreenOrientation orientation1, (int, int)[] expected)
    {
        Turn(width0, height0, orientation0);
        StartWatcher();
        Assert.Empty(_announcements);

        Turn(width1, height1, orientation1);
        // 20 frames are 200 ms and hold about three checks, so a change announced again by a later
        // check would show.
        Frames(20);

        Assert.True(expected.SequenceEqual(_announcements.Select(a => (a.Width, a.Height))), caseName);
        // At most one, not exactly one, because the case without a change has no announcement at
        // all.
        Assert.True(_announcements.Select(a => a.Frame).Distinct().Count() <= 1, "all announcements come from one check");
    }

    [Fact]
    public void A_change_undone_before_the_next_check_is_not_announced()
    {
        StartWatcher();
        Turn(960, 540, ScreenOrientation.LandscapeLeft);
        // One frame is too short to reach the next check, which comes six or seven frames after
        // the start frame.
        Frames(1);
        Turn(540, 960, ScreenOrientation.Portrait);
        Frames(20);

        Assert.Empty(_announcements);
    }

    [Fact]
    public void Without_subscribers_the_last_seen_values_are_still_refreshed()
    {
        DeviceChanged.OnDeviceChange -= Record;
        StartWatcher();
        Turn(960, 540, ScreenOrientation.LandscapeLeft);
        Frames(20);

        // Had the checks without a subscriber kept the old values, the next one would announce
        // 960x540 here.
        DeviceChanged.OnDeviceChange += Record;
        Frames(20);
        Assert.Empty(_announcements);
    }

    [Fact]
    public void After_any_watcher_is_destroyed_no_watcher_announces_again()
    {
        var first = StartWatcher();
        var second = StartWatcher();
        _world.Destroy(first.SceneObject);
        Frames(1);

        // A watcher started after the destruction must stay silent too, not just the one that was
        // already running.
        StartWatcher();
        Turn(960, 540, ScreenOrientation.LandscapeLeft);
        Frames(20);

        // Shows that the second watcher still lives, so its silence is not due to its own
        // destruction.
        Assert.False(second.IsDestroyed);
        Assert.Empty(_announcements);
    }

    [Fact]
    public void A_new_check_delay_takes_effect_at_the_next_wait()
    {
        StartWatcher();
        DeviceChanged.CheckDelay = 0.5f;
        // These 100 ms let the wait already running end after six or seven frames; the next wait
        // then lasts 50 frames, to about frame 57.
        Frames(10);
        Turn(600, 1000, ScreenOrientation.Portrait);
        // Reaches frame 40 after the start, still inside the long wait; the 30 frames after that
        // pass its end.
        Frames(30);
        Assert.Empty(_announcements);

        Frames(30);
        Assert.Single(_announcements);
    }

    [Fact]
    public void The_app_logs_every_announcement_while_its_display_log_lives()
    {
        var log = new RecordingLog();
        _world.AddService<IArPlatform>(new ARPreview.ArPlatform.ArPlatform(DeviceProfile.Default, new Room("empty", [], [], ArPose.Identity), 1, log));
        var displayLog = _world.CreateObject("DisplayChangeLog").AddComponent<DisplayChangeLog>();
        StartWatcher();

        Turn(960, 540, ScreenOrientation.LandscapeLeft);
        Frames(20);
        // Only the log component goes; the watcher and Record stay, so the second turn is still
        // announced.
        _world.Destroy(displayLog.SceneObject);
        Frames(1);
        Turn(540, 960, ScreenOrientation.Portrait);
        Frames(20);

        // Proves that the turn back was announced twice, so the missing 540x960 lines in the log
        // come from the destroyed component.
        Assert.Equal(2, _announcements.Count(a => a.Width == 540));
        Assert.Equal(["Display changed: 960x540", "Display changed: 960x540"], log.Texts);
    }
}
