using System.Buffers.Binary;
using System.IO.Compression;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Where the packed data of each archive entry lies, read from the ZIP central directory and local headers,
/// and its unpacking checked against the size the archive states. The platform's ZIP reader stops an entry at
/// its stated size, so an entry that inflates past it would be cut and taken; unpacked here, it is refused.
/// Only the two methods bundles use are read: stored and deflated.
/// </summary>
internal sealed class ZipEntryData
{
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndLength = 22;
    private const int CentralLength = 46;
    private const int LocalLength = 30;
    private const ushort Zip64Extra = 0x0001;

    private readonly ArraySegment<byte> _archive;
    private readonly List<(ushort Method, long Packed, long Unpacked, long LocalOffset)> _entries = [];

    /// <exception cref="BundleFormatException">The directory is not where or what it should be.</exception>
    public ZipEntryData(ArraySegment<byte> archive)
    {
        _archive = archive;
        int end = FindEnd(archive);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(end + 10));
        long at = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end + 16));
        for (int i = 0; i < count; i++)
        {
            if (at < 0 || at + CentralLength > archive.Count || U32(at) != CentralSignature) throw Broken("the central directory");
            ushort method = U16(at + 10);
            long packed = U32(at + 20), unpacked = U32(at + 24), local = U32(at + 42);
            int nameLength = U16(at + 28), extraLength = U16(at + 30), commentLength = U16(at + 32);
            long extra = at + CentralLength + nameLength;
            if (extra + extraLength > archive.Count) throw Broken("the central directory");
            ReadZip64(extra, extraLength, ref unpacked, ref packed, ref local);
            _entries.Add((method, packed, unpacked, local));
            at = extra + extraLength + commentLength;
        }
    }

    /// <summary>How many entries the central directory lists.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// The unpacked content of the entry at <paramref name="index"/> (in central-directory order), which must be
    /// exactly <paramref name="statedLength"/> bytes: longer or shorter is a format error. A stored entry is given
    /// in place, as the part of the archive's bytes it occupies; a deflated one is inflated into an array of its own.
    /// </summary>
    public ArraySegment<byte> Unpack(int index, long statedLength, string name)
    {
        var (method, packed, unpacked, local) = _entries[index];
        if (unpacked != statedLength) throw Broken("the central directory");
        if (local < 0 || local + LocalLength > _archive.Count || U32(local) != LocalSignature) throw Broken($"the local header of \"{name}\"");
        long start = local + LocalLength + U16(local + 26) + U16(local + 28);
        if (packed < 0 || packed > _archive.Count - start) throw new BundleFormatException($"The entry \"{name}\" lies past the end of the archive.");
        if (method == 0)
        {
            // The stated size is only a claim: more data than it says is as bad as too little.
            if (packed > statedLength) throw Longer(name);
            if (packed < statedLength) throw Shorter(name);
            return _archive.Slice((int)start, (int)packed);
        }
        if (method != 8) throw new BundleFormatException($"The entry \"{name}\" is packed with method {method}; bundles use stored or deflated entries.");
        using var content = new DeflateStream(new MemoryStream(_archive.Array!, _archive.Offset + (int)start, (int)packed, writable: false), CompressionMode.Decompress);
        var bytes = GC.AllocateUninitializedArray<byte>((int)statedLength);
        try
        {
            content.ReadExactly(bytes);
            if (content.ReadByte() != -1) throw Longer(name);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw Shorter(name);
        }
        return bytes;
    }

    private static BundleFormatException Longer(string name) => new($"The entry \"{name}\" is longer than the archive says.");

    private static BundleFormatException Shorter(string name) => new($"The entry \"{name}\" is shorter than the archive says, or damaged.");

    private static int FindEnd(ArraySegment<byte> archive)
    {
        for (int at = archive.Count - EndLength; at >= 0 && at >= archive.Count - EndLength - ushort.MaxValue; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at)) == EndSignature) return at;
        }
        throw Broken("the end of the central directory");
    }

    // A 32-bit field of all ones stands for a 64-bit value in the ZIP64 extra field, in this order.
    private void ReadZip64(long extra, int length, ref long unpacked, ref long packed, ref long local)
    {
        long end = extra + length;
        for (long at = extra; at + 4 <= end;)
        {
            ushort id = U16(at);
            long fieldsEnd = Math.Min(at + 4 + U16(at + 2), end);
            long field = at + 4;
            if (id == Zip64Extra)
            {
                if (unpacked == uint.MaxValue && field + 8 <= fieldsEnd) { unpacked = I64(field); field += 8; }
                if (packed == uint.MaxValue && field + 8 <= fieldsEnd) { packed = I64(field); field += 8; }
                if (local == uint.MaxValue && field + 8 <= fieldsEnd) local = I64(field);
            }
            at = fieldsEnd;
        }
    }

    private ushort U16(long at) => BinaryPrimitives.ReadUInt16LittleEndian(_archive.AsSpan((int)at));

    private uint U32(long at) => BinaryPrimitives.ReadUInt32LittleEndian(_archive.AsSpan((int)at));

    private long I64(long at) => BinaryPrimitives.ReadInt64LittleEndian(_archive.AsSpan((int)at));

    private static BundleFormatException Broken(string part) => new($"The archive's {part} is damaged.");
}
