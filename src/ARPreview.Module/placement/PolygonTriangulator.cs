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
        int[] walk = ArrayPool<int>.Shared.Rent(n);
        try
        {
            // Walk counter-clockwise, so that a convex corner has a positive cross product.
            bool counterClockwise = SignedArea(at) > 0f;
            for (int i = 0; i < n; i++) walk[i] = counterClockwise ? i : n - 1 - i;
            ClipEars(at, walk, n, triangles);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(walk);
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

    // Tests the corner v between u and w; after an ear the walk goes on with the clipped corner's successor
    // as the previous point of the next corner. 2 × remaining corners without an ear in a row: not simple.
    private static void ClipEars(ReadOnlySpan<Vector2> points, int[] walk, int remaining, List<int> triangles)
    {
        int attemptsLeft = 2 * remaining;
        for (int v = remaining - 1; remaining > 2;)
        {
            if (attemptsLeft-- <= 0) return;

            int u = v < remaining ? v : 0;
            v = u + 1 < remaining ? u + 1 : 0;
            int w = v + 1 < remaining ? v + 1 : 0;

            if (!IsEar(points, walk, remaining, u, v, w)) continue;

            triangles.Add(walk[u]);
            triangles.Add(walk[v]);
            triangles.Add(walk[w]);
            Array.Copy(walk, v + 1, walk, v, remaining - v - 1);
            remaining--;
            attemptsLeft = 2 * remaining;
        }
    }

    private static bool IsEar(ReadOnlySpan<Vector2> points, int[] walk, int remaining, int u, int v, int w)
    {
        var a = points[walk[u]];
        var b = points[walk[v]];
        var c = points[walk[w]];
        if (Cross(a, b, c) <= float.Epsilon) return false;
        for (int p = 0; p < remaining; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (IsInsideTriangle(a, b, c, points[walk[p]])) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // Points on an edge count as inside, so a touching vertex blocks the ear.
    private static bool IsInsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f;
}
