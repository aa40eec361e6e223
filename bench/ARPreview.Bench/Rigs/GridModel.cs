/*
 * Generates a glTF test mesh of an exact triangle count and keeps it both in memory and on disk.
 * The constructor does the work: it builds the GLB bytes tile by tile, then writes them to a
 * temporary folder as a .glb and again inside an asset bundle. While building, one shared byte
 * list and the JSON fragment lists grow in step, because views and accessors refer to each other
 * by position. Disposing deletes the folder.
 */
using System.Runtime.InteropServices;
using System.Text;
using ARPreview.Engine.Assets;
using ARPreview.Tests.Shared;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// A generated model of a wavy grid with a given number of triangles (positions, normals, texture coordinates,
/// 32-bit indices), in primitives of at most 65 025 vertices each so that a loader with 16-bit indices reads it
/// whole too, as a .glb and as a bundle of it in a folder of its own.
/// </summary>
public sealed class GridModel : IDisposable
{
    /// <summary>
    /// A full tile has 256 x 256 = 65 536 vertices, so its highest index, 65 535, still fits in 16
    /// bits.
    /// </summary>
    private const int TileSide = 255;

    public GridModel(int triangles)
    {
        Name = $"grid{triangles}";
        // The process id keeps parallel runs apart; instances with the same triangle count in one
        // process share the folder.
        Folder = Path.Combine(Path.GetTempPath(), $"arpreview-bench-{Environment.ProcessId}-{Name}");
        Directory.CreateDirectory(Folder);
        Glb = Build(triangles);
        GlbPath = Path.Combine(Folder, Name + ".glb");
        File.WriteAllBytes(GlbPath, Glb);
        AssetBundleWriter.Write(Path.Combine(Folder, Name + AssetBundle.FileExtension), [new BundleEntry(Name, BundleAssetKind.Prefab, Name + ".glb", Glb)]);
    }

    public string Name { get; }
    public string Folder { get; }
    public string GlbPath { get; }
    public byte[] Glb { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static byte[] Build(int triangles)
    {
        var bin = new List<byte>();
        var views = new List<string>();
        var accessors = new List<string>();
        var primitives = new List<string>();
        int left = triangles;
        int tile = 0;
        while (left > 0)
        {
            // A tile of up to TileSide x TileSide quads: two triangles each.
            int quads = Math.Min(left / 2 + left % 2, TileSide * TileSide);
            // Rounds up, so the last row may be only partly covered: 300 quads give 2 rows of 255
            // columns and 768 vertices, with 45 quads in the second row.
            int rows = (quads + TileSide - 1) / TileSide;
            int columns = Math.Min(quads, TileSide);
            int vertexCount = (rows + 1) * (columns + 1);
            var positions = new float[vertexCount * 3];
            var normals = new float[vertexCount * 3];
            var uvs = new float[vertexCount * 2];
            for (int r = 0; r <= rows; r++)
            {
                for (int c = 0; c <= columns; c++)
                {
                    int v = r * (columns + 1) + c;
                    // Offsetting by whole tiles makes each tile start at the x where the one
                    // before it ended.
                    float x = (tile * TileSide + c) * 0.001f, z = r * 0.001f;
                    (positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]) = (x, 0.01f * MathF.Sin(x * 40) * MathF.Cos(z * 30), z);
                    (normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2]) = (0, 1, 0);
                    (uvs[v * 2], uvs[v * 2 + 1]) = (c / (float)columns, r / (float)rows);
                }
            }
            // An odd remainder leaves the last quad with one triangle: 7 left gives 4 quads but 7
            // triangles.
            int tileTriangles = Math.Min(left, quads * 2);
            var indices = new uint[tileTriangles * 3];
            for (int t = 0; t < tileTriangles; t++)
            {
                // Dividing by TileSide also holds for a narrower tile, since that has a single
                // row: r is 0 and c is q.
                int q = t / 2, r = q / TileSide, c = q % TileSide;
                uint a = (uint)(r * (columns + 1) + c), b = a + 1, d = a + (uint)columns + 1, e = d + 1;
                // Both triangles wind so that they face +Y, matching the normals.
                uint[] corners = t % 2 == 0 ? [a, d, b] : [b, d, e];
                corners.CopyTo(indices, t * 3);
            }
            // Taken before the four accessors are added, so the primitive can name them as first
            // to first + 3.
            int first = accessors.Count;
            Add(bin, views, MemoryMarshal.AsBytes(positions.AsSpan()));
            accessors.Add($$"""{"bufferView": {{views.Count - 1}}, "componentType": 5126, "count": {{vertexCount}}, "type": "VEC3", "min": [0, -0.01, 0], "max": [{{F((tile * TileSide + columns) * 0.001f)}}, 0.01, {{F(rows * 0.001f)}}] }""");
            Add(bin, views, MemoryMarshal.AsBytes(normals.AsSpan()));
            accessors.Add($$"""{"bufferView": {{views.Count - 1}}, "componentType": 5126, "count": {{vertexCount}}, "type": "VEC3" }""");
            Add(bin, views, MemoryMarshal.AsBytes(uvs.AsSpan()));
            accessors.Add($$"""{"bufferView": {{views.Count - 1}}, "componentType": 5126, "count": {{vertexCount}}, "type": "VEC2" }""");
            Add(bin, views, MemoryMarshal.AsBytes(indices.AsSpan()));
            accessors.Add($$"""{"bufferView": {{views.Count - 1}}, "componentType": 5125, "count": {{indices.Length}}, "type": "SCALAR" }""");
            primitives.Add($$"""{"attributes": {"POSITION": {{first}}, "NORMAL": {{first + 1}}, "TEXCOORD_0": {{first + 2}} }, "indices": {{first + 3}}, "material": 0 }""");
            left -= tileTriangles;
            tile++;
        }
        string json = "{\"asset\": {\"version\": \"2.0\"}, \"scene\": 0, \"scenes\": [{\"nodes\": [0]}], \"nodes\": [{\"name\": \"grid\", \"mesh\": 0}], "
            + $"\"meshes\": [{{\"name\": \"grid\", \"primitives\": [{string.Join(", ", primitives)}]}}], "
            + "\"materials\": [{\"name\": \"grey\", \"pbrMetallicRoughness\": {\"baseColorFactor\": [0.6, 0.6, 0.6, 1]}}], "
            + $"\"buffers\": [{{\"byteLength\": {bin.Count}}}], \"bufferViews\": [{string.Join(", ", views)}], \"accessors\": [{string.Join(", ", accessors)}]}}";
        return GltfBuilder.Container(Encoding.UTF8.GetBytes(json), CollectionsMarshal.AsSpan(bin));
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point, which JSON requires.
    /// </summary>
    private static string F(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Add(List<byte> bin, List<string> views, ReadOnlySpan<byte> data)
    {
        // The view must be recorded before the bytes are appended, while bin.Count is still their
        // offset. Every array holds 4-byte elements, so offsets stay multiples of 4.
        views.Add($$"""{"buffer": 0, "byteOffset": {{bin.Count}}, "byteLength": {{data.Length}} }""");
        bin.AddRange(data);
    }
}
