using System.Buffers.Binary;
using System.IO.Hashing;

namespace ARPreview.Engine.Imaging;

/// <summary>
/// Encodes 8-bit RGBA pictures as PNG (colour type 6, no interlace). A photo is encoded inside a frame,
/// so the work is spread over the cores: horizontal strips are filtered and deflated in parallel and
/// joined into one zlib stream, one IDAT chunk per strip. Safe to call from several threads at once.
/// </summary>
public static class PngEncoder
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxDimension = 16384;

    private const int ChunkOverhead = 12;
    private const int HeaderDataLength = 13;

    // Below this many filtered bytes per strip, the cost of starting a strip outweighs the gain.
    private const int MinBytesPerStrip = 64 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="rgba"/> (rows of width × 4 bytes) and returns the PNG file.</summary>
    /// <param name="flipVertically">True when the rows are stored bottom-up, as read back from a render target.</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool flipVertically = false)
        => Encode(rgba, width, height, flipVertically, PngEncodeSettings.Default);

    /// <summary>Encodes <paramref name="rgba"/> and writes the PNG file to <paramref name="output"/>.</summary>
    public static void Encode(ReadOnlySpan<byte> rgba, int width, int height, Stream output, bool flipVertically = false)
        => Encode(rgba, width, height, output, flipVertically, PngEncodeSettings.Default);

    internal static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool flipVertically, in PngEncodeSettings settings)
    {
        ValidatePicture(rgba, width, height);
        CompressedStrip[] strips = CompressStrips(rgba, width, height, flipVertically, settings);
        try
        {
            long fileLength = Signature.Length + ChunkOverhead + HeaderDataLength + ChunkOverhead;
            foreach (CompressedStrip strip in strips)
            {
                fileLength += ChunkOverhead + strip.Compressed.Length;
            }

            byte[] file = new byte[fileLength];
            using var stream = new MemoryStream(file, writable: true);
            WriteFile(stream, width, height, strips);
            return file;
        }
        finally
        {
            DisposeAll(strips);
        }
    }

    internal static void Encode(ReadOnlySpan<byte> rgba, int width, int height, Stream output, bool flipVertically, in PngEncodeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanWrite)
        {
            throw new ArgumentException("The output stream is not writable.", nameof(output));
        }

        ValidatePicture(rgba, width, height);
        CompressedStrip[] strips = CompressStrips(rgba, width, height, flipVertically, settings);
        try
        {
            WriteFile(output, width, height, strips);
        }
        finally
        {
            DisposeAll(strips);
        }
    }

    /// <summary>How many strips a picture is cut into when the settings leave it open.</summary>
    internal static int DefaultStripCount(int width, int height)
    {
        long filteredLength = ((long)width * PngRowFilter.BytesPerPixel + 1) * height;
        long bySize = Math.Max(1, filteredLength / MinBytesPerStrip);
        long byCores = Environment.ProcessorCount * 2L;
        return (int)Math.Min(Math.Min(bySize, byCores), height);
    }

    private static void ValidatePicture(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxDimension);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxDimension);
        long expected = (long)width * height * PngRowFilter.BytesPerPixel;
        if (rgba.Length != expected)
        {
            throw new ArgumentException(
                $"A {width} x {height} RGBA picture needs {expected} bytes, but {rgba.Length} were given.",
                nameof(rgba));
        }
    }

    private static unsafe CompressedStrip[] CompressStrips(
        ReadOnlySpan<byte> rgba,
        int width,
        int height,
        bool flipVertically,
        PngEncodeSettings settings)
    {
        if (settings.CompressionLevel is < 1 or > 9)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.CompressionLevel, "The zlib level must be 1 to 9.");
        }

        int stripCount = settings.StripCount > 0 ? Math.Min(settings.StripCount, height) : DefaultStripCount(width, height);
        var strips = new CompressedStrip[stripCount];
        if (stripCount == 1)
        {
            strips[0] = PngStripEncoder.Encode(rgba, width, height, flipVertically, 0, height, true, true, settings);
        }
        else
        {
            fixed (byte* pixels = rgba)
            {
                // A span cannot enter the parallel loop's delegate; the pinned address can.
                nint address = (nint)pixels;
                int length = rgba.Length;
                try
                {
                    Parallel.For(0, stripCount, index =>
                    {
                        var picture = new ReadOnlySpan<byte>((byte*)address, length);
                        int firstRow = (int)((long)height * index / stripCount);
                        int endRow = (int)((long)height * (index + 1) / stripCount);
                        strips[index] = PngStripEncoder.Encode(
                            picture, width, height, flipVertically, firstRow, endRow, index == 0, index == stripCount - 1, settings);
                    });
                }
                catch
                {
                    DisposeAll(strips);
                    throw;
                }
            }
        }

        uint adler = strips[0].Adler;
        for (int i = 1; i < strips.Length; i++)
        {
            adler = Adler32.Combine(adler, strips[i].Adler, strips[i].FilteredLength);
        }

        Span<byte> trailer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(trailer, adler);
        strips[^1].Compressed.Write(trailer);
        return strips;
    }

    private static void WriteFile(Stream output, int width, int height, CompressedStrip[] strips)
    {
        output.Write(Signature);
        Span<byte> header = stackalloc byte[HeaderDataLength];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGB with alpha
        header[10] = 0; // compression: deflate
        header[11] = 0; // filter method: adaptive, five filters
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);
        foreach (CompressedStrip strip in strips)
        {
            WriteChunk(output, "IDAT"u8, strip.Compressed.WrittenSpan);
        }

        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>One chunk: its length, type, data and the CRC of type and data.</summary>
    internal static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(field, data.Length);
        output.Write(field);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(field, crc.GetCurrentHashAsUInt32());
        output.Write(field);
    }

    private static void DisposeAll(CompressedStrip?[] strips)
    {
        foreach (CompressedStrip? strip in strips)
        {
            strip?.Dispose();
        }
    }
}
