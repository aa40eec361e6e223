/*
 * Builds one small glTF model in two forms, plain and compressed, and checks that the engine reads
 * both alike. Grid feeds its data through TwinModel, which writes each view and accessor to both
 * forms under the same index, so a test can compare accessor by accessor. The tests go from single
 * accessors, through the inspector and prefab loader, to broken JSON that the loader must refuse.
 * View and accessor indices follow from the order of the calls in Grid, and the test data names
 * them as plain numbers, so reordering those calls means renumbering the cases.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Assets.Meshopt;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Assets.Meshopt;

/// <summary>A model whose views are compressed with EXT_meshopt_compression reads as its plain source does.</summary>
public class MeshoptModelTests
{
    /// <summary>The same model twice: plain, and with every view compressed (a fallback buffer without data, the extension required).</summary>
    private sealed class TwinModel
    {
        /// <summary>
        /// Grows with each View call. Offsets written into the view JSON are positions in this
        /// list, so bytes may only be appended.
        /// </summary>
        private readonly List<byte> _plain = [];
        private readonly List<byte> _compressed = [];
        /// <summary>
        /// Both lists gain one entry per View call, which keeps a view's index the same in the two
        /// models.
        /// </summary>
        private readonly JsonArray _plainViews = [], _compressedViews = [];
        private readonly JsonArray _plainAccessors = [], _compressedAccessors = [];

        /// <summary>
        /// A view of <paramref name="plain"/> in the plain model; in the compressed one, <paramref name="encoded"/>
        /// (the filter's input, or the same bytes) compressed by <paramref name="mode"/>. Returns the view's index.
        /// </summary>
        public int View(byte[] plain, int plainStride, byte[] encoded, int stride, string mode, string filter = MeshoptFilters.None, bool vertexStride = false)
        {
            while (_plain.Count % 4 != 0) _plain.Add(0);
            // The padding above has just brought the count to a multiple of four, so float and
            // 32-bit data start aligned even after a view of odd length.
            var plainView = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _plain.Count, ["byteLength"] = plain.Length };
            // Only interleaved or vertex data states its stride; for the other views plainStride
            // goes unused and the elements count as tightly packed.
            if (vertexStride) plainView["byteStride"] = plainStride;
            _plain.AddRange(plain);
            _plainViews.Add(plainView);

            // Elements are counted in the encoded form, which may be narrower than the plain one:
            // 256 normals are 3072 plain bytes but 1024 encoded bytes at stride 4, and both give
            // 256.
            int count = encoded.Length / stride;
            // The attribute codec takes raw bytes with their stride, while the two index codecs
            // take uint values, so indices are widened first. Any mode other than the two named
            // ones is encoded as an index sequence.
            byte[] stream = mode switch
            {
                MeshoptDecoder.Attributes => MeshoptEncoder.Attributes(encoded, stride),
                MeshoptDecoder.Triangles => MeshoptEncoder.Triangles(Indices(encoded, stride)),
                _ => MeshoptEncoder.Indices(Indices(encoded, stride)),
            };
            // The length is that of the stream alone. Padding is added after it, so the next
            // stream starts on a multiple of four without the decoder being handed the filler
            // bytes.
            var compression = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _compressed.Count, ["byteLength"] = stream.Length, ["byteStride"] = stride, ["count"] = count, ["mode"] = mode };
            if (filter != MeshoptFilters.None) compression["filter"] = filter;
            _compressed.AddRange(stream);
            while (_compressed.Count % 4 != 0) _compressed.Add(0);
            // The outer view describes the decoded bytes in the fallback buffer 1, which holds no
            // data; the real bytes are found through the extension in buffer 0. Its byteLength has
            // to equal count x stride, or the loader refuses the view.
            var view = new JsonObject { ["buffer"] = 1, ["byteOffset"] = 0, ["byteLength"] = encoded.Length, ["extensions"] = new JsonObject { ["EXT_meshopt_compression"] = compression } };
            // This has to repeat the stride inside the extension; a differing pair, such as 24 and
            // 20, is one of the malformed cases below.
            if (vertexStride) view["byteStride"] = stride;
            _compressedViews.Add(view);
            return _plainViews.Count - 1;
        }

        /// <summary>
        /// Takes two descriptions because a filtered view decodes to another component type than
        /// its plain twin. Both must have the same count and meaning, since the returned index
        /// stands for either.
        /// </summary>
        public int Accessor(JsonObject plain, JsonObject compressed)
        {
            _plainAccessors.Add(plain);
            _compressedAccessors.Add(compressed);
            return _plainAccessors.Count - 1;
        }

        /// <summary>
        /// For unfiltered data. The clone is needed because a JsonNode can have only one parent and
        /// each list takes its own.
        /// </summary>
        public int Accessor(JsonObject both) => Accessor(both, (JsonObject)both.DeepClone());

        /// <summary>
        /// Call this after the last View and Accessor, since the buffer lengths are taken here. The
        /// given JSON supplies scenes, nodes, meshes and animations and is left unchanged:
        /// everything is cloned, as a node that already has a parent cannot be added to another.
        /// </summary>
        public (byte[] Plain, byte[] Compressed) Build(JsonObject json)
        {
            var plain = (JsonObject)json.DeepClone();
            plain["extensionsUsed"] = new JsonArray("KHR_mesh_quantization");
            plain["extensionsRequired"] = new JsonArray("KHR_mesh_quantization");
            plain["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _plain.Count });
            plain["bufferViews"] = _plainViews.DeepClone();
            plain["accessors"] = _plainAccessors.DeepClone();

            var compressed = (JsonObject)json.DeepClone();
            compressed["extensionsUsed"] = new JsonArray("EXT_meshopt_compression", "KHR_mesh_quantization");
            compressed["extensionsRequired"] = new JsonArray("EXT_meshopt_compression", "KHR_mesh_quantization");
            // Buffer 0 is the binary chunk with the compressed streams. Buffer 1 has a length but
            // neither a uri nor bytes, so a reader that ignores the extension finds nothing there
            // to read.
            compressed["buffers"] = new JsonArray(
                new JsonObject { ["byteLength"] = _compressed.Count },
                new JsonObject { ["byteLength"] = _plain.Count, ["extensions"] = new JsonObject { ["EXT_meshopt_compression"] = new JsonObject { ["fallback"] = true } } });
            compressed["bufferViews"] = _compressedViews.DeepClone();
            compressed["accessors"] = _compressedAccessors.DeepClone();
            return (TestGlb.Pack(plain, [.. _plain]), TestGlb.Pack(compressed, [.. _compressed]));
        }

        private static uint[] Indices(byte[] data, int stride) => MeshoptCodecTests.Uints(data, stride);
    }

    private static byte[] Bytes<T>(T[] values) where T : struct => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    /// <summary>
    /// Optional properties are written only when they differ from the glTF defaults, false for
    /// normalized and 0 for byteOffset.
    /// </summary>
    private static JsonObject Accessor(int view, int componentType, int count, string type, bool normalized = false, int byteOffset = 0)
    {
        var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (normalized) accessor["normalized"] = true;
        if (byteOffset != 0) accessor["byteOffset"] = byteOffset;
        return accessor;
    }

    /// <summary>
    /// A wavy 16 x 16 grid (positions and uvs interleaved, normals, 16-bit triangles), a point primitive with 32-bit
    /// indices, and a turning animation (key times, rotations): every codec and every filter.
    /// </summary>
    private static (byte[] Plain, byte[] Compressed) Grid()
    {
        // 256 vertices, so indices fit 16 bits. The index test repeats this number as its vertex
        // count, and the malformed case's 5120 is 256 x 20 bytes.
        const int size = 16, vertices = size * size;
        var model = new TwinModel();
        var interleaved = new float[vertices * 5];
        var normals = new Vector3[vertices];
        var octahedral = new byte[vertices * 4];
        for (int i = 0; i < vertices; i++)
        {
            // The integer remainder and quotient are taken before the float division, so both run
            // from 0 to 1: vertex 17 is column 1, row 1, and gets x = z = 1/15.
            float x = i % size / (size - 1f), z = i / size / (size - 1f);
            float y = 0.1f * MathF.Sin(x * 6) * MathF.Cos(z * 5);
            (interleaved[i * 5], interleaved[i * 5 + 1], interleaved[i * 5 + 2], interleaved[i * 5 + 3], interleaved[i * 5 + 4]) = (x, y, z, x, 1 - z);
            // Every seventh normal leans hard toward -Z, so the octahedral filter also has to
            // bring back normals from the folded half, where z is negative.
            normals[i] = Vector3.Normalize(new Vector3(-0.6f * MathF.Cos(x * 6) * MathF.Cos(z * 5), 1, i % 7 == 0 ? -2 : 0.5f * MathF.Sin(x * 6) * MathF.Sin(z * 5)));
            MeshoptEncoder.Octahedral(normals[i].X, normals[i].Y, normals[i].Z, 0, octahedral.AsSpan(i * 4));
        }
        var triangles = new List<ushort>();
        for (int y = 0; y < size - 1; y++)
        {
            for (int x = 0; x < size - 1; x++)
            {
                // Two triangles per cell, with their shared edge b-c run in opposite directions so
                // that both face the same way. The first cell has a = 0, b = 1, c = 16, d = 17 and
                // gives (0, 16, 1) and (1, 16, 17). In all, 15 x 15 cells make 450 triangles.
                ushort a = (ushort)(y * size + x), b = (ushort)(a + 1), c = (ushort)(a + size), d = (ushort)(c + 1);
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        // Steps of 37 that wrap at 256 (0, 37, ... 222, 3) make the index sequence jump both
        // forward and back.
        uint[] points = [.. Enumerable.Range(0, 40).Select(static i => (uint)(i * 37 % vertices))];
        // Unevenly spaced, but each a whole multiple of 2^-8, the exponent passed to the
        // exponential encoder below: 1.75 is 448 / 256.
        float[] times = [0, 0.25f, 0.5f, 1.75f, 2];
        var rotations = new float[times.Length * 4];
        var packedRotations = new byte[times.Length * 8];
        var exponentials = new int[times.Length];
        for (int k = 0; k < times.Length; k++)
        {
            var q = Quaternion.CreateFromYawPitchRoll(k * 0.9f, 0.3f - k * 0.2f, k * 0.1f);
            float[] values = [q.X, q.Y, q.Z, q.W];
            // q and -q are one rotation; the filter keeps the sign that makes the largest component positive.
            if (values.MaxBy(MathF.Abs) < 0) values = [.. values.Select(static v => -v)];
            values.CopyTo(rotations, k * 4);
            MeshoptEncoder.Quaternion(values, packedRotations.AsSpan(k * 8));
            exponentials[k] = MeshoptEncoder.Exponential(times[k], -8);
        }

        var vertexBytes = Bytes(interleaved);
        // The six View calls yield indices 0 to 5 in this order; Malformed edits view 0 (vertices)
        // and view 2 (triangles) by number.
        int vertexView = model.View(vertexBytes, 20, vertexBytes, 20, MeshoptDecoder.Attributes, vertexStride: true);
        int normalView = model.View(Bytes(normals), 12, octahedral, 4, MeshoptDecoder.Attributes, MeshoptFilters.Octahedral, vertexStride: true);
        var indexBytes = Bytes(triangles.ToArray());
        int triangleView = model.View(indexBytes, 2, indexBytes, 2, MeshoptDecoder.Triangles);
        var pointBytes = Bytes(points);
        int pointView = model.View(pointBytes, 4, pointBytes, 4, MeshoptDecoder.Indices);
        int timeView = model.View(Bytes(times), 4, Bytes(exponentials), 4, MeshoptDecoder.Attributes, MeshoptFilters.Exponential);
        int rotationView = model.View(Bytes(rotations), 16, packedRotations, 8, MeshoptDecoder.Attributes, MeshoptFilters.Quaternion);

        // Accessors are numbered 0 to 6 from here on, and the theories below pick them by these
        // numbers.
        int position = model.Accessor(Accessor(vertexView, 5126, vertices, "VEC3"));
        int uv = model.Accessor(Accessor(vertexView, 5126, vertices, "VEC2", byteOffset: 12));
        // The plain model stores floats (5126), the compressed one normalized signed bytes (5120),
        // which the reader must scale back to -1..1. Only three of the four bytes per element are
        // read.
        int normal = model.Accessor(Accessor(normalView, 5126, vertices, "VEC3"), Accessor(normalView, 5120, vertices, "VEC3", normalized: true));
        int index = model.Accessor(Accessor(triangleView, 5123, triangles.Count, "SCALAR"));
        int point = model.Accessor(Accessor(pointView, 5125, points.Length, "SCALAR"));
        int time = model.Accessor(Accessor(timeView, 5126, times.Length, "SCALAR"));
        int rotation = model.Accessor(Accessor(rotationView, 5126, times.Length, "VEC4"), Accessor(rotationView, 5122, times.Length, "VEC4", normalized: true));

        // The first primitive leaves out its mode and so is drawn as triangles; mode 0 means
        // points. Both share the position accessor.
        var json = JsonNode.Parse($$"""
            {
              "asset": {"version": "2.0"},
              "scenes": [{"nodes": [0]}],
              "nodes": [{"name": "grid", "mesh": 0}],
              "meshes": [{"name": "grid", "primitives": [
                {"attributes": {"POSITION": {{position}}, "NORMAL": {{normal}}, "TEXCOORD_0": {{uv}} }, "indices": {{index}} },
                {"attributes": {"POSITION": {{position}} }, "indices": {{point}}, "mode": 0}
              ]}],
              "animations": [{"name": "turn", "channels": [{"sampler": 0, "target": {"node": 0, "path": "rotation"} }],
                              "samplers": [{"input": {{time}}, "output": {{rotation}} }]}]
            }
            """)!.AsObject();
        return model.Build(json);
    }

    /// <summary>How close the filters bring a value back: 2.5 units in 8 bits (normals: the octahedron's steps grow on the sphere), in 16 bits (rotations), 2^-8 (times); exact without a filter.</summary>
    public static TheoryData<int, string, int, float> AccessorTolerances() => new()
    {
        { 0, "VEC3", 3, 0 },
        { 1, "VEC2", 2, 0 },
        { 2, "VEC3", 3, 2.5f / 127 },
        { 5, "SCALAR", 1, 1f / 512 },
        { 6, "VEC4", 4, 2f / 32767 },
    };

    /// <summary>
    /// The tolerance bounds the worst single component, not the length of the error. Times get
    /// 1/512, half a step of 2^-8, which is the most that rounding to the nearest step can cost.
    /// </summary>
    [Theory]
    [MemberData(nameof(AccessorTolerances))]
    public void A_compressed_accessor_reads_as_its_plain_source(int accessor, string type, int components, float tolerance)
    {
        var (plain, compressed) = Grid();
        var expected = GltfAccessorReader.ReadFloats(Accessors(plain)[accessor], type, components, new LoadBudget());
        var actual = GltfAccessorReader.ReadFloats(Accessors(compressed)[accessor], type, components, new LoadBudget());
        Assert.Equal(expected.Length, actual.Length);
        float worst = expected.Zip(actual, static (e, a) => MathF.Abs(e - a)).Max();
        Assert.True(worst <= tolerance, $"accessor {accessor} is off by {worst}");
    }

    [Theory]
    [InlineData(3, 256)]
    [InlineData(4, 256)]
    public void Compressed_indices_read_as_their_plain_source(int accessor, int vertexCount)
    {
        var (plain, compressed) = Grid();
        var expected = GltfAccessorReader.ReadIndices(Accessors(plain)[accessor], vertexCount, new LoadBudget()).Select(static i => (uint)i).ToArray();
        var actual = GltfAccessorReader.ReadIndices(Accessors(compressed)[accessor], vertexCount, new LoadBudget()).Select(static i => (uint)i).ToArray();
        // The triangle codec may start a triangle at another corner, (16, 1, 0) for (0, 16, 1), so
        // both sides are brought to one form first. The point indices must match one for one.
        if (accessor == 3) (expected, actual) = (MeshoptCodecTests.SameWinding(expected), MeshoptCodecTests.SameWinding(actual));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_compressed_model_places_as_its_plain_source()
    {
        var (plain, compressed) = Grid();
        var a = Load(plain);
        var b = Load(compressed);
        // Exact equality holds because positions are compressed without a filter. Normals and
        // rotations are lossy and not compared here.
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(a.Animations, b.Animations);
    }

    /// <summary>
    /// Runs both the inspector and the prefab loader. The file callback throws, so the GLB has to
    /// be self-contained.
    /// </summary>
    private static (Vector3[] Vertices, int Triangles, string Animations) Load(byte[] glb)
    {
        var report = ModelInspector.Inspect("grid", glb, static f => throw new FileNotFoundException(f), null);
        var template = GltfPrefabLoader.Load(new World(1, 1), glb, "grid", static f => throw new FileNotFoundException(f), new LoadBudget());
        var mesh = template.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(static f => f.SharedMesh!).First(static m => m.Topology == MeshTopology.Triangles);
        return (mesh.Vertices, report.Triangles, string.Join(", ", report.Animations.Select(static c => $"{c.Name} {c.Seconds}")));
    }

    /// <summary>
    /// Gathers accessors through their users. Positions serve both primitives, hence DistinctBy.
    /// The sorted list can be indexed by accessor number only while each accessor is used by a
    /// primitive or the first animation.
    /// </summary>
    private static IReadOnlyList<GltfAccessor> Accessors(byte[] glb)
    {
        var document = GltfDocument.Read(glb, static f => throw new FileNotFoundException(f));
        return document.Meshes[0].Primitives.SelectMany(static p => p.Attributes.Values.Append(p.Indices!))
            .Concat(document.Animations[0].Channels.SelectMany(static c => new[] { c.Input, c.Output }))
            .DistinctBy(static a => a.Index).OrderBy(static a => a.Index).ToList();
    }

    /// <summary>
    /// Each edit spoils one thing in the compressed model's JSON and leaves the binary chunk alone.
    /// The wrong-codec case expects 0xe1, the first byte of the triangle stream, so it also depends
    /// on what the encoder writes.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Malformed() => new()
    {
        { "a view that uses the data-less buffer itself", static j => j["bufferViews"]![0]!.AsObject().Remove("extensions"), "Buffer 1 has no data." },
        { "a compressed range past its buffer", static j => j["bufferViews"]![0]!["extensions"]!["EXT_meshopt_compression"]!["byteOffset"] = 1 << 20, "lies outside its buffer" },
        { "a view length that is not count x stride", static j => j["bufferViews"]![0]!["byteLength"] = 7, "not the 5120 its compressed elements decode to" },
        { "a view stride unlike the compressed one", static j => j["bufferViews"]![0]!["byteStride"] = 24, "stride of 24 and a compressed stride of 20" },
        { "no mode", static j => j["bufferViews"]![0]!["extensions"]!["EXT_meshopt_compression"]!.AsObject().Remove("mode"), "without mode" },
        { "the wrong codec for the data", static j => j["bufferViews"]![2]!["extensions"]!["EXT_meshopt_compression"]!["mode"] = "INDICES", "cannot be decompressed (EXT_meshopt_compression): the index data begins with 0xe1" },
        { "a filter on indices", static j => j["bufferViews"]![2]!["extensions"]!["EXT_meshopt_compression"]!["filter"] = "OCTAHEDRAL", "the TRIANGLES mode with the filter OCTAHEDRAL" },
        { "a compression that is no object", static j => j["bufferViews"]![0]!["extensions"]!["EXT_meshopt_compression"] = 3, "compression that is not an object" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_compressed_view_is_refused_with_what_is_wrong(string why, Action<JsonObject> edit, string expected)
    {
        var (_, compressed) = Grid();
        var (json, bin) = Unpack(compressed);
        edit(json);
        // Assert.Throws accepts exactly this exception type, so a stray index or cast error from
        // deeper in the decoder fails the test.
        var e = Assert.Throws<BundleFormatException>(() => GltfPrefabLoader.Load(new World(1, 1), TestGlb.Pack(json, bin), "grid", static f => throw new FileNotFoundException(f), new LoadBudget()));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    /// <summary>
    /// Expects the JSON chunk first and the binary chunk second. The file header takes 12 bytes and
    /// each chunk has a 4-byte length and a 4-byte type before its data: with 1000 bytes of JSON
    /// from 20, the binary chunk begins at 1020 and its data at 1028.
    /// </summary>
    private static (JsonObject Json, byte[] Bin) Unpack(byte[] glb)
    {
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        int binAt = 20 + jsonLength;
        return (json, glb.AsSpan(binAt + 8, BitConverter.ToInt32(glb, binAt)).ToArray());
    }
}
