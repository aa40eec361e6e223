using ARPreview.ArPlatform;

namespace ARPreview.Module.Tests.Session;

/// <summary>Hard errors, failure kinds outside the handled table, and app events before any session.</summary>
public class SessionFailureTests
{
    [Fact]
    public void A_configuration_not_supported_is_a_hard_error_and_later_resumes_never_resume()
    {
        var rig = SessionRig.OnProfile("config-unsupported").Run("frame");
        Assert.True(rig.Session.isErrorHappendWhenInit);

        rig.Run("pause resume frame pause resume frame");

        Assert.Equal(0, rig.Platform.Simulation.ResumeCount);
        Assert.Equal(0, rig.Log.Count("Session Resume"));
        // Init still runs up to the install request on every resume; the permission step ran once.
        Assert.Equal(3, rig.Log.Count("Session Init"));
        Assert.Equal(1, rig.Log.Count("_Connect Begin"));
        Assert.Equal(1, rig.Platform.Simulation.SessionsCreated);
        Assert.Equal("This config is not supported on this device, exit now.", rig.Session.errorMessage);
    }

    [Fact]
    public void A_failure_at_the_start_up_of_a_hard_error_overwrites_the_message()
    {
        // The set-up fails once, then the install request times out on every later start-up.
        var rig = SessionRig.OnProfileJson("""{"install": ["installed", "server-timeout"], "createFailure": "service-too-old"}""").Run("frame");
        Assert.Equal("This AR service is too old, please update", rig.Session.errorMessage);

        rig.Run("pause resume frame");

        Assert.Equal("Network is not available, retry later!", rig.Session.errorMessage);
        Assert.True(rig.Session.isErrorHappendWhenInit);
    }

    /// <summary>
    /// operation that fails with a kind outside the table, base permission, steps, engine errors expected,
    /// then isFirstConnect, isSessionCreated and errorMessage expected.
    /// </summary>
    public static TheoryData<string, string, string, int, bool, bool> Unhandled => new()
    {
        // Inside Init before the permission step: nothing changes.
        { "install", "granted", "frame", 1, true, false },
        // Inside _Connect (the set-up): isFirstConnect stays set, so every resume connects again.
        { "create", "granted", "frame pause resume frame", 2, true, false },
        { "configure", "granted", "frame", 1, true, false },
        { "resume", "granted", "frame", 1, true, false },
        { "set-camera-texture", "granted", "frame", 1, true, false },
        { "set-display-geometry", "granted", "frame", 1, true, false },
        // In the completion handler: the permission step had returned, so isFirstConnect is clear.
        { "create", "ask", "frame grant frame", 1, false, false },
        // In the per-frame update: every frame's tick fails, the flags stay.
        { "update", "granted", "frame frame frame", 3, false, true },
        // In the pause and quit events: the flags stay as they were.
        { "pause", "granted", "frame pause frame", 1, false, true },
        { "stop", "granted", "frame quit", 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Unhandled))]
    public void A_failure_kind_outside_the_table_goes_to_the_engine_error_log_and_leaves_the_flags(
        string operation, string permission, string steps, int engineErrors, bool firstConnect, bool created)
    {
        var rig = SessionRig.OnProfileJson($$"""{"cameraPermission": "{{permission}}", "fatalOperations": ["{{operation}}"]}""");

        rig.Run(steps);

        Assert.Equal(engineErrors, rig.World.Log.ExceptionCount);
        Assert.IsType<ArFatalException>(rig.World.Log.LastException);
        Assert.Equal(firstConnect, rig.Session.isFirstConnect);
        Assert.Equal(created, rig.Session.isSessionCreated);
        Assert.Null(rig.Session.errorMessage);
        Assert.False(rig.Session.isErrorHappendWhenInit);
        Assert.False(rig.Session.installRequested);
    }

    [Fact]
    public void A_failure_in_the_set_up_skips_the_rest_of_the_resume_event()
    {
        var rig = SessionRig.OnProfileJson("""{"fatalOperations": ["configure"]}""").Run("frame");

        Assert.Equal(0, rig.Log.Count("Session Resume"));
        Assert.Equal(0, rig.Platform.Simulation.ResumeCount);
    }

    [Theory]
    [InlineData("permission-ask")]
    [InlineData("no-ar-service")]
    [InlineData("install-then-ok")]
    [InlineData("create-not-installed")]
    public void Pause_resume_update_and_quit_without_a_session_are_harmless(string profile)
    {
        // The app may go to the background before the first frame: that also counts as before any session.
        var rig = SessionRig.OnProfile(profile).Run("pause resume");
        bool installRequestedAfterStart = rig.Session.installRequested;

        rig.Run("frame frame pause frame quit");

        Assert.Equal(0, rig.World.Log.ExceptionCount);
        Assert.Equal(0, rig.Platform.Simulation.SessionsCreated);
        Assert.Equal(0, rig.Platform.Simulation.UpdateCount);
        Assert.False(rig.Session.isSessionCreated);
        Assert.Equal(installRequestedAfterStart, rig.Session.installRequested);
    }
}
