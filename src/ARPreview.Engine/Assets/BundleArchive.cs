using System.Buffers;
using System.IO.Compression;
using ARPreview.Engine.Files;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The ZIP archive of a bundle, read with bounds: the file, each entry and all entries together may not
/// unpack to more than the limits of <see cref="AssetBundle"/>, whatever sizes the archive claims, so that a
/// crafted archive cannot exhaust memory, and an entry must unpack to exactly its stated size
/// (<see cref="ZipEntryData"/>). Entries are read once and kept; stored entries are read in place from the file's
/// bytes (<see cref="ReadInPlace"/>), with no copy.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly ZipEntryData _data;
    private readonly Dictionary<string, (ZipArchiveEntry Entry, int Index)> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ArraySegment<byte>> _read = new(StringComparer.Ordinal);
    private long _totalBytes;

    // The file's bytes when they are a pooled buffer of this archive's, given back when it is disposed.
    private byte[]? _pooled;

    private BundleArchive(ZipArchive zip, ArraySegment<byte> bytes)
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
        // The file is read into a pooled buffer: a new one of a big model's size would cost a page fault for every
        // few kilobytes, more than the read itself (the C allocator reuses its freed memory the same way). The
        // buffer goes back when the archive is disposed; everything a load keeps is copied out of it before.
        var buffer = ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            int read = 0;
            while (read < length)
            {
                int n = RandomAccess.Read(file, buffer.AsSpan(read, (int)length - read), read);
                if (n == 0) throw new BundleFormatException("The file got shorter while it was read.");
                read += n;
            }
            var archive = Open(new ArraySegment<byte>(buffer, 0, (int)length));
            archive._pooled = buffer;
            return archive;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    public static BundleArchive Open(ArraySegment<byte> bytes) =>
        new(new ZipArchive(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false), ZipArchiveMode.Read), bytes);

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The unpacked bytes of entry <paramref name="name"/> in an array of their own; a missing entry or one over <paramref name="maxBytes"/> is a format error.</summary>
    public byte[] Read(string name, long maxBytes = AssetBundle.MaxEntryBytes)
    {
        var content = ReadInPlace(name, maxBytes);
        return content.Offset == 0 && content.Count == content.Array!.Length ? content.Array : content.ToArray();
    }

    /// <summary>
    /// The unpacked bytes of entry <paramref name="name"/>: for a stored entry the part of the file's bytes that holds
    /// it, which the caller must not change and must not read after the archive is disposed; checked as <see cref="Read"/>.
    /// </summary>
    public ArraySegment<byte> ReadInPlace(string name, long maxBytes = AssetBundle.MaxEntryBytes)
    {
        if (_read.TryGetValue(name, out var done)) return done;
        if (!_entries.TryGetValue(name, out var found)) throw new BundleFormatException($"The archive has no entry \"{name}\".");
        var entry = found.Entry;
        long limit = Math.Min(maxBytes, AssetBundle.MaxEntryBytes);
        if (entry.Length > limit) throw new BundleFormatException($"The entry \"{name}\" unpacks to more than {limit} bytes.");
        if (_totalBytes + entry.Length > AssetBundle.MaxTotalBytes) throw new BundleFormatException($"The bundle unpacks to more than {AssetBundle.MaxTotalBytes} bytes.");

        var bytes = _data.Unpack(found.Index, entry.Length, name);
        _totalBytes += bytes.Count;
        _read[name] = bytes;
        return bytes;
    }

    /// <summary>Ends the archive: what <see cref="ReadInPlace"/> gave is not to be read after this.</summary>
    public void Dispose()
    {
        _zip.Dispose();
        _read.Clear();
        if (_pooled is null) return;
        ArrayPool<byte>.Shared.Return(_pooled);
        _pooled = null;
    }
}
