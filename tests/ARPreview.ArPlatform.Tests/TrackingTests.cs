/*
 * Tests when the simulated AR session loses and regains tracking, and what stays frozen meanwhile.
 * A helper starts a session over a floor and gives it one plane and one anchor; each test then
 * moves, turns or marks the simulated device and calls an update, in which the session judges the
 * change. In these tests state 0 means tracking and 1 means paused, for frame, anchor and plane
 * alike.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class TrackingTests
{
    /// <summary>
    /// Ten updates over one spot are enough to find the floor; the helper fails unless exactly one
    /// plane is there, so tests can count further planes from one.
    /// </summary>
    private static ArPlatform RunningWithPlaneAndAnchor(out ArPlane plane, out ArAnchor anchor)
    {
        ArPlatform platform = Fixtures.Running(room: Fixtures.FloorOnly(), firstUpdate: false);
        platform.LookDownAt(0f, 0f, 0.6f);
        platform.Updates(10);
        plane = Assert.Single(platform.AllPlanes);
        anchor = platform.CreateAnchor(new ArPose(Vector3.Zero, Quaternion.Identity))!;
        return platform;
    }

    [Fact]
    public void While_tracking_is_lost_anchors_and_planes_pause_no_plane_grows_and_the_camera_pose_holds()
    {
        ArPlatform platform = RunningWithPlaneAndAnchor(out ArPlane plane, out ArAnchor anchor);
        ArPose lastTracked = platform.Frame.CameraPose;
        // Kept as integers so that the later comparison is exact, with no tolerance to hide a
        // small growth.
        int[] polygon = Fixtures.Bits(Fixtures.Polygon(plane));
        int points = platform.Simulation.FeaturePointCount;

        platform.Simulation.SetTrackingLost(true);
        for (int i = 0; i < 30; i++)
        {
            platform.Simulation.MoveDevice(new Vector3(0.01f, 0f, 0f));
            platform.Update();
        }

        // Ten updates at a new spot would find another plane if tracking worked; the count has to
        // stay at one until tracking returns.
        platform.LookDownAt(5f, 5f, 0.6f);
        platform.Updates(10);
        Assert.Equal(1, platform.Frame.TrackingState);
        Assert.Equal(1, anchor.TrackingState);
        Assert.Equal(1, plane.TrackingState);
        Assert.Single(platform.AllPlanes);
        Assert.Equal(polygon, Fixtures.Bits(Fixtures.Polygon(plane)));
        Assert.Equal(points, platform.Simulation.FeaturePointCount);
        Assert.Equal(lastTracked, platform.Frame.CameraPose);

        platform.Simulation.SetTrackingLost(false);
        platform.Update();
        Assert.Equal(0, platform.Frame.TrackingState);
        Assert.Equal(0, anchor.TrackingState);
        Assert.Equal(0, plane.TrackingState);
        Assert.Equal(platform.Simulation.DevicePose, platform.Frame.CameraPose);
        Assert.Equal(2, platform.AllPlanes.Count);
    }

    /// <summary>
    /// At 60 updates a second, 0.05 m is 3 m/s and 0.03 m is 1.8 m/s; 6° is 360° a second and 4° is
    /// 240°. The limits lie between those pairs.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, true)]
    [InlineData(0.03f, 0f, false)]
    [InlineData(0f, 6f, true)]
    [InlineData(0f, 4f, false)]
    public void Moving_too_fast_loses_tracking_until_the_phone_has_been_calm_for_half_a_second(float metresPerFrame, float degreesPerFrame, bool lost)
    {
        ArPlatform platform = RunningWithPlaneAndAnchor(out ArPlane plane, out ArAnchor anchor);
        platform.Simulation.UpdateInterval = 1f / 60f;
        for (int i = 0; i < 10; i++)
        {
            platform.Simulation.MoveDevice(new Vector3(metresPerFrame, 0f, 0f));
            platform.Simulation.TurnDevice(degreesPerFrame, 0f);
            platform.Update();
        }

        int expected = lost ? 1 : 0;
        Assert.Equal(expected, platform.Frame.TrackingState);
        Assert.Equal(expected, anchor.TrackingState);
        Assert.Equal(expected, plane.TrackingState);
        if (!lost)
        {
            return;
        }

        // 29 still updates make 0.483 s and two more make 0.517 s; checking on either side of 30
        // keeps float rounding from deciding the result.
        platform.Updates(29);
        Assert.Equal(1, platform.Frame.TrackingState);
        platform.Updates(2);
        Assert.Equal(0, platform.Frame.TrackingState);
        Assert.Equal(0, anchor.TrackingState);
    }

    [Fact]
    public void A_jump_to_a_new_pose_and_the_first_update_after_a_resume_do_not_count_as_motion()
    {
        ArPlatform platform = RunningWithPlaneAndAnchor(out _, out _);
        platform.LookDownAt(10f, 10f, 0.6f);
        platform.Update();
        Assert.Equal(0, platform.Frame.TrackingState);

        platform.Pause();
        // Three metres in one update would be far too fast, so the session must not measure from
        // the pose before the pause.
        platform.Simulation.MoveDevice(new Vector3(3f, 0f, 0f));
        platform.Resume();
        platform.Update();
        Assert.Equal(0, platform.Frame.TrackingState);
    }

    [Fact]
    public void The_update_interval_sets_the_speed_that_counts_as_too_fast()
    {
        ArPlatform platform = RunningWithPlaneAndAnchor(out _, out _);
        // The same 0.2 m is 2 m/s over 0.1 s, which keeps tracking, and 4 m/s over 0.05 s, which
        // loses it.
        platform.Simulation.UpdateInterval = 0.1f;
        platform.Simulation.MoveDevice(new Vector3(0.2f, 0f, 0f));
        platform.Update();
        Assert.Equal(0, platform.Frame.TrackingState);

        platform.Simulation.UpdateInterval = 0.05f;
        platform.Simulation.MoveDevice(new Vector3(0.2f, 0f, 0f));
        platform.Update();
        Assert.Equal(1, platform.Frame.TrackingState);
    }
}
