/*
 * Follows the camera permission from the request through grant, refusal and later withdrawal,
 * using a rig whose step words drive app events, the user's answer and frames. An answer given
 * between frames takes effect in the next tick, so grant and deny need a frame after them before
 * their result is checked. The checks draw on the session's message and flags, the platform's
 * counters and status, and the error lines of the log.
 */
using ARPreview.ArPlatform;

namespace ARPreview.Module.Tests.Session;

/// <summary>The camera permission: asked once, answered on another thread, handled inside a tick; withdrawn later.</summary>
public class SessionPermissionTests
{
    private const string CameraMessage = "This app require camera permission";

    [Fact]
    public void The_permission_is_requested_once_and_the_dialog_s_pause_and_resume_make_no_second_request()
    {
        var rig = SessionRig.OnProfile("permission-ask").Run("frame");
        Assert.Equal(1, rig.Platform.Simulation.PermissionRequestCount);
        Assert.True(rig.Platform.Simulation.HasPendingPermission);

        // Two resumes here plus the one delivered in the first frame give the three start-ups
        // counted below.
        rig.Run("pause frame resume frame pause resume frame");

        Assert.Equal(1, rig.Platform.Simulation.PermissionRequestCount);
        Assert.Equal(0, rig.Platform.Simulation.SessionsCreated);
        Assert.False(rig.Session.isSessionCreated);
        Assert.Null(rig.Session.errorMessage);
        // Each resume runs the start-up again up to the install request.
        Assert.Equal(3, rig.Platform.Simulation.InstallRequestCount);
        // The permission step belongs to the first connect, whose flag was cleared when the step
        // returned, so later start-ups stop before it.
        Assert.Equal(1, rig.Log.Count("_Connect Begin"));
        Assert.Equal(0, rig.World.Log.ExceptionCount);
    }

    [Fact]
    public void A_grant_creates_the_session_inside_the_next_tick()
    {
        var rig = SessionRig.OnProfile("permission-ask").Run("frame pause resume frame grant");
        // Answered on the platform's thread; the handler waits for the main thread.
        Assert.False(rig.Session.isSessionCreated);
        Assert.Equal(0, rig.Platform.Simulation.SessionsCreated);

        rig.Frame();

        Assert.True(rig.Session.isSessionCreated);
        Assert.Equal(1, rig.Platform.Simulation.SessionsCreated);
        // The handler ran before that tick's session update.
        Assert.Equal(ArSessionStatus.Running, rig.Platform.Status);
        Assert.Null(rig.Session.errorMessage);
        Assert.False(rig.Session.isErrorHappendWhenInit);
    }

    [Fact]
    public void A_refusal_shows_the_message_for_good_and_no_new_request_follows()
    {
        var rig = SessionRig.OnProfile("permission-ask").Run("frame deny frame");
        Assert.Equal(CameraMessage, rig.Session.errorMessage);
        // The refusal is logged as an error, but it is no hard error: the flag checked at the end
        // stays false.
        Assert.Equal(["connection failed because a needed permission was rejected."], rig.Log.Errors);

        // Even a permission granted later in the system settings does not bring a session in this run.
        rig.Run("pause resume frame pause resume frame settings pause resume frame");

        Assert.Equal(1, rig.Platform.Simulation.PermissionRequestCount);
        Assert.Equal(0, rig.Platform.Simulation.SessionsCreated);
        Assert.Equal(CameraMessage, rig.Session.errorMessage);
        Assert.False(rig.Session.isErrorHappendWhenInit);
        Assert.False(rig.Session.isSessionCreated);
    }

    [Fact]
    public void A_permission_withdrawn_in_the_background_refuses_the_resume_softly_and_a_later_grant_resumes()
    {
        // Withdrawn after both resumes of the first start, so the next resume is the first refused one.
        var rig = SessionRig.OnProfileJson("""{"cameraPermission": "granted", "revokePermissionAfterResumes": 2}""").Run("frame");
        // The first start used up both allowed resumes, so the session runs although the
        // permission is already gone.
        Assert.Null(rig.Session.errorMessage);
        Assert.Equal(ArSessionStatus.Running, rig.Platform.Status);

        rig.Run("pause frame resume frame");
        // The session survives the refusal and stays paused, so the next resume can try again
        // without a new start-up.
        Assert.Equal(CameraMessage, rig.Session.errorMessage);
        Assert.False(rig.Session.isErrorHappendWhenInit);
        Assert.True(rig.Session.isSessionCreated);
        Assert.Equal(ArSessionStatus.Paused, rig.Platform.Status);
        Assert.Equal(["camera permission is denied"], rig.Log.Errors);

        rig.Run("pause resume frame");
        Assert.Equal(2, rig.Log.Errors.Count());
        Assert.Equal(ArSessionStatus.Paused, rig.Platform.Status);

        rig.Run("settings pause resume frame");
        Assert.Equal(ArSessionStatus.Running, rig.Platform.Status);
        // A successful resume does not clear the message; the old text stays beside a running
        // session.
        Assert.Equal(CameraMessage, rig.Session.errorMessage);
        Assert.Equal(1, rig.Platform.Simulation.SessionsCreated);
    }

    [Fact]
    public void A_permission_missing_at_set_up_is_a_hard_error_with_the_flag_set_before_the_log_line()
    {
        var rig = SessionRig.OnProfile("permission-ask");
        (bool HardError, string? Message)? atLogLine = null;
        rig.Log.OnWrite = (level, text) =>
        {
            if (text == "camera permission is denied")
            {
                atLogLine = (rig.Session.isErrorHappendWhenInit, rig.Session.errorMessage);
            }
        };

        // Called directly, before any frame, so the permission step is bypassed and the set-up
        // itself meets the missing permission.
        rig.Session._ConnectToService();

        // The sink runs during the write, so this pair shows the order: flag first, then log line,
        // then message.
        Assert.Equal((true, (string?)null), atLogLine);
        Assert.Equal(CameraMessage, rig.Session.errorMessage);
        Assert.True(rig.Session.isErrorHappendWhenInit);
        Assert.False(rig.Session.isSessionCreated);
        // The set-up stopped before the steps that bind the texture and give the display size.
        Assert.False(rig.Platform.CameraTextureBound);
        Assert.Null(rig.Platform.DisplayGeometry);
    }

    [Fact]
    public void A_completion_without_a_result_record_counts_as_refused()
    {
        var rig = SessionRig.OnProfile("permission-ask");

        rig.Session._OnPermissionCompleted(null);

        Assert.Equal(CameraMessage, rig.Session.errorMessage);
        Assert.Equal(0, rig.Platform.Simulation.SessionsCreated);
    }
}
