/*
 * Walks ArPlatform through its session states and checks what each operation does in them.
 * CreateSession leads to Created, Resume to Resumed, and the first Update after that to Running;
 * Pause and Stop lead to Paused and Stopped, and a new CreateSession starts over. Operations
 * called in the wrong state log a warning or do nothing, while CreateAnchor outside Running and
 * Resume without camera permission throw. The tests read the outcome from Status, the frame
 * number, the tracking states and the warnings kept by a RecordingSink.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

/// <summary>The session operations as the host app relies on them, row by row.</summary>
public class SessionOperationTests
{
    /// <summary>
    /// The platform comes without a session, so a test has to call CreateSession itself before it
    /// can resume.
    /// </summary>
    private static ArPlatform NewPlatform(RecordingSink sink, string profile = "ok") =>
        new(Fixtures.Profile(profile), Fixtures.LivingRoom(), 1, sink);

    [Fact]
    public void Without_a_session_resume_update_and_configure_only_warn_and_the_others_do_nothing()
    {
        var sink = new RecordingSink();
        ArPlatform platform = NewPlatform(sink);

        platform.Resume();
        platform.Update();
        platform.Configure(new ArWorldTrackingConfig());
        platform.SetCameraTextureAutomatically();
        platform.SetDisplayGeometry(540, 960);
        platform.Pause();
        platform.Stop();

        Assert.Equal(ArSessionStatus.None, platform.Status);
        Assert.Null(platform.DisplayGeometry);
        Assert.False(platform.CameraTextureBound);
        // The frame can be read before any session exists and then has number 0; the first fetched
        // frame is number 1.
        Assert.Equal(0, platform.Frame.Number);
        Assert.Equal(4, sink.Warnings.Count());
        // The sink also accepts Info and Error, so this shows that the calls above logged nothing
        // but warnings.
        Assert.All(sink.Lines, line => Assert.Equal(ArLogLevel.Warning, line.Level));
    }

    [Fact]
    public void A_repeated_warning_is_suppressed_until_the_status_changes()
    {
        var sink = new RecordingSink();
        ArPlatform platform = NewPlatform(sink);
        platform.Update();
        platform.Update();
        platform.Update();
        Assert.Single(sink.Warnings);
        // Three identical updates give one written warning, and the other two are only counted.
        Assert.Equal(2, platform.Simulation.SuppressedWarningCount);

        platform.CreateSession();
        platform.Update();
        platform.Update();
        // Creating the session changed the status, so the warning is written once more, and the
        // second of these updates is suppressed again.
        Assert.Equal(2, sink.Warnings.Count());

        platform.Resume();
        platform.Update();
        platform.Pause();
        platform.Update();
        // The update after Resume works and logs nothing, so the one new warning comes from the
        // update while paused.
        Assert.Equal(3, sink.Warnings.Count());
    }

    [Fact]
    public void The_set_up_sequence_runs_the_session_and_the_first_update_fetches_a_tracked_frame()
    {
        var platform = NewPlatform(new RecordingSink());
        // Set before SetDisplayGeometry, because that call records the orientation along with the
        // size.
        platform.Simulation.ScreenOrientation = ArScreenOrientation.LandscapeLeft;
        platform.CreateSession();
        Assert.Equal(ArSessionStatus.Created, platform.Status);
        platform.Configure(new ArWorldTrackingConfig());
        platform.Resume();
        Assert.Equal(ArSessionStatus.Resumed, platform.Status);
        platform.SetCameraTextureAutomatically();
        platform.SetDisplayGeometry(960, 540);
        // Resuming a session that is already resumed is allowed and does not disturb the set-up.
        platform.Resume();
        // This first update moves the status from Resumed to Running and fetches frame 1.
        platform.Update();

        Assert.Equal(ArSessionStatus.Running, platform.Status);
        Assert.True(platform.CameraTextureBound);
        Assert.Equal(new ArDisplayGeometry(960, 540, ArScreenOrientation.LandscapeLeft), platform.DisplayGeometry);
        Assert.Equal(1, platform.Frame.Number);
        Assert.Equal(0, platform.Frame.TrackingState);
        Assert.Equal(platform.Simulation.DevicePose, platform.Frame.CameraPose);
    }

    [Fact]
    public void The_display_geometry_keeps_the_orientation_of_the_moment_it_was_set()
    {
        ArPlatform platform = Fixtures.Running();
        // Turning the screen afterwards must not alter the stored geometry; it would take another
        // SetDisplayGeometry call to pick up the new orientation.
        platform.Simulation.ScreenOrientation = ArScreenOrientation.LandscapeRight;
        Assert.Equal(new ArDisplayGeometry(540, 960, ArScreenOrientation.Portrait), platform.DisplayGeometry);
    }

    [Fact]
    public void Resume_checks_the_camera_permission_before_resuming_whenever_a_session_exists()
    {
        var platform = NewPlatform(new RecordingSink(), "permission-ask");
        platform.CreateSession();
        Assert.Throws<ArCameraPermissionDeniedException>(platform.Resume);
        // The check comes before any change of state, so a refused resume leaves the session in
        // Created and it can be tried again after a grant.
        Assert.Equal(ArSessionStatus.Created, platform.Status);

        platform.Simulation.GrantPermission();
        platform.Resume();
        Assert.Equal(ArSessionStatus.Resumed, platform.Status);
    }

    [Fact]
    public void Update_while_paused_fetches_nothing_and_anchors_and_planes_are_paused()
    {
        ArPlatform platform = Fixtures.Running();
        platform.Updates(30);
        ArAnchor anchor = platform.CreateAnchor(new ArPose(new Vector3(0f, 0f, 1.5f), Quaternion.Identity))!;
        int frame = platform.Frame.Number;
        Assert.NotEmpty(platform.AllPlanes);

        platform.Pause();
        platform.Update();

        Assert.Equal(frame, platform.Frame.Number);
        Assert.Equal(1, anchor.TrackingState);
        // Merged planes are left out because they are stopped for good, and a pause does not turn
        // them into paused ones.
        Assert.All(platform.AllPlanes.Where(p => p.SubsumedBy is null), p => Assert.Equal(1, p.TrackingState));

        platform.Resume();
        platform.Update();
        Assert.Equal(0, anchor.TrackingState);
        // Just one number further on, because the update made while paused did not use up a frame.
        Assert.Equal(frame + 1, platform.Frame.Number);
    }

    [Fact]
    public void Anchors_are_refused_with_a_warning_unless_the_session_is_running()
    {
        var sink = new RecordingSink();
        ArPlatform platform = NewPlatform(sink);
        var pose = new ArPose(new Vector3(0f, 0f, 1f), Quaternion.Identity);

        Assert.Throws<ArSessionNotRunningException>(() => platform.CreateAnchor(pose));
        platform.CreateSession();
        platform.Resume();
        // Resumed is not enough: an anchor needs the Running status, which comes with the first
        // update.
        Assert.Throws<ArSessionNotRunningException>(() => platform.CreateAnchor(pose));
        // Each refusal logs a warning as well as throwing. The second one is not suppressed as a
        // repeat because the status has changed in between.
        Assert.Equal(2, sink.Warnings.Count());

        platform.Update();
        ArAnchor anchor = Assert.IsType<ArAnchor>(platform.CreateAnchor(pose));
        Assert.Equal(pose, anchor.GetPose());
        Assert.Equal(0, anchor.TrackingState);

        platform.Pause();
        Assert.Throws<ArSessionNotRunningException>(() => platform.CreateAnchor(pose));
    }

    [Fact]
    public void A_detached_or_platform_stopped_anchor_reports_stopped_for_good()
    {
        ArPlatform platform = Fixtures.Running();
        // The three anchors share one pose, so their different states at the end can only come
        // from how each was treated.
        ArAnchor detached = platform.CreateAnchor(ArPose.Identity)!;
        ArAnchor dropped = platform.CreateAnchor(ArPose.Identity)!;
        ArAnchor kept = platform.CreateAnchor(ArPose.Identity)!;

        detached.Detach();
        // Here the platform ends the anchor, as opposed to the app detaching it; both must survive
        // an update as stopped.
        platform.Simulation.StopAnchor(dropped);
        platform.Update();

        Assert.Equal(2, detached.TrackingState);
        Assert.Equal(2, dropped.TrackingState);
        Assert.Equal(0, kept.TrackingState);
        Assert.True(detached.IsDetached);
    }

    [Fact]
    public void Stop_ends_anchors_and_planes_and_a_later_create_starts_an_empty_new_session()
    {
        ArPlatform platform = Fixtures.Running();
        platform.Updates(30);
        ArAnchor anchor = platform.CreateAnchor(ArPose.Identity)!;
        // Copied to an array because AllPlanes is empty once a new session exists, and the old
        // planes are checked again after that.
        ArPlane[] planes = [.. platform.AllPlanes];
        Assert.NotEmpty(planes);

        platform.Stop();

        Assert.Equal(ArSessionStatus.Stopped, platform.Status);
        Assert.Equal(2, anchor.TrackingState);
        Assert.All(planes, p => Assert.Equal(2, p.TrackingState));
        Assert.Equal(2, platform.Frame.TrackingState);
        // Neither call may revive a stopped session; only CreateSession leads out of Stopped.
        platform.Resume();
        platform.Update();
        Assert.Equal(ArSessionStatus.Stopped, platform.Status);

        platform.CreateSession();
        Assert.Equal(ArSessionStatus.Created, platform.Status);
        Assert.Empty(platform.AllPlanes);
        // The new session must not bring anchors or planes of the old one back to life.
        Assert.Equal(2, anchor.TrackingState);
        Assert.All(planes, p => Assert.Equal(2, p.TrackingState));
        Assert.Equal(2, platform.Simulation.SessionsCreated);
    }

    [Fact]
    public void The_configuration_is_applied_plane_finding_off_finds_points_but_no_planes()
    {
        var platform = NewPlatform(new RecordingSink());
        platform.CreateSession();
        var config = new ArWorldTrackingConfig { PlaneFinding = false };
        platform.Configure(config);
        // Changed after Configure on purpose: planes would appear below if the platform read the
        // caller's object later instead of the values it had when applied.
        config.PlaneFinding = true;
        platform.Resume();
        platform.Updates(60);

        Assert.Empty(platform.AllPlanes);
        // Points prove that rays did hit surfaces, so the missing planes are due to the setting
        // and not to an empty view.
        Assert.True(platform.Simulation.FeaturePointCount > 0);
    }

    [Fact]
    public void Without_semantic_labels_every_plane_is_labelled_other()
    {
        var platform = NewPlatform(new RecordingSink());
        platform.CreateSession();
        platform.Configure(new ArWorldTrackingConfig { SemanticLabels = false });
        platform.Resume();
        platform.Updates(60);
        // Needed because the check on all planes below would also pass for an empty list.
        Assert.NotEmpty(platform.AllPlanes);
        Assert.All(platform.AllPlanes, p => Assert.Equal(0, p.Label));
    }

    [Theory]
    [InlineData(ArOperation.Create)]
    [InlineData(ArOperation.Configure)]
    [InlineData(ArOperation.Resume)]
    [InlineData(ArOperation.SetCameraTexture)]
    [InlineData(ArOperation.SetDisplayGeometry)]
    [InlineData(ArOperation.Update)]
    [InlineData(ArOperation.Pause)]
    [InlineData(ArOperation.Stop)]
    [InlineData(ArOperation.Install)]
    public void A_profile_can_make_any_operation_fail_with_a_failure_of_another_kind(ArOperation failing)
    {
        // The profile differs from a working one by a single failing operation, so exactly that
        // step is expected to throw.
        var profile = new DeviceProfile("fatal", 1, [ArInstallOutcome.Installed], true, 0, ArCreateFailure.None, true, new HashSet<ArOperation> { failing });
        var platform = new ArPlatform(profile, Fixtures.LivingRoom(), 1, new RecordingSink());
        ArOperation? failed = null;
        // Runs one operation and remembers the first that throws ArFatalException. Other exception
        // types are not caught and fail the test.
        void Step(ArOperation operation, Action action)
        {
            try
            {
                action();
            }
            catch (ArFatalException)
            {
                failed ??= operation;
            }
        }

        Step(ArOperation.Install, () => platform.RequestInstall(true));
        Step(ArOperation.Create, platform.CreateSession);
        // A failed create leaves no session for the later steps, so a working platform takes over,
        // on which none of them may throw.
        if (failing == ArOperation.Create)
        {
            platform = new ArPlatform(DeviceProfile.Default, Fixtures.LivingRoom(), 1, new RecordingSink());
            platform.CreateSession();
        }

        Step(ArOperation.Configure, () => platform.Configure(new ArWorldTrackingConfig()));
        Step(ArOperation.Resume, platform.Resume);
        Step(ArOperation.SetCameraTexture, platform.SetCameraTextureAutomatically);
        Step(ArOperation.SetDisplayGeometry, () => platform.SetDisplayGeometry(540, 960));
        Step(ArOperation.Update, platform.Update);
        Step(ArOperation.Pause, platform.Pause);
        Step(ArOperation.Stop, platform.Stop);

        // Holds only if the chosen operation failed and none before it did. Had nothing thrown,
        // failed would still be null.
        Assert.Equal(failing, failed);
    }
}
