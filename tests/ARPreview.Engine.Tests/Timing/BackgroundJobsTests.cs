/*
 * Checks BackgroundJobs in its two modes: with UseWorkerThread set, Start queues the work and
 * returns a task, and without it the work runs inside Start. An event that the test controls holds
 * the first job back, which makes the order of the queued jobs visible. Thread ids returned by the
 * jobs tell where they ran.
 */
using ARPreview.Engine.Timing;

namespace ARPreview.Engine.Tests.Timing;

/// <summary>Jobs off the main thread: in turn, in the order started, a failure kept in its own job; inline until asked.</summary>
public sealed class BackgroundJobsTests
{
    [Fact]
    public async Task On_a_worker_a_job_waits_for_the_one_started_before_it_even_when_that_one_is_slow()
    {
        var jobs = new BackgroundJobs { UseWorkerThread = true };
        using var release = new ManualResetEventSlim();
        var order = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;

        var first = jobs.Start(() =>
        {
            // The time limit keeps a failed test from blocking the worker for ever, since the
            // event is set only further down.
            release.Wait(TimeSpan.FromSeconds(10));
            lock (order) order.Add("first");
            return Environment.CurrentManagedThreadId;
        });
        // Placed between the two good jobs, so the second one runs only if a failure does not stop
        // the queue.
        var failing = jobs.Start<int>(() => throw new IOException("disk full"));
        var second = jobs.Start(() =>
        {
            lock (order) order.Add("second");
            return 2;
        });
        // Gives a job that wrongly overtakes the first one time to show itself in the list.
        Thread.Sleep(50);
        Assert.Empty(order);
        Assert.False(second.IsCompleted);

        release.Set();
        jobs.WaitAll();

        Assert.Equal(["first", "second"], order);
        Assert.NotEqual(mainThread, await first);
        await Assert.ThrowsAsync<IOException>(() => failing);
        Assert.Equal(2, await second);
    }

    [Fact]
    public async Task Inline_a_job_is_done_on_return_on_the_callers_thread_and_a_failure_is_its_result()
    {
        var jobs = new BackgroundJobs();
        int mainThread = Environment.CurrentManagedThreadId;

        var job = jobs.Start(() => Environment.CurrentManagedThreadId);
        var failing = jobs.Start<int>(() => throw new IOException("disk full"));

        Assert.True(job.IsCompletedSuccessfully);
        Assert.Equal(mainThread, await job);
        Assert.True(failing.IsFaulted);
        // With the failed job behind it, WaitAll must still return without throwing; the exception
        // stays in the job's task.
        jobs.WaitAll();
    }
}
