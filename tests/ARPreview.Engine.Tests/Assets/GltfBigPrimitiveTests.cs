/*
 * Model computes a large grid from plain formulas and writes it as a binary glTF in either layout,
 * and Load takes it through a bundle and returns the mesh or the reason for refusing it. The
 * expected values are worked out again from the same formulas, with x negated, v flipped and the
 * winding reversed. For the fault cases, a callback spoils the source arrays before they become
 * bytes, so both layouts carry the same fault.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Assets;

/// <summary>
/// A primitive big enough that the loader converts its arrays in ranges side by side (tens of thousands of vertices
/// and triangles, 32-bit indices), in the usual packed layout and interleaved in one strided view, which the general
/// reader takes: both give the same mesh, and a fault anywhere in it is refused as in a small one.
/// </summary>
public class GltfBigPrimitiveTests
{
    private const int Vertices = 40_000;
    private const int Triangles = 36_000;

    private static readonly World World = new(64, 64);

    private static Vector3 Position(int i) => new(i * 0.001f - 7f, MathF.Sin(i * 0.01f), i % 97 - 40f);
    private static Vector3 Normal(int i) => Vector3.Normalize(new Vector3(1f, i % 5 - 2f, 0.5f));
    private static Vector2 Uv(int i) => new(i % 100 * 0.01f, i % 37 / 37f);
    /// <summary>
    /// 7919 has no factor in common with 40,000, so any 40,000 successive k reach each vertex once,
    /// in jumps: 0, 7919, 15838 and so on. An index taken from the wrong place therefore gives a
    /// different vertex.
    /// </summary>
    private static uint Index(int k) => (uint)((long)k * 7919 % Vertices);

    /// <summary>The model's file: positions, normals and uvs each in a view of its own, or interleaved in one (stride 32).</summary>
    private static byte[] Model(bool interleaved, Action<uint[], Vector3[]>? damage = null)
    {
        var positions = Enumerable.Range(0, Vertices).Select(Position).ToArray();
        var indices = Enumerable.Range(0, Triangles * 3).Select(Index).ToArray();
        // Has to run before the arrays are copied into the buffer, or the damage would not reach
        // the file.
        damage?.Invoke(indices, positions);
        var bin = new List<byte>();
        JsonArray views = [], accessors = [];
        // The offset is the buffer's length before the bytes are added, so views must be written
        // in the order they are numbered. A stride of 0 leaves byteStride out, which means tightly
        // packed.
        void View(byte[] bytes, int stride = 0)
        {
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Count, ["byteLength"] = bytes.Length };
            if (stride > 0) view["byteStride"] = stride;
            views.Add(view);
            bin.AddRange(bytes);
        }
        void Accessor(int view, int offset, int type, int count, string kind) =>
            accessors.Add(new JsonObject { ["bufferView"] = view, ["byteOffset"] = offset, ["componentType"] = type, ["count"] = count, ["type"] = kind });
        if (interleaved)
        {
            // Eight floats to a vertex make the stride of 32 bytes: position at byte 0, normal at
            // 12, uv at 24, as the accessors below say.
            var vertices = new float[Vertices * 8];
            for (int i = 0; i < Vertices; i++)
            {
                var (p, n, uv) = (positions[i], Normal(i), Uv(i));
                new[] { p.X, p.Y, p.Z, n.X, n.Y, n.Z, uv.X, uv.Y }.CopyTo(vertices, i * 8);
            }
            View(MemoryMarshal.AsBytes(vertices.AsSpan()).ToArray(), stride: 32);
            Accessor(0, 0, 5126, Vertices, "VEC3");
            Accessor(0, 12, 5126, Vertices, "VEC3");
            Accessor(0, 24, 5126, Vertices, "VEC2");
        }
        else
        {
            View(MemoryMarshal.AsBytes(positions.AsSpan()).ToArray());
            View(MemoryMarshal.AsBytes(Enumerable.Range(0, Vertices).Select(Normal).ToArray().AsSpan()).ToArray());
            View(MemoryMarshal.AsBytes(Enumerable.Range(0, Vertices).Select(Uv).ToArray().AsSpan()).ToArray());
            // Accessors 0, 1 and 2 are position, normal and uv in both layouts. Here each has its
            // own view, so the view's number equals the accessor's.
            for (int a = 0; a < 3; a++) Accessor(a, 0, 5126, Vertices, a == 2 ? "VEC2" : "VEC3");
        }
        View(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray());
        // The indices are in the last view, number 1 when interleaved and 3 when not. Their
        // accessor is number 3 either way, which is what the primitive names.
        Accessor(views.Count - 1, 0, 5125, indices.Length, "SCALAR");
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "grid", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1, ["TEXCOORD_0"] = 2 }, ["indices"] = 3 }),
            }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Count }),
            ["bufferViews"] = views,
            ["accessors"] = accessors,
        };
        return TestGlb.Pack(json, [.. bin]);
    }

    /// <summary>
    /// A refused model gives a null mesh and the problem text. Single throws if the prefab holds
    /// any other number of meshes than one.
    /// </summary>
    private static (Mesh? Mesh, string? Problem) Load(byte[] model)
    {
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("grid", BundleAssetKind.Prefab, "grid.glb", model)], new Dictionary<string, byte[]>());
        var prefab = AssetBundle.LoadFromMemory(World, bytes, "grid", out string? problem)?.LoadAsset<SceneObject>("grid");
        return (prefab?.GetComponentsInChildren<MeshFilter>(includeInactive: true).Single().SharedMesh, problem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_vertex_and_triangle_is_converted_into_the_engine_axes(bool interleaved)
    {
        var mesh = Load(Model(interleaved)).Mesh!;

        var positions = Enumerable.Range(0, Vertices).Select(static i => Position(i) * new Vector3(-1, 1, 1)).ToArray();
        Assert.Equal(positions, mesh.Vertices);
        Assert.Equal(Enumerable.Range(0, Vertices).Select(static i => Normal(i) * new Vector3(-1, 1, 1)), mesh.Normals!);
        Assert.Equal(Enumerable.Range(0, Vertices).Select(static i => new Vector2(Uv(i).X, 1f - Uv(i).Y)), mesh.Uvs!);
        // The corners of triangle 1 stand at k = 3, 4, 5 and must come from source places 3, 5, 4.
        Assert.Equal(Enumerable.Range(0, Triangles * 3).Select(static k => (int)Index(k % 3 == 0 ? k : k % 3 == 1 ? k + 1 : k - 1)), mesh.Indices);
        // The bounds belong to the converted points. Taken from the source they would have x's
        // minimum and maximum swapped and of the wrong sign.
        Assert.Equal((positions.Aggregate(Vector3.Min), positions.Aggregate(Vector3.Max)), mesh.Bounds);
    }

    // Faults put at a place in the arrays (in the first range, a later one, the tail), with the refusal each gives.
    public static TheoryData<string, Action<uint[], Vector3[]>, string> Faults() => new()
    {
        { "one index past the vertices, in a later range", static (i, _) => i[3 * 8500 + 1] = Vertices, $"Index {Vertices} is outside the {Vertices} vertices." },
        { "two, the first named", static (i, _) => { i[3 * 8800 + 2] = Vertices + 9; i[3 * 8300] = Vertices + 5; }, $"Index {Vertices + 5} is outside the {Vertices} vertices." },
        { "in the first range and a later one", static (i, _) => { i[7] = uint.MaxValue; i[3 * 8900] = Vertices; }, $"Index {uint.MaxValue} is outside the {Vertices} vertices." },
        { "a position not a number, in the last vertex", static (_, p) => p[Vertices - 1].Z = float.NaN, "is not a finite number" },
        { "a position infinite, in a middle range", static (_, p) => p[12_345].X = float.NegativeInfinity, "is not a finite number" },
    };

    /// <summary>
    /// Where two indices are bad, the one earlier in the array must be named, whichever range
    /// finishes first: the fault at 3 * 8300 = 24,900 wins over the one at 26,402, though the row
    /// writes the later one first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_anywhere_in_the_arrays_is_refused_with_its_reason(string why, Action<uint[], Vector3[]> damage, string reason)
    {
        // The two layouts are read by different code, so each must find the fault and give the
        // same reason.
        foreach (bool interleaved in new[] { false, true })
        {
            var (mesh, problem) = Load(Model(interleaved, damage));

            Assert.True(mesh is null, why);
            Assert.Contains(reason, problem);
        }
    }
}
