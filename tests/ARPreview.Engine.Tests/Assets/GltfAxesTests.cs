using System.Numerics;
using ARPreview.Engine.Assets;

namespace ARPreview.Engine.Tests.Assets;

public class GltfAxesTests
{
    // Lengths around the eight-point registers: none, the tail alone, whole registers, registers and a tail.
    public static TheoryData<int> Lengths() => new() { 0, 1, 7, 8, 9, 16, 25 };

    private static Vector3[] Points(int count) => [.. Enumerable.Range(0, count).Select(static i => new Vector3(i + 0.5f, -2f * i, 100f - i))];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Mirroring_negates_x_alone_of_every_point(int count)
    {
        var points = Points(count);

        Assert.True(GltfAxes.MirrorX(points));

        Assert.Equal(Points(count).Select(static p => new Vector3(-p.X, p.Y, p.Z)), points);
    }

    [Theory]
    [InlineData(3, float.NaN)] // in a register
    [InlineData(24, float.PositiveInfinity)] // in the tail
    [InlineData(10, float.NegativeInfinity)]
    public void A_component_that_is_not_finite_is_reported_and_the_rest_still_mirrored(int at, float bad)
    {
        var points = Points(25);
        points[at].Y = bad;

        Assert.False(GltfAxes.MirrorX(points));

        Assert.Equal(-Points(25)[0].X, points[0].X);
        Assert.Equal(-Points(25)[24].X, points[24].X);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Flipping_turns_v_into_one_minus_v_and_keeps_u(int count)
    {
        Vector2[] Uvs() => [.. Enumerable.Range(0, count).Select(static i => new Vector2(i * 0.25f, i * 0.125f))];
        var uvs = Uvs();

        GltfAxes.FlipV(uvs);

        Assert.Equal(Uvs().Select(static uv => new Vector2(uv.X, 1f - uv.Y)), uvs);
    }

    [Fact]
    public void Reversing_the_winding_swaps_the_second_and_third_corner_of_each_triangle()
    {
        int[] triangles = [0, 1, 2, 3, 4, 5, 6, 7, 8];

        GltfAxes.ReverseWinding(triangles);

        Assert.Equal([0, 2, 1, 3, 5, 4, 6, 8, 7], triangles);
    }
}
