using System.Numerics;

namespace ARPreview.Tests.Shared;

/// <summary>
/// The plane polygons' ear clipping in its plain form: every corner's ear test looks at every remaining point.
/// The triangulator the plane visuals use must give exactly its triangles; the tests compare the two and the
/// benchmarks time them side by side. Each project that needs it compiles this same file.
/// </summary>
internal static class EveryPointEarClipping
{
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        int n = points.Count;
        if (n < 3) return [];

        float sum = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++) sum += points[p].X * points[q].Y - points[q].X * points[p].Y;
        bool counterClockwise = sum * 0.5f > 0f;
        int[] walk = new int[n];
        for (int i = 0; i < n; i++) walk[i] = counterClockwise ? i : n - 1 - i;

        var triangles = new List<int>((n - 2) * 3);
        int remaining = n;
        int attemptsLeft = 2 * remaining;
        for (int v = remaining - 1; remaining > 2;)
        {
            if (attemptsLeft-- <= 0) break;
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
        triangles.Reverse();
        return [.. triangles];
    }

    private static bool IsEar(IReadOnlyList<Vector2> points, int[] walk, int remaining, int u, int v, int w)
    {
        var a = points[walk[u]];
        var b = points[walk[v]];
        var c = points[walk[w]];
        if (Cross(a, b, c) <= float.Epsilon) return false;
        for (int p = 0; p < remaining; p++)
        {
            if (p == u || p == v || p == w) continue;
            var q = points[walk[p]];
            if (Cross(a, b, q) >= 0f && Cross(b, c, q) >= 0f && Cross(c, a, q) >= 0f) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
