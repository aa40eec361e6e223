using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>The feature points of the current frame; acquire, copy, release. One instance is reused.</summary>
public sealed class ArPointCloud
{
    private readonly RoomTracker _tracker;

    internal ArPointCloud(RoomTracker tracker)
    {
        _tracker = tracker;
    }

    public bool IsAcquired { get; private set; }

    /// <summary>Clears <paramref name="into"/> and copies the points in world coordinates; nothing once released.</summary>
    public void GetPoints(List<Vector3> into)
    {
        if (!IsAcquired)
        {
            into.Clear();
            return;
        }

        _tracker.CopyPoints(into);
    }

    public void Release() => IsAcquired = false;

    internal ArPointCloud Acquire()
    {
        IsAcquired = true;
        return this;
    }
}
