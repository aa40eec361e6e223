using System.IO.Compression;
using ARPreview.Engine.Files;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The ZIP archive of a bundle, read with bounds: the file, each entry and all entries together may not
/// unpack to more than the limits of <see cref="AssetBundle"/>, whatever sizes the archive claims, so that a
/// crafted archive cannot exhaust memory, and an entry must unpack to exactly its stated size
/// (<see cref="ZipEntryData"/>). Entries are read once and kept.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly ZipEntryData _data;
    private readonly Dictionary<string, (ZipArchiveEntry Entry, int Index)> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _read = new(StringComparer.Ordinal);
    private long _totalBytes;

    private BundleArchive(ZipArchive zip, byte[] bytes)
    {
        _zip = zip;
        if (zip.Entries.Count > AssetBundle.MaxEntries) throw new BundleFormatException($"The archive has more than {AssetBundle.MaxEntries} entries.");
        _data = new ZipEntryData(bytes);
        if (_data.Count != zip.Entries.Count) throw new BundleFormatException("The archive's central directory is damaged.");
        for (int i = 0; i < zip.Entries.Count; i++)
        {
            var entry = zip.Entries[i];
            if (!_entries.TryAdd(entry.FullName, (entry, i))) throw new BundleFormatException($"The archive holds \"{entry.FullName}\" twice.");
        }
    }

    public static BundleArchive Open(string path)
    {
        // A pipe would block the open for ever and a device would never end: only regular files are bundles.
        if (File.Exists(path) && !RegularFile.IsRegular(path)) throw new BundleFormatException("The file is not a regular file.");
        // One open and one size query: the file is read whole by a cold placement, inside a frame. Sharing for
        // writing too spares the advisory lock that a read-only share takes on Unix.
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = RandomAccess.GetLength(file);
        if (length > AssetBundle.MaxFileBytes) throw new BundleFormatException($"The file is larger than {AssetBundle.MaxFileBytes} bytes.");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(read), read);
            if (n == 0) throw new BundleFormatException("The file got shorter while it was read.");
            read += n;
        }
        return Open(bytes);
    }

    public static BundleArchive Open(byte[] bytes) => new(new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read), bytes);

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The unpacked bytes of entry <paramref name="name"/>; a missing entry or one over <paramref name="maxBytes"/> is a format error.</summary>
    public byte[] Read(string name, long maxBytes = AssetBundle.MaxEntryBytes)
    {
        if (_read.TryGetValue(name, out var done)) return done;
        if (!_entries.TryGetValue(name, out var found)) throw new BundleFormatException($"The archive has no entry \"{name}\".");
        var entry = found.Entry;
        long limit = Math.Min(maxBytes, AssetBundle.MaxEntryBytes);
        if (entry.Length > limit) throw new BundleFormatException($"The entry \"{name}\" unpacks to more than {limit} bytes.");
        if (_totalBytes + entry.Length > AssetBundle.MaxTotalBytes) throw new BundleFormatException($"The bundle unpacks to more than {AssetBundle.MaxTotalBytes} bytes.");

        var bytes = _data.Unpack(found.Index, entry.Length, name);
        _totalBytes += bytes.Length;
        _read[name] = bytes;
        return bytes;
    }

    public void Dispose() => _zip.Dispose();
}
