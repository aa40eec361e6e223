using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Rendering;

/// <summary>
/// The simulated room as the camera sees it: one mesh per material kind, every surface and every face of a prop
/// cut into a grid of cells no larger than <see cref="CellMetres"/>, with texture coordinates in tiles of the
/// kind's procedural texture and, per vertex, the surface's colour darkened by ambient occlusion baked at build
/// time (<see cref="RoomOcclusion"/>): dark in corners, along the foot of walls and under props. The room file's colours
/// are sRGB, as picked by eye; the vertex colours are linear, as lit materials take them. Front faces
/// are wound clockwise seen from the side they face.
/// <para>
/// The room's lights after its main one (its lamps, a second window) stand still with the room, so the light they
/// throw on it is baked too, per vertex (<see cref="Mesh.BakedLight"/>): the diffuse share of each, by the rule the
/// models are lit by (<see cref="LocalLight.IrradianceAt"/>). A room with no such light has none, and its picture is
/// drawn as it was. The main light stays with the frame: it moves with the light estimate, and the models shadow it.
/// </para>
/// </summary>
internal sealed class RoomPicture
{
    public const float CellMetres = 0.15f;

    /// <summary>At most this many cells along one side of a surface or face.</summary>
    public const int MaxCellsPerSide = 64;

    /// <summary>A region (<see cref="PictureRegion"/>) is a block of at most this many cells along each side of a surface or face.</summary>
    public const int RegionCells = 4;

    private RoomPicture(IReadOnlyList<Part> parts) => Parts = parts;

    /// <summary>A mesh of one material kind, the material it is drawn with, and its triangles in regions.</summary>
    public sealed record Part(RoomMaterialKind Kind, Mesh Mesh, Material Material, PictureRegion[] Regions);

    public IReadOnlyList<Part> Parts { get; }

    public int VertexCount => Parts.Sum(p => p.Mesh.VertexCount);

    // The picture of each room that is prepared or was asked for, kept while the room lives: every camera background
    // of the room and every scene that is loaded again draws the same picture, built once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Room, Lazy<RoomPicture>> s_pictures = [];

    /// <summary>
    /// Starts building <paramref name="room"/>'s picture on a worker thread, so that it is ready (or nearly) by the time
    /// <see cref="Of"/> asks for it: the window starts it before its window and GL open, which need none of it.
    /// </summary>
    public static void Prepare(Room room)
    {
        var picture = s_pictures.GetValue(room, Picture);
        if (!picture.IsValueCreated) Task.Run(() => picture.Value);
    }

    /// <summary>The room's picture: the one <see cref="Prepare"/> started (waiting for it if it is still building), else built now.</summary>
    public static RoomPicture Of(Room room) => s_pictures.GetValue(room, Picture).Value;

    private static Lazy<RoomPicture> Picture(Room room) => new(() => Build(room), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Builds the meshes, the textures of the kinds the room uses and the occlusion (on all cores).</summary>
    public static RoomPicture Build(Room room)
    {
        var builders = new Dictionary<RoomMaterialKind, Builder>();
        Builder For(RoomMaterialKind kind)
        {
            if (!builders.TryGetValue(kind, out var builder)) builders.Add(kind, builder = new Builder());
            return builder;
        }

        foreach (var surface in room.Surfaces)
        {
            Vector2 h = surface.HalfSize;
            For(surface.Material).AddGrid(ToColor(surface.Color), surface.Normal, h * 2f, (x, z) =>
            {
                var local = new Vector2(x - h.X, z - h.Y);
                return (surface.ToWorld(local), surface.TextureMetres(local));
            });
        }
        foreach (var prop in room.Props)
        {
            Vector3 half = prop.Size * 0.5f;
            for (int face = 0; face < RoomProp.Faces.Length; face++)
            {
                var (n, u, v) = RoomProp.Faces[face];
                Vector2 extent = new(Vector3.Dot(prop.Size, u), Vector3.Dot(prop.Size, v));
                Vector3 center = n * half;
                int f = face;
                For(prop.Material).AddGrid(ToColor(prop.Color), Vector3.Transform(n, prop.Rotation), extent, (a, b) =>
                {
                    Vector3 local = center + (u * (a - (extent.X * 0.5f))) + (v * (b - (extent.Y * 0.5f)));
                    return (prop.ToWorld(local), prop.TextureMetres(local, f));
                });
            }
        }

        var kinds = builders.Keys.OrderBy(k => k).ToArray();
        var textures = new Texture2D?[kinds.Length];
        Parallel.For(0, kinds.Length, i => textures[i] = TextureOf(kinds[i]));
        var parts = new Part[kinds.Length];
        var lights = RoomLights.Others(room);
        Parallel.For(0, kinds.Length, i => parts[i] = builders[kinds[i]].Finish(room, lights, kinds[i], textures[i]));
        return new RoomPicture(parts);
    }

    /// <summary>The kind's procedural tile as an RGBA texture (none for plain paint, which has no texture).</summary>
    public static Texture2D? TextureOf(RoomMaterialKind kind)
    {
        if (kind == RoomMaterialKind.Plain) return null;
        var tile = RoomTexture.Of(kind);
        var texture = new Texture2D(tile.Size, tile.Size) { Name = RoomMaterialKinds.NameOf(kind) };
        var pixels = texture.Pixels;
        for (int i = 0; i < tile.Shades.Length; i++)
        {
            byte shade = (byte)MathF.Round(tile.Shades[i] * 255f);
            pixels[i * 4] = pixels[(i * 4) + 1] = pixels[(i * 4) + 2] = shade;
            pixels[(i * 4) + 3] = 255;
        }
        texture.MarkChanged();
        // Made here, on the worker that builds the picture: the picture reads the tile as sRGB colour.
        texture.MakeLevels(srgb: true);
        return texture;
    }

    private static Color ToColor(Vector4 c) => ColorSpace.ToLinear(new Color(c.X, c.Y, c.Z, 1f));

    /// <summary>The diffuse light of <paramref name="lights"/> at each vertex (irradiance over π), or null when there are none.</summary>
    public static Vector3[]? BakeLight(LocalLight[] lights, Vector3[] vertices, Vector3[] normals)
    {
        if (lights.Length == 0) return null;
        var baked = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 sum = Vector3.Zero;
            for (int k = 0; k < lights.Length; k++) sum += lights[k].IrradianceAt(vertices[i], normals[i]);
            baked[i] = sum / MathF.PI;
        }
        return baked;
    }

    /// <summary>The vertices and triangles of one material kind, gathered before the occlusion is baked into them.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _textureMetres = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _indices = [];
        private readonly List<PictureRegion> _regions = [];

        /// <summary>
        /// A grid over a rectangle of <paramref name="extent"/> metres: <paramref name="at"/> gives the world point
        /// and the texture place of the rectangle's point (a, b), each from 0 to its extent.
        /// </summary>
        public void AddGrid(Color color, Vector3 normal, Vector2 extent, Func<float, float, (Vector3 World, Vector2 Texture)> at)
        {
            int cellsA = Math.Clamp((int)MathF.Ceiling(extent.X / CellMetres), 1, MaxCellsPerSide);
            int cellsB = Math.Clamp((int)MathF.Ceiling(extent.Y / CellMetres), 1, MaxCellsPerSide);
            int first = _vertices.Count;
            for (int j = 0; j <= cellsB; j++)
            {
                for (int i = 0; i <= cellsA; i++)
                {
                    var (world, texture) = at(extent.X * i / cellsA, extent.Y * j / cellsB);
                    _vertices.Add(world);
                    _normals.Add(normal);
                    _textureMetres.Add(texture);
                    _colors.Add(color);
                }
            }
            // In a left-handed frame a triangle (p0, p1, p2) is clockwise seen from the side of cross(p1 - p0, p2 - p0).
            Vector3 p0 = _vertices[first], p1 = _vertices[first + 1], p2 = _vertices[first + cellsA + 1];
            bool clockwise = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) > 0f;
            bool facesUp = normal.Y >= ContactShadow.MinUpward;
            // Block by block, each block's triangles one run of the index list.
            for (int j0 = 0; j0 < cellsB; j0 += RegionCells)
            {
                for (int i0 = 0; i0 < cellsA; i0 += RegionCells)
                {
                    int start = _indices.Count;
                    Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                    for (int j = j0; j < Math.Min(j0 + RegionCells, cellsB); j++)
                    {
                        for (int i = i0; i < Math.Min(i0 + RegionCells, cellsA); i++)
                        {
                            int a = first + (j * (cellsA + 1)) + i, b = a + 1, c = a + cellsA + 1, d = c + 1;
                            if (clockwise) _indices.AddRange([a, b, d, a, d, c]);
                            else _indices.AddRange([a, d, b, a, c, d]);
                            foreach (int corner in (ReadOnlySpan<int>)[a, b, c, d])
                            {
                                min = Vector3.Min(min, _vertices[corner]);
                                max = Vector3.Max(max, _vertices[corner]);
                            }
                        }
                    }
                    _regions.Add(new PictureRegion(start, _indices.Count - start, min, max, facesUp));
                }
            }
        }

        public Part Finish(Room room, LocalLight[] lights, RoomMaterialKind kind, Texture2D? texture)
        {
            float tile = RoomTexture.Of(kind).TileMetres;
            var vertices = _vertices.ToArray();
            var normals = _normals.ToArray();
            var colors = _colors.ToArray();
            var uvs = new Vector2[vertices.Length];
            for (int i = 0; i < vertices.Length; i++) uvs[i] = _textureMetres[i] / tile;
            float[] light = RoomOcclusion.Bake(room, vertices, normals);
            for (int i = 0; i < colors.Length; i++)
            {
                var c = colors[i];
                colors[i] = new Color(c.R * light[i], c.G * light[i], c.B * light[i], 1f);
            }

            var mesh = new Mesh { Name = $"{room.Name}: {RoomMaterialKinds.NameOf(kind)}" };
            mesh.SetVertices(vertices);
            mesh.SetNormals(normals);
            mesh.SetUvs(uvs);
            mesh.SetColors(colors);
            mesh.SetBakedLight(BakeLight(lights, vertices, normals));
            mesh.SetIndices(_indices, MeshTopology.Triangles);
            var (metallic, roughness) = SurfaceOf(kind);
            var material = new Material(ShaderKind.Lit) { Name = mesh.Name, MainTexture = texture, Metallic = metallic, Roughness = roughness };
            return new Part(kind, mesh, material, [.. _regions]);
        }

        /// <summary>Metalness and roughness of a kind, as the eye reads such surfaces: only metal shines.</summary>
        private static (float Metallic, float Roughness) SurfaceOf(RoomMaterialKind kind) => kind switch
        {
            RoomMaterialKind.Metal => (1f, 0.4f),
            RoomMaterialKind.Wood or RoomMaterialKind.WoodPlanks => (0f, 0.6f),
            RoomMaterialKind.Plain => (0f, 0.8f),
            _ => (0f, 0.95f),
        };
    }
}
