using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// Ear clipping of a simple 2D polygon given as (x, z) points in order. The result lists three indices per
/// triangle, indices into the input list, every triangle wound clockwise as seen from +Y (the engine's front
/// face for a plane whose normal is its local +Y), whatever the orientation of the input.
/// A polygon with fewer than three points gives no triangles; a polygon that is not simple gives the
/// triangles found before the walk gives up.
/// </summary>
/// <remarks>
/// The ear test asks whether any remaining point lies in the corner's triangle. In a simple polygon, if any
/// point does, a corner that is not convex does too (the one inside farthest from the diagonal is such a
/// corner), so only those corners are looked at: they are kept in a list and updated as ears are cut, which
/// makes a convex polygon linear instead of quadratic. The ears, and so the triangles, are the same ones.
/// </remarks>
public static class PolygonTriangulator
{
    /// <summary>Triangulates <paramref name="points"/> into a new index array.</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        var triangles = new List<int>(Math.Max(0, (points.Count - 2) * 3));
        Triangulate(points, triangles);
        return [.. triangles];
    }

    /// <summary>Clears <paramref name="triangles"/> and fills it with the triangulation of <paramref name="points"/>.</summary>
    public static void Triangulate(IReadOnlyList<Vector2> points, List<int> triangles)
    {
        triangles.Clear();
        int n = points.Count;
        if (n < 3) return;

        // The walk reads the points many times over: from a list or array straight out of its memory, otherwise copied once.
        Vector2[]? copied = null;
        ReadOnlySpan<Vector2> at = points switch
        {
            List<Vector2> list => CollectionsMarshal.AsSpan(list),
            Vector2[] array => array,
            _ => Copy(points, copied = ArrayPool<Vector2>.Shared.Rent(n)),
        };
        var walk = new Walk(n);
        var corners = new NonConvexCorners(n);
        try
        {
            // Walk counter-clockwise, so that a convex corner has a positive cross product.
            walk.Link(counterClockwise: SignedArea(at) > 0f);
            for (int i = 0; i < n; i++) corners.Update(at, in walk, i);
            ClipEars(at, ref walk, n, triangles, ref corners);
        }
        finally
        {
            corners.Return();
            walk.Return();
            if (copied is not null) ArrayPool<Vector2>.Shared.Return(copied);
        }

        // The ears come out counter-clockwise; reversed, they face +Y.
        triangles.Reverse();
    }

    /// <summary>Half the cyclic sum of p.x·q.y − q.x·p.y over consecutive pairs, starting with (last, first).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        int n = points.Count;
        float sum = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            sum += points[p].X * points[q].Y - points[q].X * points[p].Y;
        }
        return sum * 0.5f;
    }

    private static ReadOnlySpan<Vector2> Copy(IReadOnlyList<Vector2> points, Vector2[] into)
    {
        for (int i = 0; i < points.Count; i++) into[i] = points[i];
        return into.AsSpan(0, points.Count);
    }

    private static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        float sum = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            sum += points[p].X * points[q].Y - points[q].X * points[p].Y;
        }
        return sum * 0.5f;
    }

    // Tests the corner v between u and w, starting with the walk's first point; after an ear the walk goes on
    // with the clipped corner's successor as the previous point of the next corner. 2 × remaining corners
    // without an ear in a row: not simple.
    private static void ClipEars(ReadOnlySpan<Vector2> points, ref Walk walk, int remaining, List<int> triangles, ref NonConvexCorners corners)
    {
        int attemptsLeft = 2 * remaining;
        for (int u = walk.Previous[walk.First]; remaining > 2;)
        {
            if (attemptsLeft-- <= 0) return;

            int v = walk.Next[u];
            int w = walk.Next[v];
            if (!IsEar(points, u, v, w, in corners))
            {
                u = v;
                continue;
            }

            triangles.Add(u);
            triangles.Add(v);
            triangles.Add(w);
            corners.Remove(v);
            walk.Remove(v);
            remaining--;
            attemptsLeft = 2 * remaining;

            // Only the clipped corner's two neighbours have new neighbours, so only their convexity can change.
            corners.Update(points, in walk, u);
            corners.Update(points, in walk, w);
            u = w;
        }
    }

    private static bool IsEar(ReadOnlySpan<Vector2> points, int u, int v, int w, in NonConvexCorners corners)
    {
        var a = points[u];
        var b = points[v];
        var c = points[w];
        if (!IsConvex(a, b, c)) return false;
        foreach (int p in corners.Points)
        {
            if (p == u || p == v || p == w) continue;
            if (IsInsideTriangle(a, b, c, points[p])) return false;
        }
        return true;
    }

    private static bool IsConvex(Vector2 a, Vector2 b, Vector2 c) => Cross(a, b, c) > float.Epsilon;

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // Points on an edge count as inside, so a touching vertex blocks the ear.
    private static bool IsInsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f;

    /// <summary>The points whose corner in the walk is not convex, as an unordered list with each point's slot in it.</summary>
    private struct NonConvexCorners
    {
        private readonly int[] _list;
        private readonly int[] _slot;
        private int _count;

        public NonConvexCorners(int pointCount)
        {
            _list = ArrayPool<int>.Shared.Rent(pointCount);
            _slot = ArrayPool<int>.Shared.Rent(pointCount);
            _slot.AsSpan(0, pointCount).Fill(-1);
            _count = 0;
        }

        public readonly ReadOnlySpan<int> Points => _list.AsSpan(0, _count);

        /// <summary>Classifies the corner at <paramref name="point"/> between its neighbours in the walk.</summary>
        public void Update(ReadOnlySpan<Vector2> points, in Walk walk, int point)
        {
            if (IsConvex(points[walk.Previous[point]], points[point], points[walk.Next[point]])) Remove(point);
            else if (_slot[point] < 0) Add(point);
        }

        public void Remove(int point)
        {
            int slot = _slot[point];
            if (slot < 0) return;
            int last = _list[--_count];
            _list[slot] = last;
            _slot[last] = slot;
            _slot[point] = -1;
        }

        private void Add(int point)
        {
            _slot[point] = _count;
            _list[_count++] = point;
        }

        public readonly void Return()
        {
            ArrayPool<int>.Shared.Return(_list);
            ArrayPool<int>.Shared.Return(_slot);
        }
    }

    /// <summary>The remaining points as a ring: each point's predecessor and successor along the walk.</summary>
    private struct Walk
    {
        public readonly int[] Previous;
        public readonly int[] Next;
        private readonly int _count;

        public Walk(int pointCount)
        {
            Previous = ArrayPool<int>.Shared.Rent(pointCount);
            Next = ArrayPool<int>.Shared.Rent(pointCount);
            _count = pointCount;
            First = 0;
        }

        /// <summary>The point the walk starts with.</summary>
        public int First;

        /// <summary>The points in their given order, or in reverse order starting with the last point.</summary>
        public void Link(bool counterClockwise)
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                int after = i + 1 < n ? i + 1 : 0;
                int before = i > 0 ? i - 1 : n - 1;
                Next[i] = counterClockwise ? after : before;
                Previous[i] = counterClockwise ? before : after;
            }
            First = counterClockwise ? 0 : n - 1;
        }

        public readonly void Remove(int point)
        {
            Next[Previous[point]] = Next[point];
            Previous[Next[point]] = Previous[point];
        }

        public readonly void Return()
        {
            ArrayPool<int>.Shared.Return(Previous);
            ArrayPool<int>.Shared.Return(Next);
        }
    }
}
