using System.Numerics;
using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>
/// Which meshes the window leaves out as out of view: a camera at the origin looking along +Z (60° high, 540 x 960,
/// near 0.1 m, far 20 m), and a box of the given centre and half-size.
/// </summary>
public sealed class ViewCullingTests
{
    private static readonly Matrix4x4 ViewProjection = Matrix4x4.CreateScale(1f, 1f, -1f) * RaylibDrawingDevice.GlPerspective(60f, 540f / 960f, 0.1f, 20f);

    public static TheoryData<string, Vector3, float, bool> Cases() => new()
    {
        // case, centre, half-size, out of view
        { "ahead, in the middle", new(0, 0, 4), 0.5f, false },
        { "behind the camera", new(0, 0, -4), 0.5f, true },
        { "far to the left", new(-6, 0, 4), 0.5f, true },
        { "far to the right", new(6, 0, 4), 0.5f, true },
        { "high above", new(0, 6, 4), 0.5f, true },
        { "under the floor of the view", new(0, -6, 4), 0.5f, true },
        { "across the right edge", new(1.3f, 0, 4), 0.5f, false },
        { "beyond the far plane", new(0, 0, 25), 1f, true },
        { "across the far plane", new(0, 0, 20), 1f, false },
        { "round the camera", new(0, 0, 0), 1f, false },
        { "across the near plane, beside the eye", new(0.2f, 0, 0.1f), 0.15f, false },
        { "to the left, reaching behind the eye", new(-3, 0, -0.5f), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mesh_is_left_out_only_when_its_bounds_are_beyond_one_plane_of_the_view(string @case, Vector3 centre, float half, bool outside)
    {
        var bounds = (centre - new Vector3(half), centre + new Vector3(half));
        Assert.True(outside == ViewCulling.IsOutside(bounds, ViewProjection), @case);
    }

    [Fact]
    public void The_model_matrix_moves_the_bounds_into_view_and_out()
    {
        var unit = (new Vector3(-0.5f), new Vector3(0.5f));
        Assert.False(ViewCulling.IsOutside(unit, Matrix4x4.CreateTranslation(0, 0, 4) * ViewProjection));
        Assert.True(ViewCulling.IsOutside(unit, Matrix4x4.CreateTranslation(0, 0, -4) * ViewProjection));
        // Turned half round about Y, a box behind the camera comes in front of it.
        Assert.False(ViewCulling.IsOutside(unit, Matrix4x4.CreateTranslation(0, 0, -4) * Matrix4x4.CreateRotationY(MathF.PI) * ViewProjection));
    }
}
