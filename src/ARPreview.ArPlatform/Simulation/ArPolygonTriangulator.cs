using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// Ear-clipping triangulation of a plane polygon given as (x, z) points, shipped with the platform
/// for plane visuals. The triangles come out wound clockwise seen from the side the plane normal
/// points to, whatever the orientation of the input.
/// </summary>
public static class ArPolygonTriangulator
{
    /// <summary>
    /// Three indices into <paramref name="polygon"/> per triangle; n − 2 triangles for a simple
    /// polygon, none for fewer than three points. A polygon that is not simple gets the triangles
    /// found before the clipping gives up.
    /// </summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> polygon)
    {
        int n = polygon.Count;
        if (n < 3)
        {
            return [];
        }

        int[] walk = new int[n];
        bool forward = SignedArea(polygon) > 0f;
        for (int i = 0; i < n; i++)
        {
            walk[i] = forward ? i : n - 1 - i;
        }

        var indices = new List<int>((n - 2) * 3);
        int remaining = n;
        int corner = 0;
        int misses = 0;
        while (remaining > 2)
        {
            if (misses >= 2 * remaining)
            {
                break;
            }

            int previous = (corner + remaining - 1) % remaining;
            int next = (corner + 1) % remaining;
            if (IsEar(polygon, walk, remaining, previous, corner, next))
            {
                indices.Add(walk[previous]);
                indices.Add(walk[corner]);
                indices.Add(walk[next]);
                Array.Copy(walk, corner + 1, walk, corner, remaining - corner - 1);
                remaining--;
                misses = 0;
                corner = remaining == 0 ? 0 : corner % remaining;
            }
            else
            {
                misses++;
                corner = next;
            }
        }

        indices.Reverse();
        return [.. indices];
    }

    private static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        float sum = 0f;
        Vector2 p = polygon[^1];
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector2 q = polygon[i];
            sum += (p.X * q.Y) - (q.X * p.Y);
            p = q;
        }

        return sum * 0.5f;
    }

    private static bool IsEar(IReadOnlyList<Vector2> polygon, int[] walk, int remaining, int previous, int corner, int next)
    {
        Vector2 a = polygon[walk[previous]];
        Vector2 b = polygon[walk[corner]];
        Vector2 c = polygon[walk[next]];
        if (Cross(a, b, c) <= 0f)
        {
            return false;
        }

        for (int i = 0; i < remaining; i++)
        {
            if (i != previous && i != corner && i != next && InTriangle(polygon[walk[i]], a, b, c))
            {
                return false;
            }
        }

        return true;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f;

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}
