/*
 * Checks the room's look at three levels, without drawing anything. RoomTexture gives the shades
 * of one tile, RoomOcclusion gives the light at a point of a room, and RoomPicture joins both into
 * one mesh per material kind. The last test covers how RoomPicture keeps pictures: Prepare and Of
 * must agree on one picture for a room object, while Build makes a new one.
 */
using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>The room's picture: seamless procedural tiles and occlusion baked where light is blocked.</summary>
public class RoomPictureTests
{
    /// <summary>
    /// Plain is left out because it has no texture; a kind added to RoomMaterialKinds.All is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<RoomMaterialKind> TexturedKinds() => [.. RoomMaterialKinds.All.Where(k => k != RoomMaterialKind.Plain)];

    [Theory]
    [MemberData(nameof(TexturedKinds))]
    public void A_tile_repeats_without_a_seam_and_is_not_flat(RoomMaterialKind kind)
    {
        var tile = RoomTexture.Of(kind);
        int n = tile.Size;
        // Shades are stored row by row, so (x, y) lies at y * n + x. Adding n before the remainder
        // keeps an index of -1 valid: it wraps to n - 1.
        float Shade(int x, int y) => tile.Shades[(((y + n) % n) * n) + ((x + n) % n)];
        // The step from the last column (row) to the first, summed down the tile, is no bigger than the steps
        // between neighbouring columns (rows) inside it: the tile's own lines may lie on its edge, a seam may not.
        double Step(int a, int b, bool columns)
        {
            // Sums the absolute differences over the whole length of the two lines, so a seam
            // along part of the edge counts too.
            double sum = 0;
            for (int i = 0; i < n; i++) sum += columns ? MathF.Abs(Shade(a, i) - Shade(b, i)) : MathF.Abs(Shade(i, a) - Shade(i, b));
            return sum;
        }
        foreach (bool columns in new[] { true, false })
        {
            double across = Step(n - 1, 0, columns);
            // k runs from 0 to n - 2, so the last pair is (n - 2, n - 1) and the edge pair (n - 1,
            // 0) stays out of the maximum it is judged against.
            double inside = Enumerable.Range(0, n - 1).Max(k => Step(k, k + 1, columns));
            // The edge may exceed the steepest inner step by a quarter plus 0.01: with 2.00
            // inside, up to 2.51 passes.
            Assert.True(across <= (1.25 * inside) + 0.01, $"{kind}: {across:F2} across the edge, at most {inside:F2} inside ({(columns ? "columns" : "rows")})");
        }
        float min = tile.Shades.Min(), max = tile.Shades.Max();
        // A tile of one shade would pass the seam check with steps of 0, so the spread of shades
        // is checked on its own.
        Assert.True(max - min > 0.03f, $"{kind}: shades from {min} to {max}");
    }

    /// <summary>
    /// Light runs up to 1, which means nothing blocks it. The points near walls stand just off
    /// them: the back wall is at z = -1, so z = -0.97 is 3 cm in front of it. The lower bounds
    /// matter as well, since a corner must be darkened but not go black. The numbers belong to
    /// living-room.json, so moving its walls or table means choosing them anew.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float> Places => new()
    {
        // place, point, normal, least light, most light
        { "open floor", new Vector3(-0.8f, 0f, 0.2f), Vector3.UnitY, 0.99f, 1f },
        { "floor at the foot of the back wall", new Vector3(-0.8f, 0f, -0.97f), Vector3.UnitY, 0.6f, 0.92f },
        { "floor in the back-left corner", new Vector3(-2.47f, 0f, -0.97f), Vector3.UnitY, 0.25f, 0.8f },
        { "floor under the table", new Vector3(0.3f, 0f, 1.9f), Vector3.UnitY, 0.5f, 0.95f },
        { "wall high above anything", new Vector3(-0.8f, 1.5f, -1f), Vector3.UnitZ, 0.99f, 1f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Occlusion_darkens_corners_the_foot_of_walls_and_the_floor_under_props(string place, Vector3 point, Vector3 normal, float least, float most)
    {
        Room room = Room.Load(Path.Combine(RepositoryFolders.Assets, "rooms", "living-room.json"));
        float light = RoomOcclusion.At(room, point, normal);
        Assert.True(light >= least && light <= most, $"{place}: {light:F3}, not {least} to {most}");
    }

    [Fact]
    public void Both_shipped_rooms_build_one_textured_mesh_per_kind_with_texture_coordinates_and_occlusion_in_the_colours()
    {
        foreach (string name in Room.ShippedNames)
        {
            Room room = Room.Load(Path.Combine(RepositoryFolders.Assets, "rooms", name + ".json"));
            var picture = RoomPicture.Build(room);
            // A kind used by both surfaces and props counts once, and Order fixes the sequence, so
            // the parts must come sorted by kind and not in the order the room lists them.
            var kinds = room.Surfaces.Select(s => s.Material).Concat(room.Props.Select(p => p.Material)).Distinct().Order();
            Assert.Equal(kinds, picture.Parts.Select(p => p.Kind));
            foreach (var part in picture.Parts)
            {
                Assert.Equal(part.Kind != RoomMaterialKind.Plain, part.Material.MainTexture is not null);
                // Texture coordinates are needed even on the plain part, one for each vertex.
                Assert.Equal(part.Mesh.VertexCount, part.Mesh.Uvs!.Length);
                Assert.Equal(0, part.Mesh.Indices.Length % 3);
            }
            // Occlusion reaches the colours: the floor's vertices are not all of one brightness.
            var floor = picture.Parts.Single(p => p.Kind == room.Surfaces.Single(s => s.Label == ArSemanticLabel.Floor).Material).Mesh;
            // Brightness is the plain sum of the three channels. The darkest vertex must lie more
            // than a fifth below the brightest: with a maximum of 2.4, the minimum must be under
            // 1.92.
            var brightness = floor.Colors!.Select(c => c.R + c.G + c.B).ToArray();
            Assert.True(brightness.Min() < 0.8f * brightness.Max(), $"{name}: floor brightness {brightness.Min()} to {brightness.Max()}");
        }
    }
    /// <summary>
    /// Parses a new Room at each call, with a single rug floor, so its picture has a part at index
    /// 0. The two dollar signs let single braces stand for JSON while {{name}} is filled in.
    /// </summary>
    private static Room SmallRoom(string name) => Room.Parse($$"""
        {"name": "{{name}}", "device": {"position": [0, 1.4, 0]},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "material": "rug",
                       "center": [0, 0, 1], "size": [1, 1], "normal": [0, 1, 0]}]}
        """);

    [Fact]
    public void A_rooms_picture_is_built_once_whether_prepared_before_or_asked_for_at_the_first_draw()
    {
        Room prepared = SmallRoom("prepared"), asked = SmallRoom("asked");
        // Preparing the same room twice must do no harm: the picture asked for afterwards is still
        // a single one.
        RoomPicture.Prepare(prepared);
        RoomPicture.Prepare(prepared);
        var picture = RoomPicture.Of(prepared);
        Assert.Same(picture, RoomPicture.Of(prepared));
        // Build makes a separate picture, so the vertices are compared by value: the kept picture
        // must have the same shape as a fresh one.
        Assert.Equal(RoomPicture.Build(prepared).Parts.Select(p => p.Mesh.Vertices), picture.Parts.Select(p => p.Mesh.Vertices));

        // Not prepared: built when asked for, then kept; a room of its own has its own picture.
        var built = RoomPicture.Of(asked);
        Assert.Same(built, RoomPicture.Of(asked));
        Assert.NotSame(picture, built);
        // Both rooms have the same floor, yet their meshes must not be shared: a picture belongs
        // to its room, not to its contents.
        Assert.NotSame(picture.Parts[0].Mesh, built.Parts[0].Mesh);
    }
}
