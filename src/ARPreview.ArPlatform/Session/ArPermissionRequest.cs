namespace ARPreview.ArPlatform;

/// <summary>
/// A permission request. It completes on a platform thread; the completion handlers are then queued
/// for the main thread (see <see cref="ArPlatform.RunQueuedMainThreadCallbacks"/>).
/// </summary>
public sealed class ArPermissionRequest
{
    private readonly object _gate = new();
    private readonly List<Action<ArPermissionResult?>> _handlers = [];
    private ArPermissionResult? _result;
    private bool _completed;

    internal ArPermissionRequest(IReadOnlyList<string> permissions)
    {
        Permissions = permissions;
    }

    public IReadOnlyList<string> Permissions { get; }

    public bool IsCompleted
    {
        get
        {
            lock (_gate)
            {
                return _completed;
            }
        }
    }

    /// <summary>The result record once completed; may stay null if the platform gave none.</summary>
    public ArPermissionResult? Result
    {
        get
        {
            lock (_gate)
            {
                return _result;
            }
        }
    }

    /// <summary>Stores a handler; returns false (and stores nothing) when the request has already completed.</summary>
    internal bool TryAddHandler(Action<ArPermissionResult?> handler)
    {
        lock (_gate)
        {
            if (_completed)
            {
                return false;
            }

            _handlers.Add(handler);
            return true;
        }
    }

    /// <summary>Completes the request and hands back the handlers attached so far, which the caller queues.</summary>
    internal Action<ArPermissionResult?>[] Complete(ArPermissionResult? result)
    {
        lock (_gate)
        {
            _result = result;
            _completed = true;
            Action<ArPermissionResult?>[] handlers = [.. _handlers];
            _handlers.Clear();
            return handlers;
        }
    }
}
