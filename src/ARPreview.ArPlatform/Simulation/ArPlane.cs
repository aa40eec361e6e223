using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// A detected region of one room surface. Its polygon is convex, lies in the plane's local x-z
/// plane (y = 0) around <see cref="CenterPose"/>, and keeps bit-identical values while it does not grow.
/// </summary>
public sealed class ArPlane
{
    /// <summary>Most polygon points a plane reports.</summary>
    public const int MaxPolygonPoints = 64;

    private readonly SessionState _session;
    private readonly Vector2[] _hull = new Vector2[MaxPolygonPoints];
    private readonly Vector3[] _polygon = new Vector3[MaxPolygonPoints];
    private int _count;
    private Vector2 _center;
    private bool _ended;

    internal ArPlane(int id, RoomSurface surface, SessionState session, int firstFrame)
    {
        Id = id;
        Surface = surface;
        _session = session;
        FirstFrame = firstFrame;
    }

    public int Id { get; }

    /// <summary>0 horizontal facing up, 1 horizontal facing down, 2 vertical, 3 not classified.</summary>
    public int Type => (int)Surface.PlaneType;

    /// <summary>0 other, 1 wall, 2 floor, 3 seat, 4 table, 5 ceiling.</summary>
    public int Label => (int)(_session.Config.SemanticLabels ? Surface.Label : ArSemanticLabel.Other);

    /// <summary>0 tracking, 1 paused, 2 stopped (also once merged into another plane).</summary>
    public int TrackingState => (int)(_ended ? ArTrackingState.Stopped : _session.LiveState);

    /// <summary>The plane that absorbed this one, or null.</summary>
    public ArPlane? SubsumedBy { get; private set; }

    public string SurfaceName => Surface.Name;

    /// <summary>World pose of the polygon's centre, with the surface's rotation (local +Y is the normal).</summary>
    public ArPose CenterPose => new(Surface.ToWorld(_center), Surface.Rotation);

    public int PolygonCount => _count;

    /// <summary>Area of the polygon in square metres.</summary>
    public float Area => ConvexHull.Area(_hull.AsSpan(0, _count));

    internal RoomSurface Surface { get; }

    internal int FirstFrame { get; }

    internal bool IsLive => !_ended && SubsumedBy is null;

    /// <summary>The polygon in surface-local (x, z) coordinates.</summary>
    internal ReadOnlySpan<Vector2> Hull => _hull.AsSpan(0, _count);

    /// <summary>Clears <paramref name="into"/> and fills it with the polygon in plane-local coordinates (y = 0).</summary>
    public void GetPolygon3D(List<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i < _count; i++)
        {
            into.Add(_polygon[i]);
        }
    }

    /// <summary>Clears <paramref name="into"/> and fills it with the (x, z) of the same points, in the same order.</summary>
    public void GetPolygon2D(List<Vector2> into)
    {
        into.Clear();
        for (int i = 0; i < _count; i++)
        {
            into.Add(new Vector2(_polygon[i].X, _polygon[i].Z));
        }
    }

    internal void SetHull(ReadOnlySpan<Vector2> hull)
    {
        int count = Math.Min(hull.Length, MaxPolygonPoints);
        hull[..count].CopyTo(_hull);
        _count = count;
        Vector2 min = new(float.PositiveInfinity);
        Vector2 max = new(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            min = Vector2.Min(min, _hull[i]);
            max = Vector2.Max(max, _hull[i]);
        }

        _center = count > 0 ? (min + max) * 0.5f : Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            _polygon[i] = new Vector3(_hull[i].X - _center.X, 0f, _hull[i].Y - _center.Y);
        }
    }

    internal void SubsumeInto(ArPlane older)
    {
        SubsumedBy = older;
        _ended = true;
    }

    internal void Stop() => _ended = true;
}
