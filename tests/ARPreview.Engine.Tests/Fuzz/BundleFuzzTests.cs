/*
 * Runs the asset bundle loader against sound, broken and mutated input. Seeds and kept failures
 * come from FuzzCorpus, the crafted attacks are built in Attacks from BundleFixtures pieces with
 * one thing made wrong, and BundleMutator derives further bundles from the corpus. Judge is the
 * common path: it hands the bytes to the oracle registered for a target, turns an exception into a
 * failure that shows the input, and checks the time taken. Two tests load sound bundles directly,
 * which shows that the unedited material is accepted.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Tests.Fuzz;

/// <summary>
/// The bundle loader under hostile files: the campaign's seeds and every kept failure replay on each run, crafted
/// attacks (bombs, lying sizes, out-of-range glTF references, escaping URIs) must give no bundle, and a seeded
/// structure-aware mutation run adds fresh variants. Every input ends in a bundle or in null with a reason.
/// </summary>
public sealed class BundleFuzzTests
{
    /// <summary>
    /// Each mutation is a full pass through Judge, so the test's running time grows in step with
    /// this number.
    /// </summary>
    private const int Mutations = 1500;

    // Far above what any of these inputs needs; only a hang or a runaway loop gets near it.
    private static readonly TimeSpan s_inputTimeLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The keys are also the names passed to FuzzCorpus and, through Targets, the rows of both
    /// corpus theories. A new key therefore needs seeds, and its own case in the seed test's switch
    /// if its inputs are not whole bundles.
    /// </summary>
    private static readonly Dictionary<string, Action<byte[]>> s_targets = new()
    {
        ["bundle"] = BundleOracles.Bundle,
        ["model"] = BundleOracles.Model,
        ["manifest"] = BundleOracles.Manifest,
    };

    public static TheoryData<string> Targets => [.. s_targets.Keys];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_seed_is_a_whole_bundle_with_its_prefab(string target)
    {
        string[] seeds = [.. FuzzCorpus.Seeds(target)];
        // Without this check an empty or missing seed folder would let the loop below pass without
        // testing anything.
        Assert.NotEmpty(seeds);
        foreach (string seed in seeds)
        {
            byte[] bytes = File.ReadAllBytes(seed);
            // Model and manifest seeds are just one part of a bundle, so they are wrapped in
            // well-formed support entries before loading; bundle seeds go in as they are.
            byte[] bundleBytes = target switch
            {
                "model" => BundleFixtures.BundleWithModel(bytes),
                "manifest" => BundleFixtures.BundleWithManifest(bytes),
                _ => bytes,
            };
            var bundle = AssetBundle.LoadFromMemory(new World(540, 960), bundleBytes, BundleFixtures.AssetName, out string? problem);
            Assert.True(bundle is not null, $"{seed}: {problem}");
            Assert.NotNull(bundle.LoadAsset<SceneObject>(BundleFixtures.AssetName));
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Seeds_and_kept_failures_end_in_the_defined_answer(string target)
    {
        // Oracles take the raw file of their target, so nothing is wrapped here as it is in the
        // seed test.
        foreach (string file in FuzzCorpus.Seeds(target).Concat(FuzzCorpus.Regressions(target)))
        {
            Judge(target, File.ReadAllBytes(file), Path.GetFileName(file));
        }
    }

    /// <summary>
    /// Each row pairs a label, used in failure messages, with a complete bundle that must be
    /// refused. The glTF rows edit the text of BundleFixtures.QuadJson, so their search strings
    /// must match its spacing exactly. Rows built on engine constants, such as MaxEntries + 1,
    /// follow those limits when they change, while literals such as 8192 x 8192 do not. The scale
    /// 1e39 is a valid JSON number but lies above the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, byte[]> Attacks() => new()
    {
        { "an entry that unpacks past the entry limit", BundleFixtures.Zip(WithSupport("model.glb", new byte[AssetBundle.MaxEntryBytes + 1])) },
        { "an entry longer than its stored size says", LyingSize(BundleFixtures.FullBundle(), "model.glb", 100) },
        { "an entry shorter than its stored size says", LyingSize(BundleFixtures.FullBundle(), "model.glb", 5000) },
        { "a stored model longer than its stated size", LyingSize(StoredFullBundle(), "model.glb", 100) },
        { "a stored model shorter than its stated size", LyingSize(StoredFullBundle(), "model.glb", 5000) },
        { "a deflated manifest that inflates past its stated size, cut there a valid one", ManifestWithHiddenTail(CompressionLevel.Fastest) },
        { "a stored manifest longer than its stated size, cut there a valid one", ManifestWithHiddenTail(CompressionLevel.NoCompression) },
        { "more entries than allowed", BundleFixtures.Zip(Enumerable.Range(0, AssetBundle.MaxEntries + 1).ToDictionary(i => $"e{i}", _ => Array.Empty<byte>())) },
        { "no manifest", BundleFixtures.Zip(BundleFixtures.SupportEntries()) },
        { "a manifest naming a missing file", Manifest("""{"assets": [{"name": "model", "kind": "prefab", "file": "nothing.glb"}]}""") },
        { "a manifest naming a file outside the bundle", Manifest("""{"assets": [{"name": "model", "kind": "prefab", "file": "../model.glb"}]}""") },
        { "a manifest nested past its depth limit", Manifest(new string('[', 100) + new string(']', 100)) },
        { "a manifest with an unknown kind", Manifest("""{"assets": [{"name": "model", "kind": "script", "file": "model.glb"}]}""") },
        { "a manifest text that is not UTF-8", BundleFixtures.BundleWithManifest([.. "{\"assets\": [{\"name\": \"m"u8, 0xC3, 0x28, .. "\", \"kind\": \"prefab\", \"file\": \"model.glb\"}]}"u8]) },
        { "a material text that is not UTF-8", MaterialBundle([.. "{\"shader\": \"lit"u8, 0xFF, .. "\"}"u8]) },
        { "the same asset listed twice", Manifest("""{"assets": [{"name": "model", "kind": "prefab", "file": "model.glb"}, {"name": "model", "kind": "prefab", "file": "model.glb"}]}""") },
        { "an accessor counting past its buffer view", Gltf("\"count\": 4, \"type\": \"VEC3\", \"min\"", "\"count\": 2147483647, \"type\": \"VEC3\", \"min\"") },
        { "an accessor starting past its buffer view", Gltf("\"byteOffset\": 96, \"componentType\": 5126", "\"byteOffset\": 1000000, \"componentType\": 5126") },
        { "an accessor at a negative offset", Gltf("\"byteOffset\": 48, \"componentType\": 5126", "\"byteOffset\": -48, \"componentType\": 5126") },
        { "a buffer view past its buffer", Gltf("\"byteOffset\": 128, \"byteLength\": 12", "\"byteOffset\": 128, \"byteLength\": 4000000000") },
        { "a buffer view stride shorter than its elements", Gltf("\"byteStride\": 0", "\"byteStride\": 1") },
        { "a buffer declaring a huge length", Gltf("\"byteLength\": 140", "\"byteLength\": 9000000000000") },
        { "an index outside the vertices", GltfWithBuffer(buffer => buffer[128] = 9) },
        { "an accessor of the wrong shape", Gltf("\"componentType\": 5123, \"count\": 6, \"type\": \"SCALAR\"", "\"componentType\": 5123, \"count\": 6, \"type\": \"MAT4\"") },
        { "a missing image", GltfText("\"uri\": \"image.png\"", "\"uri\": \"no-such-image.png\"") },
        { "an image outside the bundle", GltfText("\"uri\": \"image.png\"", "\"uri\": \"../../../etc/hostname\"") },
        { "a buffer at an absolute path", GltfText("\"uri\": \"buffer.bin\"", "\"uri\": \"/etc/hostname\"") },
        { "a buffer that is an escaped path outside", GltfText("\"uri\": \"buffer.bin\"", "\"uri\": \"%2e%2e%2fbuffer.bin\"") },
        { "a node that is its own child", Gltf("\"children\": [1]", "\"children\": [0]") },
        { "two nodes that are each other's child", Gltf("\"mesh\": 0, \"scale\"", "\"children\": [0], \"mesh\": 0, \"scale\"") },
        { "a scene naming a node that does not exist", Gltf("\"nodes\": [0]", "\"nodes\": [99]") },
        { "a node naming a mesh that does not exist", Gltf("\"mesh\": 0", "\"mesh\": 7") },
        { "a node transform that is not finite", Gltf("\"scale\": [2, 2, 2]", "\"scale\": [1e39, 2, 2]") },
        { "nodes nested past the depth limit", DeepNodes(GltfPrefabLoader.MaxDepth + 5) },
        { "an image claiming more pixels than allowed", SpriteBundle(ClaimedPng(8192, 8192)) },
        { "an image claiming a side past the limit", SpriteBundle(ClaimedPng(ImageDecoder.MaxSide + 1, 1)) },
        { "an image claiming a side of zero", SpriteBundle(ClaimedPng(0, 1)) },
        { "an image claiming a side past 2^31", SpriteBundle(ClaimedPng(1, unchecked((int)0x80000001))) },
        { "a truncated image", SpriteBundle(BundleFixtures.Image[..40]) },
        { "an image chunk claiming more bytes than the file holds", SpriteBundle(WithChunkLength(BundleFixtures.Image, "IDAT", 0x30000015)) },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_hostile_bundle_gives_no_bundle_and_a_reason(string attack, byte[] bundleBytes)
    {
        var world = new World(540, 960);
        var bundle = AssetBundle.LoadFromMemory(world, bundleBytes, BundleFixtures.AssetName, out string? problem);
        Assert.True(bundle is null, attack);
        Assert.False(string.IsNullOrWhiteSpace(problem), attack);
        // The refusal has to come back as null and a reason; an exception that the world caught
        // and logged does not count as one.
        Assert.Equal(0, world.Log.ExceptionCount);
        // The same bytes then go through the bundle oracle, which also puts them under the time
        // limit that the direct load above does not have.
        Judge("bundle", bundleBytes, attack);
    }

    [Fact]
    public void Seeded_structure_aware_mutations_end_in_the_defined_answer()
    {
        // Kept failures join the seeds as starting material, so mutations also explore the
        // surroundings of inputs that once failed.
        byte[][] bundles = [.. FuzzCorpus.Seeds("bundle").Concat(FuzzCorpus.Regressions("bundle")).Select(File.ReadAllBytes)];
        byte[][] models = [.. FuzzCorpus.Seeds("model").Concat(FuzzCorpus.Regressions("model")).Select(File.ReadAllBytes)];
        // The seed is a constant, so runs do not pick a new one each time. The number in "mutation
        // 17" has a meaning only for this seed and this corpus; the input printed by Judge is the
        // surer way to repeat a failure.
        var mutator = new BundleMutator(seed: 8, bundles, models);
        for (int i = 0; i < Mutations; i++)
        {
            Judge("bundle", mutator.NextBundle(), $"mutation {i}");
        }
    }

    /// <summary>
    /// Runs one input through its target's oracle, where returning normally means success. The time
    /// is checked outside the try block, so a slow input is reported with its own message and not
    /// as an exception of the oracle.
    /// </summary>
    private static void Judge(string target, byte[] input, string name)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            s_targets[target](input);
        }
        catch (Exception e)
        {
            // Inputs of up to 4096 bytes are printed whole as Base64, so that they can be rebuilt
            // from the test log; longer ones show just their size.
            string shown = input.Length <= 4096 ? Convert.ToBase64String(input) : $"{input.Length} bytes";
            Assert.Fail($"{target} input '{name}' ({shown}) failed: {e}");
        }

        Assert.True(clock.Elapsed < s_inputTimeLimit, $"{target} input '{name}' took {clock.Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// Gives the entries of a full bundle with one added or replaced. The named entry is set last,
    /// so it wins even over the manifest.
    /// </summary>
    private static Dictionary<string, byte[]> WithSupport(string name, byte[] content)
    {
        var entries = BundleFixtures.SupportEntries();
        entries[BundleFixtures.ManifestEntry] = BundleFixtures.FullManifest();
        entries[name] = content;
        return entries;
    }

    /// <summary>
    /// The support entries stay beside the manifest, so "model.glb" does exist in these bundles and
    /// a row fails through what its JSON says.
    /// </summary>
    private static byte[] Manifest(string json) => BundleFixtures.BundleWithManifest(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Edits the .glb form, whose buffer travels inside the container and which has no image.
    /// </summary>
    private static byte[] Gltf(string find, string replace) => GltfText(find, replace, binary: true);

    /// <summary>
    /// Edits the text form, which refers to its buffer and image by URI; rows that change a URI
    /// need this one.
    /// </summary>
    private static byte[] GltfText(string find, string replace) => GltfText(find, replace, binary: false);

    private static byte[] GltfText(string find, string replace, bool binary)
    {
        string json = BundleFixtures.QuadJson(binary ? null : BundleFixtures.BufferEntry, binary ? null : BundleFixtures.ImageEntry);
        // A search string that no longer occurs would leave the model unchanged and sound, so this
        // stops the row here with a clear cause.
        Assert.Contains(find, json);
        byte[] edited = Encoding.UTF8.GetBytes(json.Replace(find, replace, StringComparison.Ordinal));
        // The container is built after the edit, so its chunk lengths fit the new text and the
        // edited value stays the only thing wrong.
        return BundleFixtures.BundleWithModel(binary ? BundleFixtures.Glb(edited, BundleFixtures.Buffer) : edited);
    }

    private static byte[] GltfWithBuffer(Action<byte[]> edit)
    {
        // BundleFixtures.Buffer hands out one shared array, so editing it without a copy would
        // spoil the quad for the other tests. Positions (48 bytes), normals (48) and texture
        // coordinates (32) come first, which puts the low byte of the first index at 128; the
        // value 9 written there lies outside the four vertices 0 to 3.
        byte[] buffer = [.. BundleFixtures.Buffer];
        edit(buffer);
        return BundleFixtures.BundleWithModel(BundleFixtures.Glb(Encoding.UTF8.GetBytes(BundleFixtures.QuadJson(null, null)), buffer));
    }

    private static byte[] DeepNodes(int depth)
    {
        // Makes a chain in which each node has the next as its only child and the last has none:
        // depth 3 gives children [1], children [2] and an empty node.
        string nodes = string.Join(", ", Enumerable.Range(0, depth).Select(i => i < depth - 1 ? $"{{\"children\": [{i + 1}]}}" : "{}"));
        string json = $$"""{"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{{nodes}}]}""";
        return BundleFixtures.BundleWithModel(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>
    /// Wraps the image as the only asset and leaves out the support entries, so the image bytes are
    /// all that can be wrong.
    /// </summary>
    private static byte[] SpriteBundle(byte[] image)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BundleFixtures.ManifestEntry] = Encoding.UTF8.GetBytes("""{"assets": [{"name": "model", "kind": "sprite", "file": "sprite.png"}]}"""),
            ["sprite.png"] = image,
        };
        return BundleFixtures.Zip(entries);
    }

    /// <summary>
    /// Takes bytes and not a string, because a string encoded as UTF-8 could not carry an invalid
    /// byte such as 0xFF into the entry.
    /// </summary>
    private static byte[] MaterialBundle(byte[] material)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BundleFixtures.ManifestEntry] = Encoding.UTF8.GetBytes("""{"assets": [{"name": "model", "kind": "material", "file": "m.json"}]}"""),
            ["m.json"] = material,
        };
        return BundleFixtures.Zip(entries);
    }

    private static byte[] WithChunkLength(byte[] png, string chunk, uint length)
    {
        byte[] bytes = [.. png];
        // A PNG chunk stores its big-endian length in the four bytes before its type. The first
        // match of the type name is used, so the chunk must be present: a result of -1 would make
        // the slice below throw.
        int type = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(chunk));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(type - 4), length);
        return bytes;
    }

    // A PNG whose header claims a size that its few bytes of data cannot fill.
    private static byte[] ClaimedPng(int width, int height)
    {
        byte[] png = BundleFixtures.Png(1, 1, [0, 0, 0, 255]);
        // The width is at 8 (signature) + 4 (length) + 4 (type) = 16, with the height right after
        // it at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// The counterpart of the attacks on stored entries: the same archive with its true sizes
    /// loads, so those attacks are not refused merely for being uncompressed.
    /// </summary>
    [Fact]
    public void A_bundle_of_stored_entries_loads()
    {
        var bundle = AssetBundle.LoadFromMemory(new World(540, 960), StoredFullBundle(), BundleFixtures.AssetName, out string? problem);
        Assert.True(bundle is not null, problem);
        Assert.NotNull(bundle.LoadAsset<SceneObject>(BundleFixtures.AssetName));
    }

    // The whole bundle of every kind of asset with no entry deflated.
    private static byte[] StoredFullBundle()
    {
        var entries = BundleFixtures.SupportEntries();
        entries[BundleFixtures.ManifestEntry] = BundleFixtures.FullManifest();
        return BundleFixtures.Zip(entries, CompressionLevel.NoCompression);
    }

    // A whole manifest followed by more data, with the stated size of the manifest alone: a reader that stops at
    // the stated size sees a sound bundle.
    private static byte[] ManifestWithHiddenTail(CompressionLevel level)
    {
        var manifest = BundleFixtures.FullManifest();
        var entries = BundleFixtures.SupportEntries();
        // The tail is white space, which JSON allows after a value, so the text is valid both when
        // cut at the stated size and when read to its end. The mismatch in size is all there is to
        // find.
        entries[BundleFixtures.ManifestEntry] = [.. manifest, .. Encoding.ASCII.GetBytes(new string(' ', 4000))];
        return LyingSize(BundleFixtures.Zip(entries, level), BundleFixtures.ManifestEntry, (uint)manifest.Length);
    }

    // The bundle with the stored (unpacked) size of one entry rewritten in its local and central headers.
    private static byte[] LyingSize(byte[] bundle, string entryName, uint claimedSize)
    {
        byte[] bytes = [.. bundle];
        byte[] name = Encoding.ASCII.GetBytes(entryName);
        // Looks for header signatures at each byte offset. A local header has the unpacked size at
        // 22 and the name at 30; a central one has them at 24 and 46. The compressed size stays as
        // it was, so the entry's data can still be located. Names are compared as prefixes, so an
        // entry whose name merely begins with entryName would be changed too.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint signature = BitConverter.ToUInt32(bytes, i);
            if (signature == 0x04034b50 && bytes.AsSpan(i + 30).StartsWith(name)) BitConverter.TryWriteBytes(bytes.AsSpan(i + 22), claimedSize);
            if (signature == 0x02014b50 && bytes.AsSpan(i + 46).StartsWith(name)) BitConverter.TryWriteBytes(bytes.AsSpan(i + 24), claimedSize);
        }

        using (var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read))
        {
            // ZipArchive takes Length from the central directory, so this proves that the scan
            // found and changed that header; otherwise the attack would be an ordinary bundle.
            Assert.Equal(claimedSize, (uint)zip.GetEntry(entryName)!.Length);
        }

        return bytes;
    }
}
