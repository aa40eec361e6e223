/*
 * Checks ArPolygonTriangulator on small hand-made outlines. The Polygons property feeds a convex
 * square and an L shape, each in both directions, to one theory, which uses Winding to judge each
 * triangle's direction and PolygonArea as an independent measure of the whole. Two further tests
 * cover inputs with no proper triangulation: too few points, and an outline that crosses itself.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class ArPolygonTriangulatorTests
{
    private static readonly Vector2[] CounterClockwiseSquare = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];

    /// <summary>An L shape (one reflex corner), counter-clockwise with x right and z up.</summary>
    private static readonly Vector2[] LShape = [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)];

    public static TheoryData<Vector2[]> Polygons
    {
        get
        {
            var data = new TheoryData<Vector2[]>();
            data.Add(CounterClockwiseSquare);
            // The reversed copy runs clockwise, so the triangles must come out clockwise whichever
            // way the input goes round.
            data.Add([.. CounterClockwiseSquare.Reverse()]);
            data.Add(LShape);
            data.Add([.. LShape.Reverse()]);
            return data;
        }
    }

    /// <summary>
    /// Seen from above (+Y, the normal of an upward plane), x is to the right and z up the screen,
    /// so a triangle is clockwise when its (x, z) cross product is negative.
    /// </summary>
    private static float Winding(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    [Theory]
    [MemberData(nameof(Polygons))]
    public void A_simple_polygon_gives_n_minus_two_clockwise_triangles_covering_its_area(Vector2[] polygon)
    {
        int[] indices = ArPolygonTriangulator.Triangulate(polygon);
        // The square must give 2 triangles (6 indices) and the L shape 4 (12 indices).
        Assert.Equal((polygon.Length - 2) * 3, indices.Length);
        float area = 0f;
        for (int i = 0; i < indices.Length; i += 3)
        {
            float winding = Winding(polygon[indices[i]], polygon[indices[i + 1]], polygon[indices[i + 2]]);
            Assert.True(winding < 0f, $"triangle {i / 3} is not clockwise seen from above");
            // Winding is twice the signed area and negative here, so it is negated and halved.
            area += -winding / 2f;
        }

        // With the count fixed, a gap would make the sum too small and an overlap too large; the L
        // shape must reach 3.
        Assert.Equal(PolygonArea(polygon), area, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fewer_than_three_points_give_no_triangles(int count) =>
        Assert.Empty(ArPolygonTriangulator.Triangulate(CounterClockwiseSquare[..count]));

    [Fact]
    public void A_polygon_that_is_not_simple_ends_without_hanging()
    {
        // The first and third edges cross at (0.5, 0.5), and the two lobes cancel to a signed area
        // of zero.
        Vector2[] bowTie = [new(0f, 0f), new(1f, 1f), new(1f, 0f), new(0f, 1f)];
        int[] indices = ArPolygonTriangulator.Triangulate(bowTie);
        Assert.True(indices.Length <= 6);
        Assert.All(indices, i => Assert.InRange(i, 0, 3));
    }

    private static float PolygonArea(Vector2[] polygon)
    {
        float sum = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 p = polygon[i];
            Vector2 q = polygon[(i + 1) % polygon.Length];
            sum += (p.X * q.Y) - (q.X * p.Y);
        }

        return MathF.Abs(sum) / 2f;
    }
}
