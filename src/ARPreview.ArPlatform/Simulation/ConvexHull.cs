/*
 * Builds, clips, thins and measures convex polygons held in spans. Methods that change a polygon
 * return its new corner count, and slots past that count hold leftovers, so callers must slice
 * before passing it on. Build produces the counter-clockwise order that the inside and overlap
 * tests rely on, because they read the sign of Cross as the side of an edge. Nothing is kept
 * between calls.
 */
using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// Convex polygons in a surface's local (x, z) plane, counter-clockwise with x right and z up.
/// Every operation works in caller-supplied buffers, so plane growth allocates nothing.
/// </summary>
internal static class ConvexHull
{
    /// <summary>
    /// Compared with a cross product, which is distance times edge length: along an edge of length
    /// 2, a point up to 0.000005 outside still counts as inside.
    /// </summary>
    private const float InsideTolerance = 1e-5f;

    /// <summary>Sorts <paramref name="points"/> in place and writes their hull (at most points + 1 slots needed).</summary>
    public static int Build(Span<Vector2> points, Span<Vector2> hull)
    {
        // Fewer than three points are copied unsorted. Larger inputs whose points all coincide or
        // lie on one line come back as two points, so a result below 3 has no area.
        int n = points.Length;
        if (n < 3)
        {
            points.CopyTo(hull);
            return n;
        }

        SortLexicographically(points);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            // Popping on zero as well as on right turns drops collinear and duplicate points,
            // leaving only true corners.
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            hull[k++] = points[i];
        }

        // Keeps the return pass from popping the finished lower chain; its last point is the upper
        // chain's start.
        int lower = k + 1;
        for (int i = n - 2; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            hull[k++] = points[i];
        }

        // The return pass ends on the starting point again, hence the extra slot and the minus
        // one. A unit square writes 5 points and returns 4.
        return k - 1;
    }

    /// <summary>Clips a convex polygon to the rectangle |x| ≤ half.X, |z| ≤ half.Y; output and scratch need count + 4 slots.</summary>
    public static int ClipToRectangle(Span<Vector2> polygon, int count, Vector2 half, Span<Vector2> scratch)
    {
        // Each pass reads what the last one wrote. The even number of passes leaves the result in
        // polygon, and each can add one corner to a convex shape, hence count + 4.
        count = ClipEdge(polygon, count, scratch, new Vector2(1f, 0f), half.X);
        count = ClipEdge(scratch, count, polygon, new Vector2(-1f, 0f), half.X);
        count = ClipEdge(polygon, count, scratch, new Vector2(0f, 1f), half.Y);
        count = ClipEdge(scratch, count, polygon, new Vector2(0f, -1f), half.Y);
        return count;
    }

    /// <summary>Drops the corners that add the least area until at most <paramref name="max"/> remain.</summary>
    public static int Reduce(Span<Vector2> polygon, int count, int max)
    {
        // A triangle is never reduced, even when max is below 3. Areas are measured again each
        // round because a removal changes both neighbours' triangles.
        while (count > max && count > 3)
        {
            int weakest = 0;
            float weakestArea = float.PositiveInfinity;
            for (int i = 0; i < count; i++)
            {
                Vector2 prev = polygon[(i + count - 1) % count];
                Vector2 next = polygon[(i + 1) % count];
                float area = MathF.Abs(Cross(prev, polygon[i], next));
                if (area < weakestArea)
                {
                    weakestArea = area;
                    weakest = i;
                }
            }

            // Closes the gap in place, keeping corner order; CopyTo handles the overlapping
            // ranges.
            polygon[(weakest + 1)..count].CopyTo(polygon[weakest..]);
            count--;
        }

        return count;
    }

    /// <summary>
    /// Needs counter-clockwise order: the point must lie left of each edge, within the tolerance.
    /// </summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3)
        {
            return false;
        }

        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 a = polygon[i];
            Vector2 b = polygon[(i + 1) % polygon.Length];
            if (Cross(a, b, point) < -InsideTolerance)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Distance from a point to the polygon; 0 inside.</summary>
    public static float Distance(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length == 0)
        {
            return float.PositiveInfinity;
        }

        if (Contains(polygon, point))
        {
            return 0f;
        }

        // One or two points also work here: the wrapped edge becomes a single point or the same
        // segment twice.
        float best = float.PositiveInfinity;
        for (int i = 0; i < polygon.Length; i++)
        {
            best = MathF.Min(best, SegmentDistance(polygon[i], polygon[(i + 1) % polygon.Length], point));
        }

        return best;
    }

    /// <summary>Whether two convex polygons overlap or touch (separating-axis test).</summary>
    public static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length < 3 || b.Length < 3)
        {
            return false;
        }

        // Both directions are needed, since the separating line may run along an edge of either
        // polygon.
        return !HasSeparatingEdge(a, b) && !HasSeparatingEdge(b, a);
    }

    /// <summary>
    /// Shoelace sum; the absolute value makes winding irrelevant. A 2 by 1 rectangle at the origin
    /// sums to 4 and gives 2.
    /// </summary>
    public static float Area(ReadOnlySpan<Vector2> polygon)
    {
        float sum = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 p = polygon[i];
            Vector2 q = polygon[(i + 1) % polygon.Length];
            sum += (p.X * q.Y) - (q.X * p.Y);
        }

        return MathF.Abs(sum) * 0.5f;
    }

    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> other)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            Vector2 a = edges[i];
            Vector2 b = edges[(i + 1) % edges.Length];
            bool allOutside = true;
            foreach (Vector2 p in other)
            {
                // One point on or inside the edge's line rules that edge out. A zero-length edge
                // gives 0 and so never separates.
                if (Cross(a, b, p) >= -InsideTolerance)
                {
                    allOutside = false;
                    break;
                }
            }

            if (allOutside)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Keeps the side where the dot product with axis is at most limit.
    /// </summary>
    private static int ClipEdge(Span<Vector2> input, int count, Span<Vector2> output, Vector2 axis, float limit)
    {
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 current = input[i];
            Vector2 next = input[(i + 1) % count];
            float dc = Vector2.Dot(current, axis) - limit;
            float dn = Vector2.Dot(next, axis) - limit;
            if (dc <= 0f)
            {
                output[written++] = current;
            }

            // Strict signs stop a corner exactly on the limit from being written twice, and keep
            // the divisor nonzero. With dc = -1 and dn = 3, t is 0.25.
            if ((dc < 0f && dn > 0f) || (dc > 0f && dn < 0f))
            {
                float t = dc / (dc - dn);
                output[written++] = current + ((next - current) * t);
            }
        }

        return written;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends; a zero-length segment uses a,
        // avoiding division by zero.
        float t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>
    /// Twice the signed area of triangle o, a, b; positive when b lies left of the line from o to
    /// a.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    /// <summary>Insertion sort by x, then z; the inputs are small and the framework sort would box its comparer.</summary>
    private static void SortLexicographically(Span<Vector2> points)
    {
        for (int i = 1; i < points.Length; i++)
        {
            Vector2 item = points[i];
            int j = i - 1;
            // The z tie-break orders points sharing an x, which Build's chains depend on.
            while (j >= 0 && (points[j].X > item.X || (points[j].X == item.X && points[j].Y > item.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = item;
        }
    }
}
