using System.Numerics;
using System.Runtime.CompilerServices;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Window;

/// <summary>
/// A few boxes (in the mesh's own space) that hold every triangle of a mesh between them: its triangles sorted by
/// their centres into a grid of at most <see cref="Cells"/>³ cells over its bounds, each cell's box the bounds of its
/// triangles. Where a shadow can fall is found from these instead of the mesh's whole bounds: a tall lamp or a chair
/// seen from an oblique light covers a small part of its bounds' square in the light's map, and each receiver region
/// inside that square but off every box is spared the shadow's per-pixel work. Made once per mesh version (one pass
/// over its triangles) and kept with the mesh; a mesh edited again within <see cref="RemakeMilliseconds"/> of its
/// boxes being made (bent on the CPU every frame) counts as its bounds until then.
/// </summary>
internal static class CasterBoxes
{
    /// <summary>The grid's cells along each side of the mesh's bounds.</summary>
    public const int Cells = 4;

    /// <summary>A mesh with more triangles than this is taken as one box, its bounds (a pass over it each edit would cost more than it spares).</summary>
    public const int MaxTriangles = 1 << 16;

    /// <summary>A mesh's boxes are made again at most this often.</summary>
    public const long RemakeMilliseconds = 500;

    private sealed class Made(int version, (Vector3 Min, Vector3 Max)[] boxes, long at)
    {
        public readonly int Version = version;
        public readonly (Vector3 Min, Vector3 Max)[] Boxes = boxes;
        public readonly long At = at;
    }

    private static readonly ConditionalWeakTable<Mesh, Made> s_made = [];

    // The bounds of a mesh whose boxes are not made again yet (the device's thread alone asks).
    private static readonly (Vector3 Min, Vector3 Max)[] s_bounds = new (Vector3, Vector3)[1];

    /// <summary>
    /// The boxes of <paramref name="mesh"/>'s triangles as it is now, in its own space (valid until the next call); its
    /// bounds alone for a mesh that is not a list of triangles, has too many of them, is bent by a skin as it is drawn
    /// or was edited again soon after its boxes were made.
    /// </summary>
    public static ReadOnlySpan<(Vector3 Min, Vector3 Max)> Of(Mesh mesh)
    {
        long now = Environment.TickCount64;
        bool known = s_made.TryGetValue(mesh, out var made);
        if (known && made!.Version == mesh.Version) return made.Boxes;
        if (known && now - made!.At < RemakeMilliseconds)
        {
            s_bounds[0] = mesh.Bounds;
            return s_bounds;
        }
        made = new Made(mesh.Version, Make(mesh), now);
        s_made.AddOrUpdate(mesh, made);
        return made.Boxes;
    }

    private static (Vector3 Min, Vector3 Max)[] Make(Mesh mesh)
    {
        var bounds = mesh.Bounds;
        var indices = mesh.IndexSpan;
        if (mesh.Skin is not null || mesh.Topology != MeshTopology.Triangles || indices.Length / 3 > MaxTriangles || indices.Length < 3) return [bounds];
        var vertices = mesh.VertexSpan;
        var size = bounds.Max - bounds.Min;
        // The cells per metre along each axis: none along a flat axis (every centre falls in its first cell).
        var scale = new Vector3(Per(size.X), Per(size.Y), Per(size.Z));
        var min = new Vector3[Cells * Cells * Cells];
        var max = new Vector3[min.Length];
        Array.Fill(min, new Vector3(float.PositiveInfinity));
        Array.Fill(max, new Vector3(float.NegativeInfinity));
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
            Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];
            var cell = ((a + b + c) / 3f - bounds.Min) * scale;
            int at = Index(cell.X) + (Cells * (Index(cell.Y) + (Cells * Index(cell.Z))));
            min[at] = Vector3.Min(min[at], Vector3.Min(a, Vector3.Min(b, c)));
            max[at] = Vector3.Max(max[at], Vector3.Max(a, Vector3.Max(b, c)));
        }
        var boxes = new List<(Vector3, Vector3)>();
        for (int i = 0; i < min.Length; i++)
        {
            if (min[i].X <= max[i].X) boxes.Add((min[i], max[i]));
        }
        return boxes.Count == 0 ? [bounds] : [.. boxes];
    }

    private static float Per(float extent) => extent > 0f && float.IsFinite(extent) ? Cells / extent : 0f;

    // A centre on the bounds' far side (or not finite) falls in the last cell (or the first).
    private static int Index(float cell) => float.IsFinite(cell) ? Math.Clamp((int)cell, 0, Cells - 1) : 0;
}
