/*
 * Exercises the camera permission flow: a request is made, the simulated user answers it, and the
 * handlers attached to the request receive the result. The answer completes the request at once,
 * but a handler attached before it waits in a queue until RunQueuedMainThreadCallbacks is called,
 * so a test has to run the queue before it looks at what such a handler did. The last test follows
 * a permission that is granted at first and refused on resume after a pause.
 */
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class PermissionTests
{
    private static ArPlatform AskingPlatform() => new(Fixtures.Profile("permission-ask"), Fixtures.LivingRoom(), 1, new RecordingSink());

    [Fact]
    public void A_request_stays_pending_until_the_user_answers()
    {
        ArPlatform platform = AskingPlatform();
        Assert.False(platform.IsPermissionGranted(ArPlatform.CameraPermission));
        ArPermissionRequest request = platform.RequestPermissions([ArPlatform.CameraPermission]);
        int calls = 0;
        platform.AttachCompletion(request, _ => calls++);

        // Running the queue before any answer must deliver nothing, because only the user's answer
        // completes the request.
        platform.RunQueuedMainThreadCallbacks();
        Assert.True(platform.Simulation.HasPendingPermission);
        Assert.False(request.IsCompleted);
        Assert.Equal(0, calls);

        // The request and the grant are both up to date as soon as the answer returns, without
        // running the queue again.
        platform.Simulation.AnswerPermission(true);
        Assert.False(platform.Simulation.HasPendingPermission);
        Assert.True(request.IsCompleted);
        Assert.True(platform.IsPermissionGranted(ArPlatform.CameraPermission));
    }

    [Fact]
    public void The_completion_is_made_on_another_thread_and_the_handler_runs_when_queued_callbacks_run()
    {
        ArPlatform platform = AskingPlatform();
        ArPermissionRequest request = platform.RequestPermissions([ArPlatform.CameraPermission]);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, ArPermissionResult? Result)>();
        platform.AttachCompletion(request, result => seen.Add((Environment.CurrentManagedThreadId, result)));

        platform.Simulation.AnswerPermission(false);
        // The answer has been given, but the handler must not have run yet, on this or another
        // thread.
        Assert.Empty(seen);

        platform.RunQueuedMainThreadCallbacks();
        (int thread, ArPermissionResult? result) = Assert.Single(seen);
        Assert.Equal(mainThread, thread);
        Assert.NotNull(result);
        // A refusal still yields a full result: the entry is present with its granted flag false,
        // and the result is not null.
        Assert.Equal([new ArPermissionEntry(ArPlatform.CameraPermission, false)], result.Entries);
        Assert.False(ArPermissionResult.IsAllGranted(result));
        Assert.False(platform.IsPermissionGranted(ArPlatform.CameraPermission));

        // A delivered callback has left the queue, so a second run must not call the handler
        // again.
        platform.RunQueuedMainThreadCallbacks();
        Assert.Single(seen);
    }

    [Fact]
    public void A_handler_attached_after_completion_runs_at_once()
    {
        ArPlatform platform = AskingPlatform();
        ArPermissionRequest request = platform.RequestPermissions([ArPlatform.CameraPermission]);
        platform.Simulation.AnswerPermission(true);
        ArPermissionResult? got = null;
        // The request is already complete, so the handler runs inside AttachCompletion and the
        // queue is not needed.
        platform.AttachCompletion(request, result => got = result);
        Assert.NotNull(got);
        Assert.True(ArPermissionResult.IsAllGranted(got));
    }

    [Fact]
    public void Queued_callbacks_run_in_arrival_order_and_a_failing_one_leaves_the_rest_queued()
    {
        ArPlatform platform = AskingPlatform();
        var order = new List<string>();
        ArPermissionRequest first = platform.RequestPermissions([ArPlatform.CameraPermission]);
        ArPermissionRequest second = platform.RequestPermissions(["other"]);
        platform.AttachCompletion(first, _ => order.Add("first"));
        platform.AttachCompletion(first, _ => throw new InvalidOperationException("boom"));
        platform.AttachCompletion(second, _ => order.Add("second"));
        platform.Simulation.AnswerPermission(true);

        // The first run calls the "first" handler and then the throwing one, whose exception
        // reaches the caller and ends the run before "second".
        Assert.Throws<InvalidOperationException>(platform.RunQueuedMainThreadCallbacks);
        Assert.Equal(["first"], order);
        // The throwing callback is already off the queue, so this run does not throw again and
        // goes on with "second".
        platform.RunQueuedMainThreadCallbacks();
        Assert.Equal(["first", "second"], order);
    }

    /// <summary>
    /// A missing result counts as not granted, while an empty one counts as granted because it
    /// holds no refusal. One refused entry among granted ones is enough for false.
    /// </summary>
    public static TheoryData<ArPermissionResult?, bool> AllGrantedCases => new()
    {
        { null, false },
        { new ArPermissionResult([]), true },
        { new ArPermissionResult([new ArPermissionEntry("a", true), new ArPermissionEntry("b", true)]), true },
        { new ArPermissionResult([new ArPermissionEntry("a", true), new ArPermissionEntry("b", false)]), false },
    };

    [Theory]
    [MemberData(nameof(AllGrantedCases))]
    public void All_granted_needs_a_record_without_a_refused_entry(ArPermissionResult? result, bool expected) =>
        Assert.Equal(expected, ArPermissionResult.IsAllGranted(result));

    [Fact]
    public void A_revoked_permission_refuses_every_later_resume_until_it_is_granted_again()
    {
        var platform = new ArPlatform(Fixtures.Profile("permission-revoked"), Fixtures.LivingRoom(), 1, new RecordingSink());
        Assert.True(platform.IsPermissionGranted(ArPlatform.CameraPermission));
        // The start-up resumes twice (inside the set-up and for the resume event); both work.
        platform.CreateSession();
        platform.Resume();
        platform.Resume();
        platform.Update();

        platform.Pause();
        // Resuming twice shows that the first refusal does not use up the revocation. Neither
        // attempt moves the session out of Paused.
        Assert.Throws<ArCameraPermissionDeniedException>(platform.Resume);
        Assert.Throws<ArCameraPermissionDeniedException>(platform.Resume);
        Assert.Equal(ArSessionStatus.Paused, platform.Status);

        platform.Simulation.GrantPermission();
        platform.Resume();
        // A second pause and resume shows that the new grant lasts, since a pause was what brought
        // out the refusal before.
        platform.Pause();
        platform.Resume();
        Assert.Equal(ArSessionStatus.Resumed, platform.Status);
    }
}
