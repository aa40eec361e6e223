using System.IO.Compression;
using ARPreview.Engine.Files;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The ZIP archive of a bundle, read with bounds: the file, each entry and all entries together may not
/// unpack to more than the limits of <see cref="AssetBundle"/>, whatever sizes the archive claims, so that a
/// crafted archive cannot exhaust memory. Entries are read once and kept.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _read = new(StringComparer.Ordinal);
    private long _totalBytes;

    private BundleArchive(ZipArchive zip)
    {
        _zip = zip;
        if (zip.Entries.Count > AssetBundle.MaxEntries) throw new BundleFormatException($"The archive has more than {AssetBundle.MaxEntries} entries.");
        foreach (var entry in zip.Entries)
        {
            if (!_entries.TryAdd(entry.FullName, entry)) throw new BundleFormatException($"The archive holds \"{entry.FullName}\" twice.");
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

    public static BundleArchive Open(byte[] bytes) => new(new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read));

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The unpacked bytes of entry <paramref name="name"/>; a missing entry or one over <paramref name="maxBytes"/> is a format error.</summary>
    public byte[] Read(string name, long maxBytes = AssetBundle.MaxEntryBytes)
    {
        if (_read.TryGetValue(name, out var done)) return done;
        if (!_entries.TryGetValue(name, out var entry)) throw new BundleFormatException($"The archive has no entry \"{name}\".");
        long limit = Math.Min(maxBytes, AssetBundle.MaxEntryBytes);
        if (entry.Length > limit) throw new BundleFormatException($"The entry \"{name}\" unpacks to more than {limit} bytes.");
        if (_totalBytes + entry.Length > AssetBundle.MaxTotalBytes) throw new BundleFormatException($"The bundle unpacks to more than {AssetBundle.MaxTotalBytes} bytes.");

        var bytes = new byte[entry.Length];
        using (var stream = entry.Open())
        {
            stream.ReadExactly(bytes);
            // The stored size is only a claim: more data than it says is as bad as too little.
            if (stream.ReadByte() != -1) throw new BundleFormatException($"The entry \"{name}\" is longer than the archive says.");
        }
        _totalBytes += bytes.Length;
        _read[name] = bytes;
        return bytes;
    }

    public void Dispose() => _zip.Dispose();
}
