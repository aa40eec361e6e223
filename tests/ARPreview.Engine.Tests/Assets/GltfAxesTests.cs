/*
 * GltfAxes converts glTF arrays to the engine's axes: x is negated, v becomes 1 - v, and each
 * triangle's second and third corners are swapped. The tests cover the forms that work in place
 * and those that write to another array, and the latter must leave their source as it was. Lengths
 * on both sides of a multiple of eight are used, so that whole registers and the leftover tail are
 * both run.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ARPreview.Engine.Assets;

namespace ARPreview.Engine.Tests.Assets;

public class GltfAxesTests
{
    // Lengths around the eight-point registers: none, the tail alone, whole registers, registers and a tail.
    public static TheoryData<int> Lengths() => new() { 0, 1, 7, 8, 9, 16, 25 };

    /// <summary>
    /// All three components depend on i, so a value from the wrong place shows. x is never zero, so
    /// a missed negation shows too.
    /// </summary>
    private static Vector3[] Points(int count) => [.. Enumerable.Range(0, count).Select(static i => new Vector3(i + 0.5f, -2f * i, 100f - i))];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Mirroring_negates_x_alone_of_every_point(int count)
    {
        var points = Points(count);

        Assert.True(GltfAxes.MirrorX(points));

        Assert.Equal(Points(count).Select(static p => new Vector3(-p.X, p.Y, p.Z)), points);
    }

    /// <summary>
    /// With 25 points, 0 to 23 fill three groups of eight and point 24 is the tail.
    /// </summary>
    [Theory]
    [InlineData(3, float.NaN)] // in a register
    [InlineData(24, float.PositiveInfinity)] // in the tail
    [InlineData(10, float.NegativeInfinity)]
    public void A_component_that_is_not_finite_is_reported_and_the_rest_still_mirrored(int at, float bad)
    {
        var points = Points(25);
        points[at].Y = bad;

        Assert.False(GltfAxes.MirrorX(points));

        // The first and last points are mirrored wherever the fault lies. With the fault at 24,
        // that point's own x is still negated.
        Assert.Equal(-Points(25)[0].X, points[0].X);
        Assert.Equal(-Points(25)[24].X, points[24].X);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Flipping_turns_v_into_one_minus_v_and_keeps_u(int count)
    {
        // A function and not an array, because FlipV overwrites its input and the expected values
        // need an unchanged set.
        Vector2[] Uvs() => [.. Enumerable.Range(0, count).Select(static i => new Vector2(i * 0.25f, i * 0.125f))];
        var uvs = Uvs();

        GltfAxes.FlipV(uvs);

        Assert.Equal(Uvs().Select(static uv => new Vector2(uv.X, 1f - uv.Y)), uvs);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Points_mirrored_into_another_array_come_with_the_bounds_of_the_mirrored_points(int count)
    {
        var source = Points(count);
        var into = new Vector3[count];

        // The method takes flat floats, three to a point, so both arrays are viewed as such
        // without copying.
        Assert.True(GltfAxes.MirrorPoints(MemoryMarshal.Cast<Vector3, float>(source.AsSpan()), MemoryMarshal.Cast<Vector3, float>(into.AsSpan()), out var bounds));

        var expected = Points(count).Select(static p => new Vector3(-p.X, p.Y, p.Z)).ToArray();
        Assert.Equal(expected, into);
        Assert.Equal(Points(count), source);
        // Aggregate throws on an empty sequence, and no points have no bounds to compare.
        if (count == 0) return;
        Assert.Equal(expected.Aggregate(Vector3.Min), bounds.Min);
        Assert.Equal(expected.Aggregate(Vector3.Max), bounds.Max);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Directions_and_texture_coordinates_converted_into_another_array_leave_the_source_alone(int count)
    {
        var directions = Points(count);
        var mirrored = new Vector3[count];
        Vector2[] Uvs() => [.. Enumerable.Range(0, count).Select(static i => new Vector2(i * 0.25f, i * 0.125f))];
        var uvs = Uvs();
        var flipped = new Vector2[count];

        GltfAxes.MirrorDirections(MemoryMarshal.Cast<Vector3, float>(directions.AsSpan()), MemoryMarshal.Cast<Vector3, float>(mirrored.AsSpan()));
        GltfAxes.FlipV(MemoryMarshal.Cast<Vector2, float>(uvs.AsSpan()), MemoryMarshal.Cast<Vector2, float>(flipped.AsSpan()));

        Assert.Equal(Points(count).Select(static p => new Vector3(-p.X, p.Y, p.Z)), mirrored);
        Assert.Equal(Uvs().Select(static uv => new Vector2(uv.X, 1f - uv.Y)), flipped);
        Assert.Equal(Points(count), directions);
        Assert.Equal(Uvs(), uvs);
    }

    // Triangles of six vertices: every index below the count, or one at or above it at some corner.
    public static TheoryData<uint[], int> CheckedTriangles() => new()
    {
        { [0, 1, 2, 3, 4, 5], -1 },
        { [6, 1, 2, 3, 4, 5], 0 },
        { [0, 1, 2, 3, 9, 5], 4 },
        { [0, 1, 2, 3, 4, uint.MaxValue], 5 },
        { [0, 1, 7, 3, 8, 5], 2 },
    };

    /// <summary>
    /// The second value is the place of the first bad index in the array, not the index itself, or
    /// -1 for none. uint.MaxValue would turn into -1 as an int, so the range has to be checked on
    /// the unsigned value.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckedTriangles))]
    public void Turning_a_triangle_list_into_another_array_finds_the_first_index_outside_the_vertices(uint[] source, int firstOutside)
    {
        var into = new int[source.Length];

        int at = GltfAxes.ReverseWinding(source, into, vertexCount: 6);

        Assert.Equal(firstOutside, at);
        // Only triangles before the faulty one are compared: a fault at 4 gives 4 / 3 * 3 = 3, so
        // the first triangle must be turned, while a fault at 2 gives 0 and nothing is compared.
        int done = at < 0 ? source.Length : at / 3 * 3;
        for (int t = 0; t < done; t += 3) Assert.Equal([(int)source[t], (int)source[t + 2], (int)source[t + 1]], into[t..(t + 3)]);
    }

    [Fact]
    public void Reversing_the_winding_swaps_the_second_and_third_corner_of_each_triangle()
    {
        int[] triangles = [0, 1, 2, 3, 4, 5, 6, 7, 8];

        GltfAxes.ReverseWinding(triangles);

        Assert.Equal([0, 2, 1, 3, 5, 4, 6, 8, 7], triangles);
    }
}
