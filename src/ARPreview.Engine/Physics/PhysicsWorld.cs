/*
 * Holds the registered box colliders and finds the nearest one a ray meets by testing them one
 * after another. Raycast skips inactive colliders and unwanted layers, then IntersectBox carries
 * the ray into the box's local space and returns the hit point and distance in world space.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Physics;

/// <summary>Ray queries against the enabled colliders of active objects.</summary>
public sealed class PhysicsWorld
{
    private readonly List<BoxCollider> _colliders = [];

    internal void Add(BoxCollider collider) => _colliders.Add(collider);

    internal void Remove(BoxCollider collider) => _colliders.Remove(collider);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask = Layers.Everything)
    {
        hit = default;
        bool found = false;
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            // The distance limit is inclusive, and on a tie the collider added first wins because
            // a later one must be strictly nearer.
            if (IntersectBox(c, ray, out float distance, out var point) && distance <= maxDistance && distance < best)
            {
                best = distance;
                hit = new RaycastHit(c, point, distance);
                found = true;
            }
        }
        return found;
    }

    // Slab test in the collider's local space; distances are measured back in world space.
    private static bool IntersectBox(BoxCollider c, Ray ray, out float distance, out Vector3 point)
    {
        distance = 0;
        point = default;
        var toLocal = c.Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        // The direction is not normalised again, so local distances may be scaled and the result
        // is measured in world space at the end.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = c.Center - c.Size * 0.5f;
        var max = c.Center + c.Size * 0.5f;
        // Starting at 0 rejects boxes behind the ray and makes a ray that begins inside a box hit
        // at its own origin.
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Component(o, axis), da = Component(d, axis), lo = Component(min, axis), hi = Component(max, axis);
            // A ray parallel to this pair of faces can't be divided by its direction; it misses
            // unless its origin lies between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            // With origin -5, direction 2 and faces at -1 and 1, the ray enters at 2 and leaves at
            // 3.
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        var localHit = o + d * tMin;
        point = Vector3.Transform(localHit, c.Transform.LocalToWorldMatrix);
        distance = Vector3.Distance(ray.Origin, point);
        return float.IsFinite(distance);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
