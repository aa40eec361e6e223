using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// Finds the room's surfaces where the phone looks. Every tracked frame casts a few seeded rays
/// through the camera's field of view; a ray that hits a surface grows the plane of that surface
/// near the hit (a square patch of <see cref="PatchHalfSize"/> around it, hull clipped to the
/// surface), or starts a new plane when no plane of that surface lies within
/// <see cref="NewPlaneDistance"/>; surfaces further than <see cref="MaxPlaneDistance"/> give
/// feature points only. Two planes of one surface that grow into each other merge: the
/// older absorbs the newer. Every hit, on surfaces and on solid props, adds a feature point.
/// Steady frames allocate nothing: all buffers are made once.
/// </summary>
internal sealed class RoomTracker
{
    public const int RaysPerFrame = 8;
    public const int MaxFeaturePoints = 3000;
    public const float VerticalFieldOfViewDegrees = 60f;
    public const float DefaultAspect = 9f / 16f;
    public const float MaxRayDistance = 10f;
    public const float MaxPlaneDistance = 5f;
    public const float PatchHalfSize = 0.1f;
    public const float NewPlaneDistance = 1f;
    public const float FeatureJitter = 0.004f;

    private const int ScratchSize = (2 * ArPlane.MaxPolygonPoints) + 16;

    private readonly RoomSurface[] _surfaces;
    private readonly RoomProp[] _props;
    private readonly Random _random;
    private readonly List<ArPlane> _planes = [];
    private readonly List<ArPlane> _added = [];
    private readonly Vector3[] _points = new Vector3[MaxFeaturePoints];
    private readonly Vector2[] _combined = new Vector2[ScratchSize];
    private readonly Vector2[] _hull = new Vector2[ScratchSize];
    private readonly Vector2[] _clipScratch = new Vector2[ScratchSize];
    private int _pointStart;
    private int _pointCount;
    private int _nextPlaneId = 1;

    public RoomTracker(Room room, int seed)
    {
        _surfaces = [.. room.Surfaces];
        _props = [.. room.Props];
        _random = new Random(seed);
    }

    /// <summary>Every plane of the session in creation order, merged ones included.</summary>
    public List<ArPlane> Planes => _planes;

    public int PointCount => _pointCount;

    public long RaysCast { get; private set; }

    public long RayHits { get; private set; }

    public int PlanesCreated { get; private set; }

    public int PlanesMerged { get; private set; }

    /// <summary>Forgets the planes (stopping them) and the feature points; a new session starts empty.</summary>
    public void Clear()
    {
        foreach (ArPlane plane in _planes)
        {
            plane.Stop();
        }

        _planes.Clear();
        _added.Clear();
        _pointStart = 0;
        _pointCount = 0;
    }

    /// <summary>One tracked frame: cast the rays from the camera and grow planes; new planes go to <paramref name="newPlanes"/>.</summary>
    public void Observe(ArPose camera, float aspect, SessionState session, int frame, List<ArPlane> newPlanes)
    {
        if (_added.Count > 0)
        {
            newPlanes.AddRange(_added);
            _added.Clear();
        }

        float tanHalf = MathF.Tan(Orientation.ToRadians(VerticalFieldOfViewDegrees * 0.5f));
        for (int i = 0; i < RaysPerFrame; i++)
        {
            float u = (_random.NextSingle() * 2f) - 1f;
            float v = (_random.NextSingle() * 2f) - 1f;
            Vector3 jitter = new Vector3(_random.NextSingle(), _random.NextSingle(), _random.NextSingle()) - new Vector3(0.5f);
            Vector3 local = Vector3.Normalize(new Vector3(u * tanHalf * aspect, v * tanHalf, 1f));
            Vector3 direction = Vector3.Transform(local, camera.Rotation);
            CastRay(camera.Position, direction, jitter * (2f * FeatureJitter), session, frame, newPlanes);
        }

        for (int i = newPlanes.Count - 1; i >= 0; i--)
        {
            if (!newPlanes[i].IsLive)
            {
                newPlanes.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Adds a plane of a surface that is not one of the room's, so that no ray ever grows or merges it: it
    /// changes only when its hull is set. The next tracked frame reports it new.
    /// </summary>
    public ArPlane AddPlane(RoomSurface surface, SessionState session, int frame, ReadOnlySpan<Vector2> hull)
    {
        var plane = new ArPlane(_nextPlaneId++, surface, session, frame);
        plane.SetHull(hull);
        _planes.Add(plane);
        _added.Add(plane);
        PlanesCreated++;
        return plane;
    }

    /// <summary>Clears <paramref name="into"/> and copies the feature points, oldest first, in world coordinates.</summary>
    public void CopyPoints(List<Vector3> into)
    {
        into.Clear();
        // The ring holds the oldest point at _pointStart: copy its two runs in order, without a per-point modulo.
        int first = Math.Min(_pointCount, MaxFeaturePoints - _pointStart);
        into.AddRange(_points.AsSpan(_pointStart, first));
        into.AddRange(_points.AsSpan(0, _pointCount - first));
    }

    private void CastRay(Vector3 origin, Vector3 direction, Vector3 jitter, SessionState session, int frame, List<ArPlane> newPlanes)
    {
        RaysCast++;
        float nearest = MaxRayDistance;
        RoomSurface? hitSurface = null;
        Vector2 hitLocal = default;
        bool hit = false;
        foreach (RoomSurface surface in _surfaces)
        {
            if (surface.Intersect(origin, direction, out float distance, out Vector2 local) && distance < nearest)
            {
                nearest = distance;
                hitSurface = surface;
                hitLocal = local;
                hit = true;
            }
        }

        foreach (RoomProp prop in _props)
        {
            if (prop.Solid && prop.Intersect(origin, direction, out float distance) && distance < nearest)
            {
                nearest = distance;
                hitSurface = null;
                hit = true;
            }
        }

        if (!hit)
        {
            return;
        }

        RayHits++;
        AddPoint(origin + (direction * nearest) + jitter);
        if (hitSurface is not null && session.Config.PlaneFinding && nearest <= MaxPlaneDistance)
        {
            Grow(hitSurface, hitLocal, session, frame, newPlanes);
        }
    }

    private void AddPoint(Vector3 point)
    {
        if (_pointCount < MaxFeaturePoints)
        {
            _points[(_pointStart + _pointCount) % MaxFeaturePoints] = point;
            _pointCount++;
            return;
        }

        _points[_pointStart] = point;
        _pointStart = (_pointStart + 1) % MaxFeaturePoints;
    }

    private void Grow(RoomSurface surface, Vector2 hit, SessionState session, int frame, List<ArPlane> newPlanes)
    {
        ArPlane? target = null;
        float best = NewPlaneDistance;
        foreach (ArPlane plane in _planes)
        {
            if (plane.IsLive && plane.Surface == surface)
            {
                float distance = ConvexHull.Distance(plane.Hull, hit);
                if (distance <= best)
                {
                    best = distance;
                    target = plane;
                }
            }
        }

        int count = WritePatch(hit, surface.HalfSize, _combined);
        if (target is null)
        {
            target = new ArPlane(_nextPlaneId++, surface, session, frame);
            _planes.Add(target);
            newPlanes.Add(target);
            PlanesCreated++;
        }
        else if (!AnyOutside(target.Hull, _combined.AsSpan(0, count)))
        {
            return;
        }
        else
        {
            target.Hull.CopyTo(_combined.AsSpan(count));
            count += target.Hull.Length;
        }

        SetHullOf(target, count);
        MergeOverlapping(target);
    }

    private void MergeOverlapping(ArPlane grown)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            foreach (ArPlane other in _planes)
            {
                if (other == grown || !other.IsLive || other.Surface != grown.Surface || !ConvexHull.Overlap(grown.Hull, other.Hull))
                {
                    continue;
                }

                ArPlane older = other.Id < grown.Id ? other : grown;
                ArPlane newer = older == other ? grown : other;
                older.Hull.CopyTo(_combined);
                newer.Hull.CopyTo(_combined.AsSpan(older.Hull.Length));
                SetHullOf(older, older.Hull.Length + newer.Hull.Length);
                newer.SubsumeInto(older);
                PlanesMerged++;
                grown = older;
                merged = true;
                break;
            }
        }
    }

    /// <summary>Hull of the first <paramref name="count"/> points of the combined buffer, clipped to the surface and thinned.</summary>
    private void SetHullOf(ArPlane plane, int count)
    {
        int hullCount = ConvexHull.Build(_combined.AsSpan(0, count), _hull);
        hullCount = ConvexHull.ClipToRectangle(_hull, hullCount, plane.Surface.HalfSize, _clipScratch);
        hullCount = ConvexHull.Reduce(_hull, hullCount, ArPlane.MaxPolygonPoints);
        plane.SetHull(_hull.AsSpan(0, hullCount));
    }

    /// <summary>The seen square around a hit, clamped to the surface so that clipping never moves a point.</summary>
    private static int WritePatch(Vector2 center, Vector2 half, Vector2[] into)
    {
        into[0] = Vector2.Clamp(center + new Vector2(-PatchHalfSize, -PatchHalfSize), -half, half);
        into[1] = Vector2.Clamp(center + new Vector2(PatchHalfSize, -PatchHalfSize), -half, half);
        into[2] = Vector2.Clamp(center + new Vector2(PatchHalfSize, PatchHalfSize), -half, half);
        into[3] = Vector2.Clamp(center + new Vector2(-PatchHalfSize, PatchHalfSize), -half, half);
        return 4;
    }

    private static bool AnyOutside(ReadOnlySpan<Vector2> hull, ReadOnlySpan<Vector2> points)
    {
        foreach (Vector2 p in points)
        {
            if (!ConvexHull.Contains(hull, p))
            {
                return true;
            }
        }

        return false;
    }
}
