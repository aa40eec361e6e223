using System.IO.Compression;

namespace ARPreview.Engine.Assets;

/// <summary>One asset to write into a bundle: its name, kind, archive entry name and the entry's bytes.</summary>
/// <summary>An asset to write: for a prefab, <see cref="Animation"/> is the animation it plays (null: its first, empty: none).</summary>
public sealed record BundleEntry(string Name, BundleAssetKind Kind, string File, byte[] Content, string? Animation = null);

/// <summary>
/// Writes bundle files that <see cref="AssetBundle"/> reads. Entries carry a fixed time stamp, so the same
/// assets always give the same bytes.
/// </summary>
public static class AssetBundleWriter
{
    private static readonly DateTimeOffset Stamp = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes a bundle of <paramref name="assets"/> to <paramref name="path"/>. Extra entries (files that a .gltf
    /// model refers to) go in as they are, listed in no manifest.
    /// </summary>
    public static void Write(string path, IReadOnlyList<BundleEntry> assets, IReadOnlyDictionary<string, byte[]>? extraEntries = null)
    {
        using var file = File.Create(path);
        Write(file, assets, extraEntries);
    }

    public static byte[] ToBytes(IReadOnlyList<BundleEntry> assets, IReadOnlyDictionary<string, byte[]>? extraEntries = null)
    {
        using var stream = new MemoryStream();
        Write(stream, assets, extraEntries);
        return stream.ToArray();
    }

    private static void Write(Stream target, IReadOnlyList<BundleEntry> assets, IReadOnlyDictionary<string, byte[]>? extraEntries)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        using var zip = new ZipArchive(target, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(zip, written, BundleManifest.EntryName, BundleManifest.Write(assets.Select(static a => new BundleAssetInfo(a.Name, a.Kind, a.File, a.Animation))), isModelData: false);
        foreach (var asset in assets)
        {
            if (!written.Contains(asset.File)) AddEntry(zip, written, asset.File, asset.Content, asset.Kind == BundleAssetKind.Prefab);
        }
        if (extraEntries is null) return;
        // The files a .gltf model names: its buffers and images.
        foreach (var (name, content) in extraEntries)
        {
            if (!written.Contains(name)) AddEntry(zip, written, name, content, isModelData: true);
        }
    }

    /// <summary>
    /// The size from which a model's data is stored even where deflating would save space. The loader reads a stored
    /// model in place from the file; inflating runs at about half a gigabyte a second here, some 2 ms a megabyte
    /// of the frame that places the model, several times what reading the stored bytes costs. A model that must be
    /// small to download is better made small by its mesh compression (EXT_meshopt_compression), which the loader
    /// reads and which decodes faster than deflate.
    /// </summary>
    public const int StoredModelBytes = 64 * 1024;

    private static void AddEntry(ZipArchive zip, HashSet<string> written, string name, byte[] content, bool isModelData)
    {
        bool deflate = isModelData ? content.Length < StoredModelBytes && DeflatesTo(content, 1, 2) : DeflatesTo(content, 7, 8);
        var entry = zip.CreateEntry(name, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = Stamp;
        using (var stream = entry.Open()) stream.Write(content);
        written.Add(name);
    }

    /// <summary>
    /// Whether deflating <paramref name="content"/> leaves at most <paramref name="parts"/> / <paramref name="whole"/>
    /// of it. Entries are deflated where that saves at least an eighth: those compressed already (PNG images, most
    /// audio) are stored as they are, since unpacking them at every load would cost time for next to no space. A
    /// smaller model's data is deflated where that at least halves it: a .glb carries its images, compressed already,
    /// so that deflating one saves little more than its mesh's share, while inflating it costs the placing frame about
    /// 0.1 ms for 30 KB.
    /// </summary>
    private static bool DeflatesTo(byte[] content, int parts, int whole)
    {
        using var counter = new CountingStream();
        using (var deflate = new DeflateStream(counter, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(content);
        return counter.Length * whole <= (long)content.Length * parts;
    }

    /// <summary>A stream that only counts the bytes written to it.</summary>
    private sealed class CountingStream : Stream
    {
        private long _length;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Write(byte[] buffer, int offset, int count) => _length += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
