using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// Finds the room's surfaces where the phone looks. Every tracked frame casts a few seeded rays
/// through the camera's field of view; a ray that hits a surface grows the plane of that surface
/// near the hit (a square patch of <see cref="PatchHalfSize"/> around it, hull clipped to the
/// surface), or starts a new plane when no plane of that surface lies within
/// <see cref="NewPlaneDistance"/>; surfaces further than <see cref="MaxPlaneDistance"/> give
/// feature points only. Two planes of one surface that grow into each other merge: the
/// older absorbs the newer.
///
/// Feature points are found as a camera's tracker finds them: every frame makes <see cref="RaysPerFrame"/>
/// attempts, each looking at <see cref="CandidatesPerAttempt"/> seeded places in the view (rays that stop at
/// surfaces and at solid props; a soft prop such as a rug lying on what they hit is seen instead) and keeping the place with the most to see: texture
/// detail (from the material's own texture), the rims and corners of surfaces and props, and nearness to the
/// phone. The attempt adds that point with a chance that grows with its score, so blank walls give few points,
/// textured floors many, and empty air none. The points are kept in a ring of <see cref="MaxFeaturePoints"/>,
/// the oldest replaced first. Steady frames allocate nothing: all buffers are made once.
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
    public const int CandidatesPerAttempt = 4;

    /// <summary>A candidate this close to a rim of what it lies on (metres) is on an edge; to two rims, on a corner.</summary>
    public const float EdgeBand = 0.03f;

    /// <summary>Up to this distance from the phone (metres) detail is seen in full; beyond, it fades as 1 / distance.</summary>
    public const float NearDistance = 1.5f;

    /// <summary>A candidate of this score or more always becomes a point; below, with a chance of its share of it.</summary>
    public const float SureScore = 0.5f;

    /// <summary>A soft prop this thin (metres) over what a ray hits covers it for the tracker.</summary>
    public const float SoftCoverDepth = 0.05f;

    private const float EdgeScore = 0.6f;
    private const float CornerScore = 1f;

    private const int ScratchSize = (2 * ArPlane.MaxPolygonPoints) + 16;

    private readonly RoomSurface[] _surfaces;
    private readonly RoomProp[] _props;
    private readonly Room _room;
    private readonly Random _random;
    private readonly Random _featureRandom;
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
        _room = room;
        _random = new Random(seed);
        _featureRandom = new Random(unchecked((seed * 7919) + 17));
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
            Vector3 local = Vector3.Normalize(new Vector3(u * tanHalf * aspect, v * tanHalf, 1f));
            Vector3 direction = Vector3.Transform(local, camera.Rotation);
            CastRay(camera.Position, direction, session, frame, newPlanes);
        }

        for (int i = 0; i < RaysPerFrame; i++)
        {
            LookForFeature(camera, tanHalf, aspect);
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

    /// <summary>How much a tracker sees at a place: texture detail or a rim or corner, whichever is more, faded with distance.</summary>
    public static float FeatureScore(in RoomHit hit)
    {
        Vector2 at = hit.TextureMetres();
        float detail = RoomTexture.Of(hit.Material).DetailAt(at.X, at.Y);
        (float nearest, float second) = hit.EdgeDistances();
        float rim = nearest > EdgeBand ? 0f : second > EdgeBand ? EdgeScore : CornerScore;
        float nearness = MathF.Min(1f, NearDistance / MathF.Max(hit.Distance, 1e-3f));
        return MathF.Max(detail, rim) * nearness;
    }

    private void LookForFeature(ArPose camera, float tanHalf, float aspect)
    {
        float best = -1f;
        Vector3 bestPoint = default;
        for (int c = 0; c < CandidatesPerAttempt; c++)
        {
            float u = (_featureRandom.NextSingle() * 2f) - 1f;
            float v = (_featureRandom.NextSingle() * 2f) - 1f;
            Vector3 local = Vector3.Normalize(new Vector3(u * tanHalf * aspect, v * tanHalf, 1f));
            Vector3 direction = Vector3.Transform(local, camera.Rotation);
            if (!_room.Raycast(camera.Position, direction, MaxRayDistance, out RoomHit hit))
            {
                continue;
            }

            hit = OnSoftCover(camera.Position, direction, hit);

            float score = FeatureScore(hit);
            if (score > best)
            {
                best = score;
                bestPoint = hit.Point;
            }
        }

        float chance = _featureRandom.NextSingle();
        if (best < 0f || chance * SureScore >= best)
        {
            return;
        }

        Vector3 jitter = new Vector3(_featureRandom.NextSingle(), _featureRandom.NextSingle(), _featureRandom.NextSingle()) - new Vector3(0.5f);
        AddPoint(bestPoint + (jitter * (2f * FeatureJitter)));
    }

    /// <summary>
    /// A hit that lies under a thin soft prop (a rug on the floor, within <see cref="SoftCoverDepth"/> of it) is
    /// seen on the prop: its texture is what the camera sees there. Soft props with nothing behind them give no hit.
    /// </summary>
    private RoomHit OnSoftCover(Vector3 origin, Vector3 direction, RoomHit hit)
    {
        for (int i = 0; i < _props.Length; i++)
        {
            RoomProp prop = _props[i];
            if (!prop.Solid && prop.Intersect(origin, direction, out float distance) && distance <= hit.Distance && hit.Distance - distance <= SoftCoverDepth)
            {
                Vector3 point = origin + (direction * distance);
                Vector3 normal = Vector3.Transform(RoomProp.Faces[prop.FaceOf(prop.ToLocal(point))].Normal, prop.Rotation);
                return new RoomHit(distance, point, normal, null, prop);
            }
        }

        return hit;
    }

    private void CastRay(Vector3 origin, Vector3 direction, SessionState session, int frame, List<ArPlane> newPlanes)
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
        if (hitSurface is not null && session.Config.PlaneFinding && nearest <= MaxPlaneDistance)
        {
            Grow(hitSurface, hitLocal, session, frame, newPlanes);
        }
    }

    internal void AddPoint(Vector3 point)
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
