using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// The camera frame fetched by the last session update. One instance is reused from frame to frame,
/// so reading it allocates nothing.
/// </summary>
public sealed class ArFrame
{
    private readonly RoomTracker _tracker;
    private readonly ArPointCloud _pointCloud;

    internal ArFrame(RoomTracker tracker)
    {
        _tracker = tracker;
        _pointCloud = new ArPointCloud(tracker);
    }

    /// <summary>Counts the frames fetched since the platform was made; 0 before the first.</summary>
    public int Number { get; internal set; }

    /// <summary>Camera tracking: 0 tracking, 1 paused (tracking lost), 2 stopped (no session).</summary>
    public int TrackingState { get; internal set; } = (int)ArTrackingState.Stopped;

    /// <summary>The camera pose; while tracking is lost it stays at the last tracked pose.</summary>
    public ArPose CameraPose { get; internal set; } = ArPose.Identity;

    /// <summary>Ambient light estimate 0 to 1, or 0 when light estimation is off.</summary>
    public float LightIntensity { get; internal set; }

    /// <summary>The ambient light's colour (linear), or black when light estimation is off.</summary>
    public Vector3 AmbientColor { get; internal set; }

    /// <summary>Unit vector from the camera toward the main light, in world space; zero when light estimation is off.</summary>
    public Vector3 MainLightDirection { get; internal set; }

    /// <summary>The main light's colour times its intensity (linear, may exceed 1); black when light estimation is off.</summary>
    public Vector3 MainLightColor { get; internal set; }

    internal List<ArPlane> NewPlanes { get; } = [];

    /// <summary>Clears <paramref name="into"/> and lists the planes the query asks for.</summary>
    public void GetPlanes(List<ArPlane> into, ArPlaneQuery query)
    {
        into.Clear();
        if (query == ArPlaneQuery.New)
        {
            into.AddRange(NewPlanes);
            return;
        }

        foreach (ArPlane plane in _tracker.Planes)
        {
            if (plane.SubsumedBy is null)
            {
                into.Add(plane);
            }
        }
    }

    public ArPointCloud AcquirePointCloud() => _pointCloud.Acquire();
}
