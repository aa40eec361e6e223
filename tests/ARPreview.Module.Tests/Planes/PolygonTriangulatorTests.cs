/*
 * Checks the triangulator on convex, concave, degenerate and self-crossing polygons given as lists
 * of 2D points. One group of tests judges the triangles by their properties, such as count,
 * winding and covered area; another compares them index by index with a plain ear-clipping
 * reference. The helpers at the end generate the larger shapes counter-clockwise, and the data
 * methods add each shape in both directions. The remaining tests cover short input, the kind of
 * list passed in and reuse of the output list.
 */
using System.Numerics;
using ARPreview.Tests.Shared;

namespace ARPreview.Module.Tests.Planes;

public class PolygonTriangulatorTests
{
    private static readonly Vector2[] Square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
    /// <summary>
    /// The fixtures run counter-clockwise. The concave corner here is (1, 1), and the area is 3.
    /// </summary>
    private static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
    private static readonly Vector2[] Arrow = [new(0, 0), new(2, 1), new(4, 0), new(2, 4)];
    /// <summary>
    /// The notches at (4, 1) and (2, 1) are the concave corners.
    /// </summary>
    private static readonly Vector2[] Comb = [new(0, 0), new(5, 0), new(5, 3), new(4, 1), new(3, 3), new(2, 1), new(1, 3), new(0, 1)];

    public static TheoryData<string, Vector2[]> SimplePolygons()
    {
        var data = new TheoryData<string, Vector2[]>();
        void Both(string name, Vector2[] counterClockwise)
        {
            data.Add(name + " counter-clockwise", counterClockwise);
            // Reversing the points keeps the shape and flips its winding, and the output must be
            // clockwise either way.
            data.Add(name + " clockwise", [.. counterClockwise.Reverse()]);
        }
        Both("triangle", [new(0, 0), new(1, 0), new(0, 1)]);
        Both("square", Square);
        Both("convex 64-gon", RegularPolygon(64, 0.7f));
        Both("concave L", LShape);
        Both("concave arrow", Arrow);
        Both("concave comb", Comb);
        Both("concave star", Star(9));
        return data;
    }

    [Theory]
    [MemberData(nameof(SimplePolygons))]
    public void Simple_polygons_give_n_minus_2_clockwise_triangles_covering_them(string name, Vector2[] polygon)
    {
        int[] triangles = PolygonTriangulator.Triangulate(polygon);

        // The L has 6 points and so needs 4 triangles, or 12 indices.
        Assert.True(triangles.Length == (polygon.Length - 2) * 3, $"{name}: {triangles.Length / 3} triangles");
        float covered = 0f;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            Assert.All([a, b, c], i => Assert.InRange(i, 0, polygon.Length - 1));
            Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
            float twiceArea = Cross(polygon[a], polygon[b], polygon[c]);
            // A negative cross product means clockwise; zero fails too, so triangles without area
            // are rejected.
            Assert.True(twiceArea < 0f, $"{name}: triangle {t / 3} is not clockwise seen from +Y");
            covered += -twiceArea * 0.5f;
        }
        // Each triangle adds a positive area, so a gap, an overlap or a piece outside the polygon
        // that isn't balanced by another changes the sum. The comparison is to three decimals.
        Assert.Equal(MathF.Abs(PolygonTriangulator.SignedArea(polygon)), covered, 3);
    }

    /// <summary>Simple polygons of every kind the walk meets: convex, concave, with collinear runs, large and random.</summary>
    public static TheoryData<string, Vector2[]> PolygonsToCompare()
    {
        var data = new TheoryData<string, Vector2[]>();
        foreach (var row in SimplePolygons()) data.Add((string)row[0], (Vector2[])row[1]);
        void Both(string name, Vector2[] counterClockwise)
        {
            data.Add(name + " counter-clockwise", counterClockwise);
            data.Add(name + " clockwise", [.. counterClockwise.Reverse()]);
        }
        Both("convex 1024-gon", RegularPolygon(1024, 2.5f));
        // The midpoints of the sides give a cross product of zero, a corner that is neither convex
        // nor concave.
        Both("square with collinear points on its sides", [new(0, 0), new(0.5f, 0), new(1, 0), new(1, 0.5f), new(1, 1), new(0.5f, 1), new(0, 1), new(0, 0.5f)]);
        Both("comb of 40 teeth", Teeth(40));
        Both("star of 128 tips", Star(128));
        // The fixed seed repeats the same polygons in each run. The sizes share one generator, so
        // changing one size also changes the polygons after it.
        var random = new Random(19);
        foreach (int n in new[] { 7, 33, 200, 1024 }) Both($"random star-shaped {n}-gon", RandomStarShaped(random, n));
        return data;
    }

    [Theory]
    [MemberData(nameof(PolygonsToCompare))]
    public void The_triangles_are_exactly_those_of_the_ear_test_that_looks_at_every_point(string name, Vector2[] polygon)
    {
        var triangles = new List<int>();

        PolygonTriangulator.Triangulate(polygon, triangles);

        int[] expected = EveryPointEarClipping.Triangulate(polygon);
        // Checks the reference first, so that a bad fixture isn't mistaken for a fault in the
        // triangulator.
        Assert.True(expected.Length == (polygon.Length - 2) * 3, $"{name}: the fixture is not simple");
        // The order counts too: the same triangles in another sequence, or starting at another
        // corner, fail.
        Assert.Equal(expected, triangles);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fewer_than_three_points_give_no_triangles(int count)
    {
        var points = new List<Vector2> { new(0, 0), new(1, 0) }.Take(count).ToList();
        // Old content shows that the list is emptied even when there is nothing to add.
        var triangles = new List<int> { 9, 9, 9 };

        PolygonTriangulator.Triangulate(points, triangles);

        Assert.Empty(triangles);
    }

    [Fact]
    public void A_self_crossing_polygon_ends_with_indices_into_the_input()
    {
        // Taking every second corner, 0, 2, 4, 1, 3, makes the edges cross.
        Vector2[] pentagram = [.. Enumerable.Range(0, 5).Select(i => RegularPolygon(5, 1f)[i * 2 % 5])];

        int[] triangles = PolygonTriangulator.Triangulate(pentagram);

        // A full result would be 3 triangles, or 9 indices. Fewer are accepted here, but they must
        // be whole triangles.
        Assert.True(triangles.Length % 3 == 0 && triangles.Length <= 9);
        Assert.All(triangles, i => Assert.InRange(i, 0, 4));
    }

    [Theory]
    [MemberData(nameof(SimplePolygons))]
    public void A_list_an_array_and_any_other_read_only_list_of_the_same_points_give_the_same_triangles(string name, Vector2[] polygon)
    {
        var fromList = new List<int>();
        var fromArray = new List<int>();
        var fromOther = new List<int>();

        PolygonTriangulator.Triangulate(new List<Vector2>(polygon), fromList);
        PolygonTriangulator.Triangulate(polygon, fromArray);
        PolygonTriangulator.Triangulate(Array.AsReadOnly(polygon), fromOther);

        // Without this count, three empty results would pass as equal.
        Assert.True(fromList.Count == (polygon.Length - 2) * 3, name);
        Assert.Equal(fromList, fromArray);
        Assert.Equal(fromList, fromOther);
    }

    [Fact]
    public void A_reused_list_is_refilled_not_appended()
    {
        var triangles = new List<int>();
        PolygonTriangulator.Triangulate(LShape, triangles);
        PolygonTriangulator.Triangulate(Square, triangles);

        // The L leaves 12 indices and the square needs 6; appending would give 18.
        Assert.Equal(6, triangles.Count);
    }

    /// <summary>
    /// Twice the signed area of the triangle, positive when a, b, c run counter-clockwise.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static Vector2[] RegularPolygon(int n, float radius) =>
        [.. Enumerable.Range(0, n).Select(i => new Vector2(MathF.Cos(i * 2 * MathF.PI / n), MathF.Sin(i * 2 * MathF.PI / n)) * radius)];

    /// <summary>
    /// After the base, the points run from right to left, a tip at height 3 and then a valley at
    /// height 1. Two teeth give (0, 0), (2, 0), (2, 3), (1.5, 1), (1, 3), (0.5, 1).
    /// </summary>
    private static Vector2[] Teeth(int count) =>
        [new(0, 0), new(count, 0), .. Enumerable.Range(0, count).SelectMany(i => new Vector2[] { new(count - i, 3), new(count - i - 0.5f, 1) })];

    /// <summary>
    /// The angles grow steadily and the radii stay from 0.3 to below 1.3, so the outline goes once
    /// round the origin without crossing itself, whatever the random values.
    /// </summary>
    private static Vector2[] RandomStarShaped(Random random, int n) =>
        [.. Enumerable.Range(0, n).Select(i =>
        {
            float angle = i * 2 * MathF.PI / n;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (0.3f + random.NextSingle());
        })];

    /// <summary>
    /// Even points are tips at radius 1 and odd ones inner corners at 0.4, so 9 tips give 18
    /// points.
    /// </summary>
    private static Vector2[] Star(int tips) =>
        [.. Enumerable.Range(0, tips * 2).Select(i =>
        {
            float angle = i * MathF.PI / tips;
            float radius = i % 2 == 0 ? 1f : 0.4f;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        })];
}
