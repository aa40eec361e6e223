using System.Buffers;
using System.IO.Compression;

namespace ARPreview.Engine.Imaging;

/// <summary>
/// Filters and deflates one horizontal strip of rows. Each strip is a raw deflate stream of its own;
/// every strip but the last ends with a sync flush (byte-aligned, not final), the last one finishes the
/// stream, so the strips laid end to end form one deflate stream. Back-references never cross strips.
/// </summary>
internal static class PngStripEncoder
{
    private const int CandidateFilterCount = 5;

    /// <param name="picture">The whole picture, rows top-to-bottom in memory order.</param>
    /// <param name="firstRow">First output row of the strip (output rows are flipped when asked).</param>
    public static CompressedStrip Encode(
        ReadOnlySpan<byte> picture,
        int width,
        int height,
        bool flipVertically,
        int firstRow,
        int endRow,
        bool isFirstStrip,
        bool isLastStrip,
        in PngEncodeSettings settings)
    {
        int stride = width * PngRowFilter.BytesPerPixel;
        int filteredStride = stride + 1;
        long filteredLength = (long)filteredStride * (endRow - firstRow);
        int candidateCount = settings.FixedFilter is null ? CandidateFilterCount : 1;
        byte[] scratch = ArrayPool<byte>.Shared.Rent((filteredStride * candidateCount) + stride);
        var output = new PooledBufferStream((int)Math.Min(filteredLength / 3, int.MaxValue / 2));
        try
        {
            Span<byte> zeroRow = scratch.AsSpan(filteredStride * candidateCount, stride);
            zeroRow.Clear();
            if (isFirstStrip)
            {
                output.WriteByte(ZlibHeader.CompressionMethodAndFlags);
                output.WriteByte(ZlibHeader.Flags(settings.CompressionLevel));
            }

            uint adler = Adler32.Initial;
            var options = new ZLibCompressionOptions
            {
                CompressionLevel = settings.CompressionLevel,
                CompressionStrategy = settings.Strategy,
            };
            var deflate = new DeflateStream(output, options, leaveOpen: true);
            try
            {
                for (int y = firstRow; y < endRow; y++)
                {
                    ReadOnlySpan<byte> row = SourceRow(picture, stride, height, flipVertically, y);
                    ReadOnlySpan<byte> above = y == 0 ? zeroRow : SourceRow(picture, stride, height, flipVertically, y - 1);
                    ReadOnlySpan<byte> filtered = FilterRow(row, above, scratch, filteredStride, settings.FixedFilter);
                    adler = Adler32.Update(adler, filtered);
                    deflate.Write(filtered);
                }

                if (!isLastStrip)
                {
                    // Keep the sync flush and drop whatever closing the stream would add (a final block).
                    deflate.Flush();
                    int flushedLength = (int)output.Length;
                    deflate.Dispose();
                    output.Truncate(flushedLength);
                }
            }
            finally
            {
                deflate.Dispose();
            }

            return new CompressedStrip(output, adler, filteredLength);
        }
        catch
        {
            output.Dispose();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static ReadOnlySpan<byte> SourceRow(ReadOnlySpan<byte> picture, int stride, int height, bool flipVertically, int outputRow)
    {
        int sourceRow = flipVertically ? height - 1 - outputRow : outputRow;
        return picture.Slice(sourceRow * stride, stride);
    }

    private static ReadOnlySpan<byte> FilterRow(
        ReadOnlySpan<byte> row,
        ReadOnlySpan<byte> above,
        byte[] scratch,
        int filteredStride,
        PngFilterType? fixedFilter)
    {
        if (fixedFilter is PngFilterType type)
        {
            Span<byte> only = scratch.AsSpan(0, filteredStride);
            PngRowFilter.Apply(type, row, above, only);
            return only;
        }

        int best = 0;
        long bestScore = long.MaxValue;
        for (int candidate = 0; candidate < CandidateFilterCount; candidate++)
        {
            Span<byte> filtered = scratch.AsSpan(candidate * filteredStride, filteredStride);
            PngRowFilter.Apply((PngFilterType)candidate, row, above, filtered);
            long score = PngRowFilter.SumOfAbsoluteValues(filtered[1..]);
            if (score < bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }

        return scratch.AsSpan(best * filteredStride, filteredStride);
    }
}
