/*
 * Checks the way from a newly built rig to a running session, and how pause, quit and a new resume
 * change it. The first resume event comes with the first frame and leads through install request,
 * set-up and resume, so the tests count platform calls and log lines after chosen steps. Once a
 * session exists a resume skips the start-up; after quit the whole sequence runs again. The
 * back-key exit is tested apart, with a counter on QuitRequested.
 */
using ARPreview.ArPlatform;
using ARPreview.Engine.Platform;
using Common;

namespace ARPreview.Module.Tests.Session;

/// <summary>Creation, the first resume event and the start-up sequence with the permission already held.</summary>
public class SessionStartupTests
{
    [Fact]
    public void Creation_publishes_the_newest_instance_and_keeps_the_screen_on()
    {
        var first = SessionRig.OnProfile("ok");
        Assert.Same(first.Session, SessionComponent.Instance);
        Assert.Equal(Screen.NeverSleep, first.World.Screen.SleepTimeout);

        var second = SessionRig.OnProfile("ok");
        // Instance is static, so creating a second component in another world replaces the first.
        Assert.Same(second.Session, SessionComponent.Instance);
    }

    [Fact]
    public void The_first_resume_event_reaches_the_component_in_its_first_frame_and_only_then()
    {
        var rig = SessionRig.OnProfile("ok");
        // Building the rig alone logs nothing and asks for nothing; the start-up waits for the
        // first frame.
        Assert.Empty(rig.Log.Lines);
        Assert.Equal(0, rig.Platform.Simulation.InstallRequestCount);

        rig.Frame();

        Assert.Equal(1, rig.Log.Count("OnAppPause isPaused: False"));
        Assert.True(rig.Session.isSessionCreated);
        // The same frame's tick already advanced the session.
        Assert.Equal(ArSessionStatus.Running, rig.Platform.Status);
        Assert.Equal(1, rig.Platform.Simulation.UpdateCount);

        rig.Frame();
        rig.Frame();

        Assert.Equal(1, rig.Log.Count("OnAppPause isPaused: False"));
        Assert.Equal(1, rig.Platform.Simulation.SessionsCreated);
        // One update per frame, counting the frame that created the session.
        Assert.Equal(3, rig.Platform.Simulation.UpdateCount);
    }

    [Fact]
    public void A_granted_start_sets_the_session_up_in_order_and_resumes_it_twice()
    {
        var rig = SessionRig.OnProfile("ok").Run("frame");

        // ModuleLines leaves out warnings, so lines of the platform cannot disturb this exact
        // order.
        Assert.Equal(
            ["OnAppPause isPaused: False", "Session Init", "_Connect Begin", "Session Resume"],
            rig.Log.ModuleLines);
        Assert.True(rig.Platform.Simulation.ServiceSelected);
        Assert.Equal(1, rig.Platform.Simulation.InstallRequestCount);
        Assert.True(rig.Platform.Simulation.LastInstallUserRequested);
        Assert.Equal(0, rig.Platform.Simulation.PermissionRequestCount);
        Assert.Equal(1, rig.Platform.Simulation.SessionsCreated);
        // One resume happens inside the set-up and one in the rest of the resume event, though
        // Session Resume is logged once.
        Assert.Equal(2, rig.Platform.Simulation.ResumeCount);
        Assert.True(rig.Platform.CameraTextureBound);
        Assert.Equal(0, rig.World.Log.ExceptionCount);
    }

    [Fact]
    public void Pause_and_resume_log_the_flag_and_a_created_session_skips_the_start_up()
    {
        var rig = SessionRig.OnProfile("ok").Run("frame");
        // Drops the lines of the first start; the platform counters keep running, so ResumeCount
        // below is 2 + 1 = 3.
        rig.Log.Lines.Clear();

        rig.Run("pause frame resume frame");

        Assert.Equal(["OnAppPause isPaused: True", "OnAppPause isPaused: False", "Session Resume"], rig.Log.ModuleLines);
        Assert.Equal(1, rig.Platform.Simulation.InstallRequestCount);
        Assert.Equal(3, rig.Platform.Simulation.ResumeCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void The_display_size_is_given_once_at_set_up_and_later_changes_do_not_reach_the_session(int width, int height)
    {
        var rig = SessionRig.OnProfile("ok", width, height).Run("frame");
        Assert.Equal((width, height), (rig.Platform.DisplayGeometry!.Value.Width, rig.Platform.DisplayGeometry.Value.Height));

        // Width and height are swapped as in a rotation: 540 x 960 becomes 960 x 540, while the
        // session keeps 540 x 960.
        rig.World.Screen.Resize(height, width);
        rig.Run("frame pause resume frame");

        Assert.Equal((width, height), (rig.Platform.DisplayGeometry!.Value.Width, rig.Platform.DisplayGeometry.Value.Height));
    }

    [Fact]
    public void Install_is_asked_with_the_user_flag_set_then_clear_after_the_installation_flow()
    {
        var rig = SessionRig.OnProfile("install-then-ok").Run("frame");
        Assert.Equal(1, rig.Platform.Simulation.InstallRequestCount);
        Assert.True(rig.Platform.Simulation.LastInstallUserRequested);
        Assert.Equal(0, rig.Platform.Simulation.SessionsCreated);
        Assert.DoesNotContain("_Connect Begin", rig.Log.ModuleLines);

        // The user comes back from the installation flow.
        rig.Run("pause resume frame");
        // The first request set installRequested, so the second start-up passes the user flag as
        // false.
        Assert.Equal(2, rig.Platform.Simulation.InstallRequestCount);
        Assert.False(rig.Platform.Simulation.LastInstallUserRequested);
        Assert.True(rig.Session.isSessionCreated);

        // The flag is never cleared: a start-up after quit asks with the user flag clear too.
        rig.Run("quit resume frame");
        Assert.Equal(3, rig.Platform.Simulation.InstallRequestCount);
        Assert.False(rig.Platform.Simulation.LastInstallUserRequested);
    }

    [Fact]
    public void Quit_stops_the_session_and_a_later_resume_runs_the_start_up_again_with_a_new_session()
    {
        var rig = SessionRig.OnProfile("ok").Run("frame quit");
        Assert.Contains("OnAppQuit: the session stops", rig.Log.ModuleLines);
        Assert.Equal(ArSessionStatus.Stopped, rig.Platform.Status);

        // No frame runs before the checks: this resume does the whole start-up inside the event,
        // while the very first one comes with a frame.
        rig.Run("resume");
        Assert.Equal(2, rig.Platform.Simulation.SessionsCreated);
        Assert.Equal(2, rig.Log.Count("_Connect Begin"));
        Assert.True(rig.Session.isSessionCreated);
        Assert.False(rig.Session.isFirstConnect);

        rig.Frame();
        Assert.Equal(ArSessionStatus.Running, rig.Platform.Status);
    }

    [Fact]
    public void The_back_key_exit_is_not_wired_and_ends_the_app_half_a_second_after_it_is_called()
    {
        var rig = SessionRig.OnProfile("ok");
        int quits = 0;
        rig.Session.QuitRequested += () => quits++;
        // 120 frames of 1/60 s are 2 s, well past the half-second delay, so an exit that started
        // by itself would show.
        for (int i = 0; i < 120; i++)
        {
            rig.Frame();
        }

        Assert.Equal(0, quits);

        rig.Session._AppQuitOnEscape(backKeyHeld: false);
        rig.Frame();
        Assert.False(rig.Session.IsCallPending(nameof(SessionComponent._DoQuit)));

        rig.Session._AppQuitOnEscape(backKeyHeld: true);
        // 20 frames are about 0.33 s, before the delay ends; 20 more make about 0.67 s, after it.
        // Staying clear of frame 30 keeps the rounding of 1/60 from deciding the result.
        for (int i = 0; i < 20; i++)
        {
            rig.Frame();
        }

        Assert.Equal(0, quits);
        for (int i = 0; i < 20; i++)
        {
            rig.Frame();
        }

        Assert.Equal(1, quits);
    }
}
