using System.Numerics;
using ARPreview.Engine.Rendering.Lighting;

namespace ARPreview.Engine.Tests.Rendering;

/// <summary>The environment light's pieces: the cube map's geometry, its irradiance harmonics, the specular pre-filter and the split-sum table.</summary>
public sealed class EnvironmentLightTests
{
    private static CubeMap Filled(int size, Func<Vector3, Vector3> radiance)
    {
        var map = new CubeMap(size);
        for (int f = 0; f < 6; f++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++) map.Faces[f][y * size + x] = radiance(CubeMap.Direction(f, x, y, size));
            }
        }
        return map;
    }

    [Fact]
    public void Every_texel_direction_falls_back_on_its_own_texel_and_the_texels_cover_the_sphere()
    {
        const int size = 8;
        float solidAngle = 0f;
        for (int f = 0; f < 6; f++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    Assert.Equal((f, x, y), CubeMap.Texel(CubeMap.Direction(f, x, y, size), size));
                    solidAngle += CubeMap.SolidAngle(x, y, size);
                }
            }
        }
        Assert.Equal(4f * MathF.PI, solidAngle, 3);
    }

    public static TheoryData<string, Vector3, int> FaceCentres() => new()
    {
        { "+X", Vector3.UnitX, 0 },
        { "-X", -Vector3.UnitX, 1 },
        { "+Y", Vector3.UnitY, 2 },
        { "-Y", -Vector3.UnitY, 3 },
        { "+Z", Vector3.UnitZ, 4 },
        { "-Z", -Vector3.UnitZ, 5 },
    };

    [Theory]
    [MemberData(nameof(FaceCentres))]
    public void Each_axis_looks_through_the_middle_of_its_face_in_gl_order(string axis, Vector3 direction, int face)
    {
        var (f, x, y) = CubeMap.Texel(direction, 4);
        Assert.True(f == face, axis);
        Assert.InRange(x, 1, 2);
        Assert.InRange(y, 1, 2);
        Assert.True(Vector3.Dot(CubeMap.Direction(face, 1.5f, 1.5f, 4), direction) > 0.9999f, axis);
    }

    [Fact]
    public void A_uniform_environment_lights_every_normal_by_pi_times_its_radiance()
    {
        var radiance = new Vector3(0.8f, 0.5f, 0.25f);
        var harmonics = IrradianceHarmonics.Project(Filled(16, _ => radiance));
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 2, -3)) })
        {
            var irradiance = IrradianceHarmonics.Evaluate(harmonics, n);
            Assert.True(Vector3.Distance(irradiance, radiance * MathF.PI) < 0.01f * MathF.PI, $"{n}: {irradiance}");
        }
    }

    [Fact]
    public void A_sky_above_lights_an_upward_face_fully_a_side_face_half_and_a_downward_face_hardly()
    {
        // White above the horizon, black below: the exact irradiance is π up, π/2 sideways and 0 down; nine
        // harmonics come within a tenth of π.
        var harmonics = IrradianceHarmonics.Project(Filled(32, d => d.Y > 0f ? Vector3.One : Vector3.Zero));
        Assert.Equal(MathF.PI, IrradianceHarmonics.Evaluate(harmonics, Vector3.UnitY).X, 0.1f * MathF.PI);
        Assert.Equal(MathF.PI / 2f, IrradianceHarmonics.Evaluate(harmonics, Vector3.UnitX).Y, 0.05f * MathF.PI);
        Assert.Equal(MathF.PI / 2f, IrradianceHarmonics.Evaluate(harmonics, -Vector3.UnitZ).Z, 0.05f * MathF.PI);
        Assert.InRange(IrradianceHarmonics.Evaluate(harmonics, -Vector3.UnitY).X, -0.1f * MathF.PI, 0.1f * MathF.PI);
    }

    [Fact]
    public void Pre_filtering_keeps_a_uniform_environment_uniform_at_every_roughness()
    {
        var levels = SpecularPrefilter.Filter(Filled(16, _ => new Vector3(0.6f)), 5, 32);
        Assert.Equal([16, 8, 4, 2, 1], levels.Select(l => l.Size));
        foreach (var level in levels)
        {
            foreach (var face in level.Faces)
            {
                foreach (var texel in face) Assert.Equal(0.6f, texel.X, 0.001f);
            }
        }
    }

    [Fact]
    public void Rougher_levels_blur_a_two_colour_environment_more_and_keep_its_sides()
    {
        // Red where x > 0, blue where x < 0. Looking straight along +X every level stays red; looking just past the
        // edge (a little toward +X) the smooth level is pure red and the rough ones take in blue.
        var levels = SpecularPrefilter.Filter(Filled(32, d => d.X > 0f ? Vector3.UnitX : Vector3.UnitZ), 6, 64);
        foreach (var level in levels) Assert.True(level.Sample(Vector3.UnitX).X > 0.9f, $"level of {level.Size} along +X");
        var nearEdge = Vector3.Normalize(new Vector3(0.15f, 0f, 1f));
        float[] blue = [.. levels.Select(l => l.Sample(nearEdge).Z)];
        Assert.True(blue[0] < 0.01f, $"the sharp level mixes {blue[0]} blue in");
        Assert.True(blue[^1] > 0.2f, $"the roughest level mixes only {blue[^1]} blue in");
        // Levels 1 and 2 read texels about as far from the edge; the rougher one takes in more blue. (Coarser levels
        // read texels further from the edge, so they are not compared with each other.)
        Assert.True(blue[2] > blue[1] + 0.1f, $"levels 1 and 2 mix {blue[1]} and {blue[2]} blue in");
    }

    public static TheoryData<float, float> ViewsAndRoughness() => new()
    {
        { 1f, 0.05f }, { 0.5f, 0.05f }, { 1f, 0.5f }, { 0.3f, 0.5f }, { 1f, 1f }, { 0.1f, 1f },
    };

    [Theory]
    [MemberData(nameof(ViewsAndRoughness))]
    public void The_split_sum_table_never_reflects_more_than_arrives(float cosine, float roughness)
    {
        // F0 = 1 reflects A + B of the light; no view and no roughness may make it more than all of it.
        var ab = SplitSumTable.Integrate(cosine, roughness, 512);
        Assert.InRange(ab.X, 0f, 1f);
        Assert.InRange(ab.Y, 0f, 1f);
        Assert.InRange(ab.X + ab.Y, 0.3f, 1.01f);
    }

    [Fact]
    public void A_smooth_mirror_reflects_all_light_and_roughness_loses_some_at_grazing_angles()
    {
        Assert.Equal(1f, SplitSumTable.Integrate(0.9f, 0.02f, 256) is var smooth ? smooth.X + smooth.Y : 0f, 0.02f);
        var rough = SplitSumTable.Integrate(0.2f, 1f, 1024);
        Assert.True(rough.X + rough.Y < 0.9f, $"a rough surface at a grazing view keeps {rough.X + rough.Y}");
        // Facing the surface, Fresnel hardly adds to F0: B is small; at a grazing view it grows.
        Assert.True(SplitSumTable.Integrate(1f, 0.3f, 256).Y < 0.05f);
        Assert.True(SplitSumTable.Integrate(0.1f, 0.3f, 256).Y > 0.1f);
    }

    [Fact]
    public void The_table_runs_by_roughness_down_and_by_view_across()
    {
        var table = SplitSumTable.Compute(8, 64);
        Assert.Equal(SplitSumTable.Integrate(5.5f / 8f, 2.5f / 8f, 64), table[2 * 8 + 5]);
    }
}
