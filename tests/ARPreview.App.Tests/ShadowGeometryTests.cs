/*
 * Checks the geometry behind shadows by numbers, without drawing anything. ShadowFrustum gives the
 * light's view of the casters' corner points: Fit for a direction, FitFrom for a light at a
 * position. ToMap turns a world point into map coordinates, with x and y across the map and z as
 * depth, and Holds tells whether moved casters still fit a box made earlier. ContactShadow.Find
 * looks for the surface under a model and gives the patch to darken there. The tests feed these
 * with small boxes and a parsed room whose answers can be worked out by hand.
 */
using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;

namespace ARPreview.App.Tests;

/// <summary>Where shadows fall: the main light's box fitted to the casters, and the contact patch under a model.</summary>
public class ShadowGeometryTests
{
    /// <summary>
    /// The three low bits of the index choose between min and max for x, y and z. Index 5, binary
    /// 101, gives max.X, min.Y, max.Z.
    /// </summary>
    private static Vector3[] Box(Vector3 min, Vector3 max) =>
        [.. Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z))];

    /// <summary>
    /// These vectors point toward the light, so light falling straight down is +y. They need not
    /// have length 1.
    /// </summary>
    public static TheoryData<string, Vector3> Lights => new()
    {
        { "straight down", Vector3.UnitY },
        { "slanted daylight", new Vector3(-0.35f, 0.8f, -0.5f) },
        { "low from the side", new Vector3(1f, 0.1f, 0f) },
        { "from below", new Vector3(0.2f, -1f, 0.1f) },
    };

    /// <summary>
    /// Checks three things for each light: the casters lie inside the map with the margin free
    /// around them, a point further down the light keeps its place but gets deeper, and the box is
    /// no larger than the casters call for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lights))]
    public void The_light_box_holds_every_caster_tightly_and_a_point_further_along_the_light_lies_behind_it(string light, Vector3 towardLight)
    {
        // Two models 3 m apart on a floor; the box fits them, not the room.
        Vector3[] corners = [.. Box(new(-1.6f, 0f, 0.4f), new(-1.1f, 0.9f, 0.9f)), .. Box(new(1.2f, 0f, 1.5f), new(1.5f, 0.5f, 2.2f))];
        const float margin = 0.05f;
        var frustum = ShadowFrustum.Fit(towardLight, corners, margin) ?? throw new InvalidOperationException(light);

        // The margin as a share of the map: in a box 2.5 m wide, 0.05 m is 0.02, so casters must
        // lie between 0.02 and 0.98. The 1e-4 in the checks allows for rounding.
        float inset = margin / frustum.WidthMetres;
        Vector3 along = -Vector3.Normalize(towardLight);
        foreach (Vector3 corner in corners)
        {
            Vector3 map = frustum.ToMap(corner);
            Assert.True(map.X >= inset - 1e-4f && map.X <= 1f - inset + 1e-4f && map.Y >= inset - 1e-4f && map.Y <= 1f - inset + 1e-4f, $"{light}: {corner} at {map}");
            Assert.True(map.Z > 0f && map.Z < 1f, $"{light}: {corner} at depth {map.Z}");
            // Down the light's way from a caster: the same texel, deeper.
            Vector3 behind = frustum.ToMap(corner + (along * 0.5f));
            Assert.True(Vector2.Distance(new(map.X, map.Y), new(behind.X, behind.Y)) < 1e-4f, $"{light}: {map} and {behind}");
            Assert.True(behind.Z > map.Z, $"{light}: depth {behind.Z} behind {map.Z}");
        }
        // The diagonal of the space round both models, about 3.70 m. Seen from any direction the
        // casters are no wider than this, so a fitted box may measure at most about 3.80 m with
        // its two margins.
        float diagonal = Vector3.Distance(new(-1.6f, 0f, 0.4f), new(1.5f, 0.9f, 2.2f));
        Assert.InRange(frustum.WidthMetres, 0.5f, diagonal + (2f * margin));
    }

    /// <summary>
    /// Room lets a box stay in use while its casters move a little. It is added on both sides, so
    /// 0.3 m makes the width and the depth 0.6 m larger than those of the tight box.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lights))]
    public void A_box_fitted_with_room_to_move_holds_its_casters_moved_within_the_room_and_not_beyond(string light, Vector3 towardLight)
    {
        Vector3[] corners = [.. Box(new(-1.6f, 0f, 0.4f), new(-1.1f, 0.9f, 0.9f)), .. Box(new(1.2f, 0f, 1.5f), new(1.5f, 0.5f, 2.2f))];
        const float margin = 0.05f, room = 0.3f;
        var tight = ShadowFrustum.Fit(towardLight, corners, margin) ?? throw new InvalidOperationException(light);
        var roomy = ShadowFrustum.Fit(towardLight, corners, margin, room) ?? throw new InvalidOperationException(light);
        Assert.True(tight.Holds(corners), $"{light}: the tight box does not hold the corners it was fitted round");
        Assert.InRange(roomy.WidthMetres, tight.WidthMetres + (2f * room) - 1e-3f, tight.WidthMetres + (2f * room) + 1e-3f);
        Assert.InRange(roomy.DepthMetres, tight.DepthMetres + (2f * room) - 1e-3f, tight.DepthMetres + (2f * room) + 1e-3f);
        // Both signs of each world axis are tried, so room missing on one side of the box would
        // show.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ })
        {
            // 0.2 m along a world axis is at most 0.2 m along each of the light's; 1 m is more than 0.57 m along one of them.
            Vector3[] near = [.. corners.Select(c => c + (axis * 0.2f))], far = [.. corners.Select(c => c + axis)];
            Assert.True(roomy.Holds(near), $"{light}: the casters moved 0.2 m along {axis} left the box with {room} m of room");
            Assert.False(roomy.Holds(far), $"{light}: the casters moved 1 m along {axis} are still in the box with {room} m of room");
        }
        // For a point light's view Holds answers false even for the unmoved corners it was fitted
        // to.
        Assert.False(ShadowFrustum.FitFrom(new Vector3(0f, 2.5f, 1.3f), corners, margin)!.Value.Holds(corners), "a point light's view is kept");
    }

    /// <summary>
    /// Positions in metres, not directions as in Lights.
    /// </summary>
    public static TheoryData<string, Vector3> PlacedLights => new()
    {
        { "a lamp over the models", new Vector3(0f, 2.5f, 1.3f) },
        { "a lamp low beside them", new Vector3(-3f, 0.4f, 1f) },
        { "a lamp below the floor's level", new Vector3(0.5f, -1f, 0f) },
    };

    /// <summary>
    /// The rays spread out from the light, so a margin in metres is no fixed share of the map. The
    /// test therefore asks only that the casters lie strictly inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlacedLights))]
    public void A_point_lights_view_holds_every_caster_and_a_point_further_from_the_light_lies_behind_it(string light, Vector3 at)
    {
        Vector3[] corners = [.. Box(new(-1.6f, 0f, 0.4f), new(-1.1f, 0.9f, 0.9f)), .. Box(new(1.2f, 0f, 1.5f), new(1.5f, 0.5f, 2.2f))];
        var frustum = ShadowFrustum.FitFrom(at, corners, 0.05f) ?? throw new InvalidOperationException(light);
        foreach (Vector3 corner in corners)
        {
            Vector3 map = frustum.ToMap(corner);
            Assert.True(map.X > 0f && map.X < 1f && map.Y > 0f && map.Y < 1f, $"{light}: {corner} at {map}");
            Assert.True(map.Z > 0f && map.Z < 1f, $"{light}: {corner} at depth {map.Z}");
            // Farther along the ray from the light through a caster: the same texel, deeper. (Along a direction from
            // the phone, or a directional light's, it would move across the map.)
            Vector3 behind = frustum.ToMap(corner + (Vector3.Normalize(corner - at) * 0.5f));
            Assert.True(Vector2.Distance(new(map.X, map.Y), new(behind.X, behind.Y)) < 1e-4f, $"{light}: {map} and {behind}");
            Assert.True(behind.Z > map.Z, $"{light}: depth {behind.Z} behind {map.Z}");
        }
    }

    /// <summary>
    /// The boxes stand on opposite sides of the light, so FitFrom falls back to the box of a
    /// directional light.
    /// </summary>
    [Fact]
    public void A_point_light_among_the_casters_casts_along_the_way_to_their_centre()
    {
        // The light between the two boxes: no one view from it holds both.
        Vector3[] corners = [.. Box(new(-1.5f, 0f, -0.2f), new(-1f, 0.5f, 0.2f)), .. Box(new(1f, 0f, -0.2f), new(1.5f, 0.5f, 0.2f))];
        var at = new Vector3(0f, 0.25f, 0.1f);
        // The expected direction runs from the casters' centre to the light, here (0, 0, 0.1). The
        // results are compared without a tolerance, so the fallback must give exactly what Fit
        // gives.
        var frustum = ShadowFrustum.FitFrom(at, corners, 0.05f) ?? throw new InvalidOperationException("no view");
        // The boxes' centre is (0, 0.25, 0).
        var box = ShadowFrustum.Fit(at - new Vector3(0f, 0.25f, 0f), corners, 0.05f);
        Assert.Equal(box, frustum);
    }

    /// <summary>
    /// No box is a normal answer, given as null, and callers have to handle it. A zero vector has
    /// no direction, and NaN needs its own case because it fails ordinary comparisons such as
    /// "length &lt; limit".
    /// </summary>
    [Fact]
    public void No_light_box_without_casters_or_without_a_direction()
    {
        Assert.Null(ShadowFrustum.Fit(Vector3.UnitY, [], 0.05f));
        Assert.Null(ShadowFrustum.Fit(Vector3.Zero, Box(Vector3.Zero, Vector3.One), 0.05f));
        Assert.Null(ShadowFrustum.Fit(new Vector3(float.NaN, 1f, 0f), Box(Vector3.Zero, Vector3.One), 0.05f));
        Assert.Null(ShadowFrustum.FitFrom(Vector3.One, [], 0.05f));
        Assert.Null(ShadowFrustum.FitFrom(new Vector3(float.NaN, 1f, 0f), Box(Vector3.Zero, Vector3.One), 0.05f));
    }

    /// <summary>A 4 m floor, a solid box (its top at 0.8 m) and a thin rug that is not solid.</summary>
    private static readonly Room Room = ARPreview.ArPlatform.Room.Parse("""
        {"surfaces": [{"type": "horizontal-up", "center": [0, 0, 0], "size": [4, 4], "normal": [0, 1, 0]},
                      {"type": "vertical", "center": [0, 1, 2], "size": [4, 2], "normal": [0, 0, -1]}],
         "props": [{"name": "crate", "center": [1.2, 0.4, 1.2], "size": [0.6, 0.8, 0.6]},
                   {"name": "rug", "center": [-1, 0.005, -1], "size": [1.5, 0.01, 1.5], "solid": false}]}
        """);

    /// <summary>
    /// The strengths fit a linear fade that ends 0.3 m up: 0.15 m leaves 0.5, and 0.01 m on the rug
    /// leaves 0.97, as the rug is not solid and the floor below counts. A sunken foot stays at 1.
    /// The crate's top is at 0.4 + 0.4 = 0.8 m. The last two rows stand beyond the floor's edge at
    /// 2 m.
    /// </summary>
    public static TheoryData<string, Vector3, float, float?, float> Models => new()
    {
        // case, where the model's foot stands, yaw in degrees, surface height (null: no shadow), strength
        { "standing on the floor", new Vector3(0f, 0f, 0f), 0f, 0f, 1f },
        { "turned on the floor", new Vector3(0f, 0f, 0f), 30f, 0f, 1f },
        { "sunk a little into the floor", new Vector3(0f, -0.01f, 0f), 0f, 0f, 1f },
        { "on the rug, which is the floor's", new Vector3(-1f, 0.01f, -1f), 0f, 0f, 0.97f },
        { "15 cm up", new Vector3(0f, 0.15f, 0f), 0f, 0f, 0.5f },
        { "half a metre up", new Vector3(0f, 0.5f, 0f), 0f, null, 0f },
        { "on the crate", new Vector3(1.2f, 0.8f, 1.2f), 0f, 0.8f, 1f },
        { "outside the room", new Vector3(3f, 0f, 0f), 0f, null, 0f },
        { "behind the wall", new Vector3(0f, 0.5f, 2.1f), 0f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_model_has_a_contact_shadow_on_the_horizontal_surface_under_it_fading_as_it_rises(string place, Vector3 foot, float yaw, float? surface, float strength)
    {
        // A 0.4 x 0.6 x 0.2 m model (x by y by z) whose origin is at the middle of its base.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        // Turn first, then shift: with row vectors the left matrix applies first. The other order
        // would swing the foot round the room's origin.
        var toWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(foot);
        (Vector3, Vector3, Matrix4x4)[] parts = [(new(-0.2f, 0f, -0.1f), new(0.2f, 0.6f, 0.1f), toWorld)];

        // The model's x axis in the world sets the direction of the patch and comes back as Axis
        // in x and z; a yaw of 30 degrees gives (0.87, -0.5).
        var contact = ContactShadow.Find(Room, Vector3.Transform(Vector3.UnitX, rotation), parts);

        // A row without a surface ends here, so its strength of 0 is not compared.
        if (surface is null)
        {
            Assert.True(contact is null, $"{place}: {contact}");
            return;
        }
        var found = contact ?? throw new InvalidOperationException($"{place}: no contact shadow");
        Assert.Equal(surface.Value, found.Center.Y, 3);
        // Compared to two decimals, which is why 0.97 stands for 0.967.
        Assert.Equal(strength, found.Strength, 2);
        Assert.True(Vector2.Distance(new(foot.X, foot.Z), new(found.Center.X, found.Center.Z)) < 1e-3f, $"{place}: centre {found.Center}");
        // The footprint turns with the model and keeps its size.
        Assert.True(Vector2.Distance(new Vector2(MathF.Cos(yaw * MathF.PI / 180f), -MathF.Sin(yaw * MathF.PI / 180f)), found.Axis) < 1e-3f, $"{place}: axis {found.Axis}");
        // Half of 0.4 by 0.2 m, measured along the model's own axes. Along the world's axes the
        // model turned by 30 degrees would reach 0.22 m in x.
        Assert.True(Vector2.Distance(new Vector2(0.2f, 0.1f), found.HalfSize) < 1e-3f, $"{place}: half size {found.HalfSize}");
        Assert.True(found.Spread > 0.04f && found.Spread < 0.3f, $"{place}: spread {found.Spread}");
    }
}
