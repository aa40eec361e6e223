/*
 * Asset bundles are built in memory here, either by AssetBundleWriter or entry by entry through
 * Zip where the manifest or a file has to be wrong, then opened with AssetBundle.LoadFromMemory
 * and read back with LoadAsset. A load reports failure by a null bundle together with a problem
 * text, so the tests look at both. Some tests also open the same bytes as a plain ZipArchive to
 * see whether the writer stored or deflated an entry. The file tests go through LoadFromFile,
 * which must give null for a path it cannot read as a file.
 */
using System.Text;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Tests.Fuzz;

namespace ARPreview.Engine.Tests.Assets;

public class AssetBundleTests
{
    /// <summary>
    /// Shared by the loads of this class. xUnit runs the tests of one class one after another, so
    /// they do not use it at the same time.
    /// </summary>
    private static readonly World World = new(64, 64);

    /// <summary>
    /// Names become keys of an ordinal dictionary: names that differ only in case stay two entries,
    /// and a repeated name throws in ToDictionary before there is an archive.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries) =>
        BundleFixtures.Zip(entries.ToDictionary(static e => e.Name, static e => e.Data, StringComparer.Ordinal));

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Writes a new archive on each call. The truncated row below takes its length from one call
    /// and its bytes from another, so it relies on both having the same length.
    /// </summary>
    private static byte[] ValidBundle() => AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", TestGlb.QuadGlb())]);

    /// <summary>
    /// Each row is a label, the bytes of a bundle and a text its problem must contain. The rows
    /// with a bad manifest field still carry a real q.glb, so the field is the only thing wrong. In
    /// the oversize row the padding alone is as long as the limit, and the JSON around it pushes
    /// the manifest over.
    /// </summary>
    public static TheoryData<string, byte[], string> Unloadable() => new()
    {
        { "not an archive", Text("this is not a zip file"), "" },
        { "truncated archive", ValidBundle()[..(ValidBundle().Length / 2)], "" },
        { "no manifest", Zip(("quad.glb", TestGlb.QuadGlb())), "bundle.json" },
        { "manifest not JSON", Zip(("bundle.json", Text("{assets: nope"))), "" },
        { "manifest not an object", Zip(("bundle.json", Text("[1, 2]"))), "not a JSON object" },
        { "no asset list", Zip(("bundle.json", Text("""{"files": []}"""))), "\"assets\"" },
        { "unknown kind", Zip(("bundle.json", Text("""{"assets": [{"name": "q", "kind": "mesh", "file": "q.glb"}]}""")), ("q.glb", TestGlb.QuadGlb())), "kind" },
        { "name missing", Zip(("bundle.json", Text("""{"assets": [{"kind": "prefab", "file": "q.glb"}]}""")), ("q.glb", TestGlb.QuadGlb())), "\"name\"" },
        { "file not text", Zip(("bundle.json", Text("""{"assets": [{"name": "q", "kind": "prefab", "file": 3}]}""")), ("q.glb", TestGlb.QuadGlb())), "\"file\"" },
        { "entry missing", Zip(("bundle.json", Text("""{"assets": [{"name": "q", "kind": "prefab", "file": "q.glb"}]}"""))), "no entry \"q.glb\"" },
        { "same asset twice", Zip(("bundle.json", Text("""{"assets": [{"name": "q", "kind": "prefab", "file": "q.glb"}, {"name": "q", "kind": "prefab", "file": "q.glb"}]}""")), ("q.glb", TestGlb.QuadGlb())), "twice" },
        { "asset not an object", Zip(("bundle.json", Text("""{"assets": [3]}"""))), "not a JSON object" },
        { "half a surrogate pair in a name", Zip(("bundle.json", Text("""{"assets": [{"name": "q\ud800", "kind": "prefab", "file": "q.glb"}]}""")), ("q.glb", TestGlb.QuadGlb())), "not valid" },
        { "oversize manifest", Zip(("bundle.json", Text("""{"assets": [], "pad": "%"}""".Replace("%", new string('x', AssetBundle.MaxManifestBytes))))), "more than" },
        { "damaged model", Zip(("bundle.json", Text("""{"assets": [{"name": "q", "kind": "prefab", "file": "q.glb"}]}""")), ("q.glb", TestGlb.QuadGlb()[..40])), "q" },
        { "damaged sprite pixels", Zip(("bundle.json", Text("""{"assets": [{"name": "q", "kind": "sprite", "file": "q.png"}]}""")), ("q.png", BundleFixtures.Png(4, 4, new byte[64])[..^20])), "image \"q\"" },
        { "damaged sprite", Zip(("bundle.json", Text("""{"assets": [{"name": "q", "kind": "sprite", "file": "q.png"}]}""")), ("q.png", Text("not an image"))), "image" },
        { "bad material", Zip(("bundle.json", Text("""{"assets": [{"name": "m", "kind": "material", "file": "m.json"}]}""")), ("m.json", Text("""{"color": [1, 0]}"""))), "color" },
    };

    /// <summary>
    /// An exception out of the load would fail the test, so damage must come back as a value. The
    /// rows with a damaged model, sprite or material show that the contents are checked during the
    /// load: the bundle itself is null, with no LoadAsset call needed to find the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unloadable))]
    public void A_bundle_that_is_off_gives_null_with_the_reason(string why, byte[] bytes, string reason)
    {
        var bundle = AssetBundle.LoadFromMemory(World, bytes, "b", out var problem);
        Assert.Null(bundle);
        // The row's label is the failure message, as the byte array would not tell which case
        // broke.
        Assert.False(string.IsNullOrEmpty(problem), why);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void An_entry_that_unpacks_past_the_limit_gives_null_before_it_is_read()
    {
        // One byte past the limit. An audio entry is used because its bytes are not judged by
        // content (three arbitrary bytes load as a sound in another test), so the size is the only
        // ground for refusing it.
        var huge = new byte[AssetBundle.MaxEntryBytes + 1];
        var bytes = Zip(("bundle.json", Text("""{"assets": [{"name": "a", "kind": "audio", "file": "a.wav"}]}""")), ("a.wav", huge));
        Assert.True(bytes.Length < 1024 * 1024, "zeros pack small: the limit must hold against the unpacked size");

        Assert.Null(AssetBundle.LoadFromMemory(World, bytes, "b", out var problem));
        Assert.Contains("more than", problem);
    }

    /// <summary>
    /// In the second manifest each repeated field has an unusable or wrong first value: "assets" is
    /// first a string, "name" first a number, "kind" first sprite. Reading the first values would
    /// refuse the bundle.
    /// </summary>
    [Theory]
    [InlineData("""{"version": 7, "author": "x", "assets": [{"name": "q", "kind": "prefab", "file": "q.glb", "note": {"deep": [1]}}]}""")]
    [InlineData("""{"assets": "none yet", "assets": [{"name": 3, "kind": "sprite", "file": "q.glb", "name": "q", "kind": "prefab"}]}""")]
    public void Unknown_manifest_fields_are_ignored_and_a_field_named_twice_counts_with_its_last_value(string manifest)
    {
        var bundle = AssetBundle.LoadFromMemory(World, Zip(("bundle.json", Text(manifest)), ("q.glb", TestGlb.QuadGlb())), "b", out var problem);
        Assert.Null(problem);
        // Asking for a SceneObject also proves which kind won: had "sprite" counted, q.glb would
        // have been read as an image.
        Assert.NotNull(bundle!.LoadAsset<SceneObject>("q"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sprite_that_is_also_the_models_texture_is_decoded_once_into_two_textures_of_their_own(bool spriteWrittenFirst)
    {
        // Four RGBA pixels. The last two have an alpha below 255, so a decoder that multiplied
        // colour by alpha would change them: blue 255 at alpha 128 would come back as 128.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128, 9, 9, 9, 9 };
        var png = BundleFixtures.Png(2, 2, rgba);
        // The same PNG bytes go in twice, packed inside the model and as an entry of their own.
        // Both entries may be called "quad" because an asset is told apart by name and kind
        // together.
        var bytes = AssetBundleWriter.ToBytes(
        [
            new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", TestGlb.Pack(TestGlb.Quad(png))),
            new BundleEntry("quad", BundleAssetKind.Sprite, "quad.png", png),
        ]);
        var bundle = AssetBundle.LoadFromMemory(World, bytes, "b", out var problem)!;
        Assert.Null(problem);

        var sprite = bundle.LoadAsset<Texture2D>("quad")!;
        // The model's texture has no asset name of its own here, so it is reached through the
        // prefab's renderer and material.
        var texture = (Texture2D)bundle.LoadAsset<SceneObject>("quad")!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.SharedMaterial!.MainTexture!;
        Assert.NotSame(sprite, texture);
        Assert.Equal((texture.Width, texture.Height, texture.TopRowFirst), (sprite.Width, sprite.Height, sprite.TopRowFirst));
        // Read, the two hold one copy of the pixels; written, each has its own.
        Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(sprite.PixelsToRead), ref System.Runtime.InteropServices.MemoryMarshal.GetReference(texture.PixelsToRead)));
        // The theory's flag picks which of the two is written first, so neither may depend on the
        // other being the one left unchanged.
        var (written, other) = spriteWrittenFirst ? (sprite, texture) : (texture, sprite);
        // Pixels is the array to write to, while PixelsToRead only looked at the shared copy. This
        // write must land in pixels that belong to this texture alone.
        written.Pixels[0] = 1;
        // The other texture must still show the decoded pixels, both by its read view and by its
        // own array.
        Assert.Equal(rgba, other.PixelsToRead.ToArray());
        Assert.Equal(rgba, other.Pixels);
        Assert.Equal([1, .. rgba[1..]], written.PixelsToRead.ToArray());
        // Now the second texture is written too. The first keeps its 1 at byte 0 and the decoded 0
        // at byte 1, so the separation holds in both directions.
        other.Pixels[1] = 2;
        Assert.Equal(1, written.Pixels[0]);
        Assert.Equal(0, written.Pixels[1]);
    }

    [Fact]
    public void Entries_that_deflate_cannot_shrink_are_stored_and_both_kinds_load()
    {
        // Random bytes have no repeats for deflate to use, and the fixed seed gives the same bytes
        // in every run.
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        byte[] model = TestGlb.QuadGlb();
        var bytes = AssetBundleWriter.ToBytes(
        [
            new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", model),
            new BundleEntry("quad", BundleAssetKind.Audio, "quad.wav", noise),
        ]);

        // The archive's own directory shows how each entry was written: equal packed and unpacked
        // lengths mean it was stored.
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bytes)))
        {
            var stored = zip.GetEntry("quad.wav")!;
            var deflated = zip.GetEntry("quad.glb")!;
            Assert.Equal(stored.Length, stored.CompressedLength);
            Assert.True(deflated.CompressedLength < deflated.Length, "the model compresses, so it is deflated");
        }
        var bundle = AssetBundle.LoadFromMemory(World, bytes, "b", out var problem)!;
        Assert.Null(problem);
        // The sound comes back byte for byte, though noise is no valid audio file: the bundle
        // hands the data over without decoding it.
        Assert.Equal(noise, bundle.LoadAsset<AudioClip>("quad")!.Data);
        Assert.NotNull(bundle.LoadAsset<SceneObject>("quad"));
    }

    [Theory]
    [InlineData(0, false)] // the quad alone: its JSON text deflates to under half
    [InlineData(4096, false)] // with 4 KB of zeros
    [InlineData(-4096, true)] // with 4 KB of noise, like the compressed images a .glb carries: deflate saves under half
    public void A_small_model_is_deflated_only_where_that_at_least_halves_it_and_loads_the_same(int padding, bool stored)
    {
        // Padding below zero is that many bytes of noise, above zero that many zeros, at the end of the model's buffer.
        var (json, bin) = TestGlb.Quad();
        var pad = new byte[Math.Abs(padding)];
        if (padding < 0) new Random(3).NextBytes(pad);
        // The padding goes after the real data, so the offsets of the existing buffer views stay
        // right and no view covers it.
        byte[] padded = [.. bin, .. pad];
        // The declared length has to grow with the buffer, as it describes the binary data packed
        // with it.
        json["buffers"]![0]!["byteLength"] = padded.Length;
        byte[] model = TestGlb.Pack(json, padded);
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", model)]);

        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bytes)))
        {
            var entry = zip.GetEntry("quad.glb")!;
            Assert.Equal(stored, entry.CompressedLength == entry.Length);
            // Deflating must save at least half: an entry of 1000 bytes may take up 500 in the
            // archive, but not 501.
            if (!stored) Assert.True(entry.CompressedLength * 2 <= entry.Length, $"{entry.CompressedLength} of {entry.Length} bytes deflated");
        }
        var bundle = AssetBundle.LoadFromMemory(World, bytes, "b", out var problem);
        Assert.Null(problem);
        Assert.NotNull(bundle!.LoadAsset<SceneObject>("quad"));
    }

    [Fact]
    public void A_big_model_is_stored_even_where_deflate_would_shrink_it_and_loads_the_same()
    {
        // The quad with a buffer padded by zeros to the size from which models are stored: zeros deflate to next to nothing.
        var (json, bin) = TestGlb.Quad();
        // The padding alone reaches the threshold, so the whole model, with its JSON and vertex
        // data on top, is certainly past it.
        byte[] padded = [.. bin, .. new byte[AssetBundleWriter.StoredModelBytes]];
        json["buffers"]![0]!["byteLength"] = padded.Length;
        byte[] big = TestGlb.Pack(json, padded);
        // A small model in the same bundle shows that the choice is made for each entry and not
        // for the archive as a whole.
        var bytes = AssetBundleWriter.ToBytes(
        [
            new BundleEntry("big", BundleAssetKind.Prefab, "big.glb", big),
            new BundleEntry("small", BundleAssetKind.Prefab, "small.glb", TestGlb.QuadGlb()),
        ]);

        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bytes)))
        {
            var stored = zip.GetEntry("big.glb")!;
            Assert.Equal(stored.Length, stored.CompressedLength);
            Assert.True(zip.GetEntry("small.glb")!.CompressedLength < TestGlb.QuadGlb().Length, "a small model is deflated");
        }
        var bundle = AssetBundle.LoadFromMemory(World, bytes, "b", out var problem);
        Assert.True(bundle is not null, problem);
        // The order of the names fixes the indices below: 0 is the big model and 1 the small one,
        // which serves as the reference.
        var meshes = new[] { "big", "small" }.Select(name => bundle.LoadAsset<SceneObject>(name)!.GetComponentInChildren<MeshFilter>(includeInactive: true)!.SharedMesh!).ToArray();
        // Both hold the same quad, so neither the padding nor the way of storing may show in the
        // mesh.
        Assert.Equal(meshes[1].Vertices, meshes[0].Vertices);
        Assert.Equal(meshes[1].Indices, meshes[0].Indices);
        Assert.Equal(meshes[1].Uvs, meshes[0].Uvs);
    }

    [Fact]
    public void Each_kind_comes_back_as_its_type_only_under_its_own_name()
    {
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 };
        // Three entries share the name "quad" and differ in kind. The type given to LoadAsset
        // decides which of them comes back.
        var bytes = AssetBundleWriter.ToBytes(
        [
            new BundleEntry("quad", BundleAssetKind.Prefab, "quad.glb", TestGlb.QuadGlb()),
            new BundleEntry("quad", BundleAssetKind.Sprite, "quad.png", BundleFixtures.Png(2, 1, rgba)),
            new BundleEntry("quad", BundleAssetKind.Audio, "quad.wav", [1, 2, 3]),
            new BundleEntry("paint", BundleAssetKind.Material, "paint.json", Text("""{"shader": "unlit", "color": [0.5, 0.25, 1], "doubleSided": true}""")),
        ]);
        var bundle = AssetBundle.LoadFromMemory(World, bytes, "b", out var problem)!;
        Assert.Null(problem);

        var prefab = bundle.LoadAsset<SceneObject>("quad")!;
        Assert.True(prefab.IsTemplate);
        Assert.Equal("quad", prefab.Name);

        var sprite = bundle.LoadAsset<Texture2D>("quad")!;
        Assert.Equal((2, 1), (sprite.Width, sprite.Height));
        Assert.Equal(rgba, sprite.Pixels);
        Assert.True(sprite.TopRowFirst);

        Assert.Equal([1, 2, 3], bundle.LoadAsset<AudioClip>("quad")!.Data);

        var material = bundle.LoadAsset<Material>("paint")!;
        // The manifest's colour has three numbers, and the missing alpha is taken as 1. Two
        // numbers are refused, as the table of unloadable bundles shows.
        Assert.Equal((ShaderKind.Unlit, new Color(0.5f, 0.25f, 1f, 1f), true), (material.Shader, material.Color, material.DoubleSided));

        // Four ways to miss, each giving null and not an exception: a name that exists only under
        // other kinds, twice, then a name in the wrong case, then a type that no kind loads as.
        Assert.Null(bundle.LoadAsset<Material>("quad"));
        Assert.Null(bundle.LoadAsset<SceneObject>("paint"));
        Assert.Null(bundle.LoadAsset<SceneObject>("Quad"));
        Assert.Null(bundle.LoadAsset<string>("quad"));
        // Counts entries, not names: the four assets have only two names between them.
        Assert.Equal(4, bundle.Assets.Count);
    }

    [Fact]
    public void Files_that_are_missing_or_not_files_give_null()
    {
        var dir = Directory.CreateTempSubdirectory("bundles-");
        try
        {
            Assert.Null(AssetBundle.LoadFromFile(World, Path.Combine(dir.FullName, "none.bundle")));
            // A directory exists at this path, so a check for existence alone would not be enough.
            Assert.Null(AssetBundle.LoadFromFile(World, dir.FullName));
            var path = Path.Combine(dir.FullName, "quad.bundle");
            File.WriteAllBytes(path, ValidBundle());
            var bundle = AssetBundle.LoadFromFile(World, path);
            Assert.Equal("quad", bundle!.Name);
        }
        finally
        {
            // Runs when an assertion fails as well, so no folder is left behind.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_assets()
    {
        // Each side is written by its own call. Zip entries carry a modification time, so equal
        // bytes need a writer that does not let the clock into its output.
        Assert.Equal(ValidBundle(), ValidBundle());
    }
}
