using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace ARPreview.Engine.Imaging;

/// <summary>
/// Decodes the PNG files models usually carry (8 bits per sample; grey, grey and alpha, RGB or RGBA; not interlaced;
/// with the grey or RGB colour key of a tRNS chunk) into RGBA, rows top to bottom, with the platform's zlib. Any
/// other file, and any file that is off in a way this decoder would have to judge, is declined (false) and left to
/// the general decoder, so that which files load and what they decode to stays the general decoder's answer.
/// It exists for speed: the general decoder inflates in managed code and unfilters byte by byte, and on the sample
/// models' textures this one takes a fraction of its time (PngDecodeBenchmarks in the benchmarks).
/// </summary>
internal static class PngDecoder
{
    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44, Trns = 0x74524E53;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes <paramref name="file"/>, which must be <paramref name="width"/> x <paramref name="height"/>, into <paramref name="rgba"/>; false when declined.</summary>
    public static bool TryDecode(byte[] file, int width, int height, Span<byte> rgba)
    {
        if (file.Length < 8 + 25 || !file.AsSpan(0, 8).SequenceEqual(Signature) || rgba.Length < (long)width * height * 4) return false;
        if (!TryReadChunks(file, width, height, out int channels, out var key, out var data, out byte[]? gathered)) return false;
        byte[]? raw = null;
        try
        {
            int rowBytes = width * channels;
            long rawLength = (long)(rowBytes + 1) * height;
            if (rawLength > int.MaxValue - RowSlack) return false;
            raw = ArrayPool<byte>.Shared.Rent((int)rawLength + RowSlack);
            if (!TryInflate(data, raw.AsSpan(0, (int)rawLength))) return false;
            if (!TryUnfilter(raw.AsSpan(0, (int)rawLength + RowSlack), rowBytes, channels, height, rgba)) return false;
            if (channels != 4) Expand(raw, rowBytes, channels, width, height, key, rgba);
            return true;
        }
        finally
        {
            if (raw is not null) ArrayPool<byte>.Shared.Return(raw);
            if (gathered is not null) ArrayPool<byte>.Shared.Return(gathered);
        }
    }

    // IHDR first, IDATs gathered, a colour key from tRNS, up to IEND; ancillary chunks skipped. Declines what it does not take.
    // The image data is read where it lies when it is one chunk (the usual case), else gathered into a pooled buffer.
    private static bool TryReadChunks(byte[] file, int width, int height, out int channels, out int[]? key, out ArraySegment<byte> data, out byte[]? gathered)
    {
        channels = 0;
        key = null;
        data = default;
        gathered = null;
        int colorType = -1;
        long at = 8;
        bool first = true, ended = false;
        var idat = new List<(int Start, int Length)>();
        while (at + 12 <= file.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)at));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)at + 4));
            long start = at + 8;
            if (length > int.MaxValue || start + length + 4 > file.Length) return false;
            var body = file.AsSpan((int)start, (int)length);
            if (first != (type == Ihdr)) return false;
            switch (type)
            {
                case Ihdr:
                    first = false;
                    if (length != 13) return false;
                    if (BinaryPrimitives.ReadUInt32BigEndian(body) != width || BinaryPrimitives.ReadUInt32BigEndian(body[4..]) != height) return false;
                    colorType = body[9];
                    channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                    // 8 bits a sample, deflate, adaptive filtering, not interlaced: anything else goes to the general decoder.
                    if (channels == 0 || body[8] != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0) return false;
                    break;
                case Idat:
                    idat.Add(((int)start, (int)length));
                    break;
                case Trns:
                    if (key is not null || idat.Count > 0 || colorType is not (0 or 2) || length != (colorType == 0 ? 2 : 6)) return false;
                    key = colorType == 0 ? [body[1]] : [body[1], body[3], body[5]];
                    break;
                case Iend:
                    ended = true;
                    break;
                default:
                    // A critical chunk (capital first letter) this decoder does not know, or a palette: declined.
                    if ((type & 0x20000000) == 0) return false;
                    break;
            }
            if (ended) break;
            at = start + length + 4;
        }
        if (first || idat.Count == 0) return false;
        long total = 0;
        foreach (var (_, length) in idat) total += length;
        if (total > int.MaxValue) return false;
        if (idat.Count == 1)
        {
            data = new ArraySegment<byte>(file, idat[0].Start, idat[0].Length);
            return true;
        }
        gathered = ArrayPool<byte>.Shared.Rent((int)Math.Max(total, 1));
        int filled = 0;
        foreach (var (start, length) in idat)
        {
            file.AsSpan(start, length).CopyTo(gathered.AsSpan(filled));
            filled += length;
        }
        data = new ArraySegment<byte>(gathered, 0, filled);
        return true;
    }

    // Exactly the image's bytes, and then a clean end of the zlib stream; damage anywhere is declined.
    private static bool TryInflate(ArraySegment<byte> data, Span<byte> raw)
    {
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(data.Array!, data.Offset, data.Count, writable: false), CompressionMode.Decompress);
            int filled = 0;
            while (filled < raw.Length)
            {
                int read = zlib.Read(raw[filled..]);
                if (read == 0) return false;
                filled += read;
            }
            // Anything after the image's bytes is declined rather than drained: a stream that keeps inflating
            // could otherwise hold the frame for as long as its compressed size allows.
            Span<byte> rest = stackalloc byte[256];
            return zlib.Read(rest) == 0;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    // Row after row, each into its place: RGBA rows straight into the image, the others in place for the expansion.
    // Four Paeth rows in a row (the filter most encoders choose for pictures) go together. raw holds
    // RowSlack bytes past the image's rows, which the 3-byte pixel steps read and write back unchanged.
    private static bool TryUnfilter(Span<byte> raw, int rowBytes, int channels, int height, Span<byte> rgba)
    {
        int stride = rowBytes + 1;
        bool intoImage = channels == 4;
        int outputStride = intoImage ? rowBytes : stride;
        Span<byte> output = intoImage ? rgba[..(height * rowBytes)] : raw[1..];
        Span<byte> filtered = raw[1..];
        byte[] zeros = ArrayPool<byte>.Shared.Rent(rowBytes + RowSlack);
        try
        {
            Span<byte> prior = zeros.AsSpan(0, rowBytes + RowSlack);
            prior.Clear();
            bool fourRows = channels >= 3 && Vector256.IsHardwareAccelerated;
            for (int y = 0; y < height;)
            {
                if (fourRows && y + 4 <= height && FourPaethRows(raw, y, stride))
                {
                    PngRowUnfilter.UnfilterPaethFourRows(filtered[(y * stride)..], stride, prior, output[(y * outputStride)..], outputStride, rowBytes, channels);
                    y += 4;
                }
                else
                {
                    if (!PngRowUnfilter.Unfilter(raw[y * stride], filtered.Slice(y * stride, rowBytes), prior[..rowBytes], output.Slice(y * outputStride, rowBytes), channels)) return false;
                    y++;
                }
                prior = output[((y - 1) * outputStride)..];
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(zeros);
        }
    }

    private const int RowSlack = 4;

    private static bool FourPaethRows(Span<byte> raw, int y, int stride) =>
        raw[y * stride] == 4 && raw[(y + 1) * stride] == 4 && raw[(y + 2) * stride] == 4 && raw[(y + 3) * stride] == 4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Expand(byte[] raw, int rowBytes, int channels, int width, int height, int[]? key, Span<byte> rgba)
    {
        int stride = rowBytes + 1;
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * stride + 1, rowBytes);
            var target = rgba.Slice(y * width * 4, width * 4);
            switch (channels)
            {
                case 3 when key is null:
                    ExpandRgb(row, target, width);
                    break;
                case 3:
                    for (int x = 0; x < width; x++)
                    {
                        byte r = row[x * 3], g = row[x * 3 + 1], b = row[x * 3 + 2];
                        target[x * 4] = r;
                        target[x * 4 + 1] = g;
                        target[x * 4 + 2] = b;
                        target[x * 4 + 3] = key is not null && r == key[0] && g == key[1] && b == key[2] ? (byte)0 : (byte)255;
                    }
                    break;
                case 2:
                    for (int x = 0; x < width; x++)
                    {
                        byte v = row[x * 2];
                        target[x * 4] = target[x * 4 + 1] = target[x * 4 + 2] = v;
                        target[x * 4 + 3] = row[x * 2 + 1];
                    }
                    break;
                default:
                    for (int x = 0; x < width; x++)
                    {
                        byte v = row[x];
                        target[x * 4] = target[x * 4 + 1] = target[x * 4 + 2] = v;
                        target[x * 4 + 3] = key is not null && v == key[0] ? (byte)0 : (byte)255;
                    }
                    break;
            }
        }
    }

    // Four RGB pixels at a time into RGBA with opaque alpha; the last few one by one (a load reads 16 bytes).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ExpandRgb(ReadOnlySpan<byte> row, Span<byte> target, int width)
    {
        int x = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var spread = Vector128.Create((byte)0, 1, 2, 0x80, 3, 4, 5, 0x80, 6, 7, 8, 0x80, 9, 10, 11, 0x80);
            var opaque = Vector128.Create(0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, (byte)0xFF);
            for (; (x + 4) * 3 + 4 <= row.Length; x += 4)
            {
                var pixels = Vector128.Shuffle(Vector128.Create(row.Slice(x * 3, 16)), spread) | opaque;
                pixels.CopyTo(target[(x * 4)..]);
            }
        }
        for (; x < width; x++)
        {
            target[x * 4] = row[x * 3];
            target[x * 4 + 1] = row[x * 3 + 1];
            target[x * 4 + 2] = row[x * 3 + 2];
            target[x * 4 + 3] = 255;
        }
    }
}
