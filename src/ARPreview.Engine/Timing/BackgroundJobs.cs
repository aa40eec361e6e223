namespace ARPreview.Engine.Timing;

/// <summary>
/// Work handed off the main thread (a photo's encoding and file write), so that a frame does not wait for it.
/// A job touches nothing of the world; the main thread looks at its result in a later frame. Jobs run one after
/// another in the order they were started, so that two of them writing the same file end as they would in turn.
/// <para>
/// Until <see cref="UseWorkerThread"/> is set, a job runs inside <see cref="Start{T}"/>: a run on a fixed time
/// step then gives the same frames every time. The window sets it. The app waits for every job before it ends,
/// so that no file is left half-written.
/// </para>
/// </summary>
public sealed class BackgroundJobs
{
    private readonly Lock _gate = new();
    private Task _last = Task.CompletedTask;

    /// <summary>Whether jobs run on a worker thread (true) or at once on the caller's (false, the default).</summary>
    public bool UseWorkerThread { get; set; }

    /// <summary>Starts <paramref name="work"/> after every job started before it; done on return unless <see cref="UseWorkerThread"/>.</summary>
    public Task<T> Start<T>(Func<T> work)
    {
        if (!UseWorkerThread)
        {
            WaitAll();
            try
            {
                return Task.FromResult(work());
            }
            catch (Exception e)
            {
                return Task.FromException<T>(e);
            }
        }
        lock (_gate)
        {
            var job = _last.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _last = job;
            return job;
        }
    }

    /// <summary>Blocks until every job started so far has finished.</summary>
    public void WaitAll()
    {
        Task last;
        lock (_gate) last = _last;
        // A job's failure is its starter's to look at; here only its end matters.
        try
        {
            last.Wait();
        }
        catch (AggregateException)
        {
        }
    }
}
