/*
 * Splits a PNG into chunks, joins the IDAT bodies into one zlib stream and inflates it to the
 * filtered rows, asserting at each step, so a malformed file fails the calling test inside Read.
 * The resulting record lets tests look at chunks, header fields and filter bytes without undoing
 * the filters. ReferenceAdler32 also serves the checksum tests as their yardstick.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace ARPreview.Engine.Tests.Imaging;

/// <summary>
/// Reads a PNG file's structure strictly, so tests see faults that lenient decoders forgive:
/// chunk order, every chunk's CRC-32, the zlib trailer's Adler-32.
/// </summary>
internal sealed record PngFileReader(IReadOnlyList<(string Type, byte[] Data)> Chunks, byte[] ZlibStream, byte[] Filtered)
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngFileReader Read(byte[] file)
    {
        Assert.Equal(Signature, file[..8]);
        var chunks = new List<(string, byte[])>();
        int offset = 8;
        while (offset < file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset));
            ReadOnlySpan<byte> typeAndData = file.AsSpan(offset + 4, 4 + length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset + 8 + length));
            Assert.Equal(Crc32.HashToUInt32(typeAndData), storedCrc);
            chunks.Add((System.Text.Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            // A chunk is 4 bytes of length, 4 of type, the body and 4 of CRC; the length counts
            // the body only.
            offset += 12 + length;
        }

        Assert.Equal(file.Length, offset);
        Assert.Equal("IHDR", chunks[0].Item1);
        Assert.Equal("IEND", chunks[^1].Item1);
        Assert.Empty(chunks[^1].Item2);
        Assert.All(chunks.Skip(1).SkipLast(1), chunk => Assert.Equal("IDAT", chunk.Item1));

        byte[] zlib = chunks.Where(chunk => chunk.Item1 == "IDAT").SelectMany(chunk => chunk.Item2).ToArray();
        // Zlib requires the first two bytes, read as a big-endian number, to be a multiple of 31:
        // 0x789C is 30876 = 31 * 996.
        Assert.Equal(0, ((zlib[0] << 8) | zlib[1]) % 31);
        // DeflateStream takes bare deflate data, so the 2 header bytes and the 4 Adler-32 bytes at
        // the end are left out.
        using var inflater = new DeflateStream(new MemoryStream(zlib, 2, zlib.Length - 6), CompressionMode.Decompress);
        using var filtered = new MemoryStream();
        inflater.CopyTo(filtered);
        byte[] filteredBytes = filtered.ToArray();
        uint storedAdler = BinaryPrimitives.ReadUInt32BigEndian(zlib.AsSpan(zlib.Length - 4));
        Assert.Equal(ReferenceAdler32(filteredBytes), storedAdler);
        return new PngFileReader(chunks, zlib, filteredBytes);
    }

    /// <summary>
    /// Relies on Read having asserted that the first chunk is IHDR.
    /// </summary>
    public (int Width, int Height, byte BitDepth, byte ColourType, byte Interlace) Header
    {
        get
        {
            byte[] data = Chunks[0].Data;
            return (BinaryPrimitives.ReadInt32BigEndian(data), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4)), data[8], data[9], data[12]);
        }
    }

    // The textbook definition, one byte at a time, independent of the encoder's blocked version.
    public static uint ReferenceAdler32(ReadOnlySpan<byte> data)
    {
        // For the single byte 97 both sums become 98, giving 0x00620062.
        uint a = 1, b = 0;
        foreach (byte value in data)
        {
            a = (a + value) % 65521;
            b = (b + a) % 65521;
        }

        return (b << 16) | a;
    }
}
