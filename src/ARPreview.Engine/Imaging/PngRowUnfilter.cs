using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace ARPreview.Engine.Imaging;

/// <summary>
/// Undoes the PNG row filters of a decoded row. The Sub, Average and Paeth predictors read the byte one pixel to the
/// left as already unfiltered, so a row is a chain from its first pixel to its last; with 3 or 4 bytes a pixel (RGB
/// and RGBA, the files models carry) each step of the chain handles a whole pixel in one register instead of byte
/// after byte, and the byte-wise predictor's branches become lane masks. Up has no chain and runs whole vectors.
/// </summary>
internal static class PngRowUnfilter
{
    // Every loop here is compiled fully optimised at its first call: an image runs it a few hundred times, too few for
    // the tiered compiler to reach its optimised form before the placement is over.

    /// <summary>
    /// Writes the unfiltered row into <paramref name="output"/>, which may be <paramref name="filtered"/> itself.
    /// <paramref name="prior"/> is the unfiltered row above (zeros for the first row); all three are as long as a
    /// row. False for a filter byte that is none of the five.
    /// </summary>
    public static bool Unfilter(byte filter, ReadOnlySpan<byte> filtered, ReadOnlySpan<byte> prior, Span<byte> output, int bytesPerPixel)
    {
        if (prior.Length != filtered.Length || output.Length != filtered.Length || bytesPerPixel is < 1 or > 4)
        {
            throw new ArgumentException("Row, row above and output lengths do not match.");
        }

        switch ((PngFilterType)filter)
        {
            case PngFilterType.None:
                filtered.CopyTo(output);
                return true;
            case PngFilterType.Up:
                UnfilterUp(filtered, prior, output);
                return true;
            case PngFilterType.Sub:
                UnfilterSub(filtered, output, bytesPerPixel);
                return true;
            case PngFilterType.Average:
                UnfilterAverage(filtered, prior, output, bytesPerPixel);
                return true;
            case PngFilterType.Paeth:
                UnfilterPaeth(filtered, prior, output, bytesPerPixel);
                return true;
            default:
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnfilterUp(ReadOnlySpan<byte> filtered, ReadOnlySpan<byte> prior, Span<byte> output)
    {
        int i = 0;
        for (; i <= filtered.Length - Vector<byte>.Count; i += Vector<byte>.Count)
        {
            (new Vector<byte>(filtered[i..]) + new Vector<byte>(prior[i..])).CopyTo(output[i..]);
        }

        for (; i < filtered.Length; i++) output[i] = (byte)(filtered[i] + prior[i]);
    }

    // The pixel chains read and write four bytes a step. For 3-byte pixels the fourth byte is the next pixel's first,
    // still filtered: its lane is masked out of every predictor input, so it is written back as it was read; the last
    // pixel of such a row, whose fourth byte lies past the row, goes byte by byte. The four bytes of a pixel are
    // handled as one 32-bit word, the bytes added lane by lane without carries between them.
    private static uint PixelMask(int bytesPerPixel) => bytesPerPixel == 3 ? 0x00FF_FFFFu : 0xFFFF_FFFFu;

    // The word of the next pixel is read before the writes of this one: with 3-byte pixels a write covers the first
    // byte of the next pixel, and a read that overlaps a write still in flight waits for it, putting the write into
    // the chain from pixel to pixel.
    private static uint FirstWord(ReadOnlySpan<byte> row) => row.Length >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(row) : 0;

    private static uint NextWord(ReadOnlySpan<byte> row, int at) => at <= row.Length - 4 ? BinaryPrimitives.ReadUInt32LittleEndian(row[at..]) : 0;

    private static uint AddBytes(uint x, uint y) => ((x & 0x7F7F_7F7Fu) + (y & 0x7F7F_7F7Fu)) ^ ((x ^ y) & 0x8080_8080u);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnfilterSub(ReadOnlySpan<byte> filtered, Span<byte> output, int bytesPerPixel)
    {
        int i = 0;
        if (bytesPerPixel >= 3)
        {
            uint mask = PixelMask(bytesPerPixel), left = 0, next = FirstWord(filtered);
            for (; i <= filtered.Length - 4; i += bytesPerPixel)
            {
                uint value = next;
                next = NextWord(filtered, i + bytesPerPixel);
                uint pixel = AddBytes(value, left);
                BinaryPrimitives.WriteUInt32LittleEndian(output[i..], pixel);
                left = pixel & mask;
            }
        }

        for (; i < filtered.Length; i++) output[i] = (byte)(filtered[i] + (i >= bytesPerPixel ? output[i - bytesPerPixel] : 0));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnfilterAverage(ReadOnlySpan<byte> filtered, ReadOnlySpan<byte> prior, Span<byte> output, int bytesPerPixel)
    {
        int i = 0;
        if (bytesPerPixel >= 3)
        {
            uint mask = PixelMask(bytesPerPixel), left = 0, next = FirstWord(filtered);
            for (; i <= filtered.Length - 4; i += bytesPerPixel)
            {
                uint value = next;
                next = NextWord(filtered, i + bytesPerPixel);
                uint up = BinaryPrimitives.ReadUInt32LittleEndian(prior[i..]) & mask;
                // floor((left + up) / 2) in every byte, without leaving it.
                uint average = (left & up) + (((left ^ up) >> 1) & 0x7F7F_7F7Fu);
                uint pixel = AddBytes(value, average);
                BinaryPrimitives.WriteUInt32LittleEndian(output[i..], pixel);
                left = pixel & mask;
            }
        }

        for (; i < filtered.Length; i++)
        {
            int left = i >= bytesPerPixel ? output[i - bytesPerPixel] : 0;
            output[i] = (byte)(filtered[i] + ((left + prior[i]) >> 1));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnfilterPaeth(ReadOnlySpan<byte> filtered, ReadOnlySpan<byte> prior, Span<byte> output, int bytesPerPixel)
    {
        int i = 0;
        if (bytesPerPixel >= 3 && Vector128.IsHardwareAccelerated)
        {
            uint mask = PixelMask(bytesPerPixel);
            Vector128<short> laneMask = Widen(mask), lowByte = Vector128.Create((short)0xFF);
            // Each byte of the pixel in a 16-bit lane, so that the predictor's sums and differences do not wrap. Only
            // what depends on the pixel to the left is in the chain from one pixel to the next.
            Vector128<short> left = Vector128<short>.Zero, upLeft = Vector128<short>.Zero;
            uint next = FirstWord(filtered);
            for (; i <= filtered.Length - 4; i += bytesPerPixel)
            {
                Vector128<short> up = Widen(BinaryPrimitives.ReadUInt32LittleEndian(prior[i..]) & mask);
                Vector128<short> value = Widen(next);
                next = NextWord(filtered, i + bytesPerPixel);
                Vector128<short> pixel = (value + Paeth(left, up, upLeft)) & lowByte;
                BinaryPrimitives.WriteUInt32LittleEndian(output[i..], Vector128.Narrow(pixel.AsUInt16(), pixel.AsUInt16()).AsUInt32().ToScalar());
                left = pixel & laneMask;
                upLeft = up;
            }
        }

        for (; i < filtered.Length; i++)
        {
            int left = i >= bytesPerPixel ? output[i - bytesPerPixel] : 0;
            int upLeft = i >= bytesPerPixel ? prior[i - bytesPerPixel] : 0;
            output[i] = (byte)(filtered[i] + Paeth(left, prior[i], upLeft));
        }
    }

    /// <summary>
    /// Paeth rows four at a time, as a wavefront: the row k below the first is one pixel behind the row above it, so
    /// that the pixel above is done when it is needed, and a step of the chain handles four pixels, one of each row, in
    /// one 256-bit register. <paramref name="filtered"/> and <paramref name="output"/> start at the first row's first
    /// byte (they may be the same memory), rows <paramref name="filteredStride"/> and <paramref name="outputStride"/>
    /// apart; <paramref name="prior"/> is the unfiltered row above the first (zeros for the image's first row). With
    /// 3-byte pixels every row and the row above are read and written one byte past their end (the byte is written
    /// back as it was read), so the spans must reach it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void UnfilterPaethFourRows(ReadOnlySpan<byte> filtered, int filteredStride, ReadOnlySpan<byte> prior, Span<byte> output, int outputStride, int rowBytes, int bytesPerPixel)
    {
        int reach = rowBytes + (bytesPerPixel == 3 ? 1 : 0);
        if (bytesPerPixel is not (3 or 4) || rowBytes % bytesPerPixel != 0 || prior.Length < reach
            || filtered.Length < 3 * filteredStride + reach || output.Length < 3 * outputStride + reach
            || filteredStride < reach || outputStride < reach)
        {
            throw new ArgumentException("Rows, strides and lengths do not fit four rows of this width.");
        }

        uint mask = PixelMask(bytesPerPixel);
        int pixels = rowBytes / bytesPerPixel;
        Vector256<short> laneMask = Widen(mask, mask, mask, mask), lowByte = Vector256.Create((short)0xFF);
        // Lanes of a row that has not started yet read zeros, so that they stay zero and the row starts from a zero
        // left and upper-left pixel; lanes of a row that has ended are neither read nor written.
        Vector256<short> left = Vector256<short>.Zero, upLeft = Vector256<short>.Zero;
        // Between the first three and the last three steps every row is inside its pixels: those steps read and write
        // through pointers, each access within the lengths checked above (row k at pixel step - k), and take the pixels
        // above from the register rather than from memory, which would put a store and a load into the chain. The
        // state goes to the checked steps and back by value: state a call could write through a reference would live
        // in memory in the pointer steps too.
        fixed (byte* filteredRows = filtered, priorRow = prior, outputRows = output)
        {
            int step = 0;
            for (; step < Math.Min(3, pixels); step++)
            {
                (left, upLeft) = EdgeStep(filtered, filteredStride, prior, output, outputStride, bytesPerPixel, mask, pixels, step, laneMask, lowByte, left, upLeft);
            }

            nint valueStep = filteredStride - bytesPerPixel, pixelStep = outputStride - bytesPerPixel;
            byte* value = filteredRows + step * bytesPerPixel, pixelAt = outputRows + step * bytesPerPixel, above = priorRow + step * bytesPerPixel;
            // The filtered bytes of a step are read in the step before it, ahead of that step's writes: with 3-byte
            // pixels a write covers the first byte of the next pixel (written back unchanged), and a read that
            // overlaps a write still in flight waits for it, which would put the write into the chain.
            Vector256<short> values = step < pixels ? FourValues(value, valueStep) : default;
            for (; step < pixels; step++, value += bytesPerPixel, pixelAt += bytesPerPixel, above += bytesPerPixel)
            {
                // The pixel above row k's is the one row k - 1 made in the step before, still in the register: the
                // lanes move up one pixel, and the first row's comes from the row above the four.
                Vector256<short> up = Vector256.Shuffle(left.AsUInt64(), Vector256.Create(4ul, 0, 1, 2)).AsInt16() | WidenFirst(Unsafe.ReadUnaligned<uint>(above) & mask);
                Vector256<short> these = values;
                if (step + 1 < pixels) values = FourValues(value + bytesPerPixel, valueStep);
                Vector256<short> pixel = (these + Paeth(left, up, upLeft)) & lowByte;
                Vector128<uint> fourPixels = Vector256.Narrow(pixel.AsUInt16(), pixel.AsUInt16()).GetLower().AsUInt32();
                Unsafe.WriteUnaligned(pixelAt, fourPixels.GetElement(0));
                Unsafe.WriteUnaligned(pixelAt + pixelStep, fourPixels.GetElement(1));
                Unsafe.WriteUnaligned(pixelAt + 2 * pixelStep, fourPixels.GetElement(2));
                Unsafe.WriteUnaligned(pixelAt + 3 * pixelStep, fourPixels.GetElement(3));
                left = pixel & laneMask;
                upLeft = up;
            }

            for (; step < pixels + 3; step++)
            {
                (left, upLeft) = EdgeStep(filtered, filteredStride, prior, output, outputStride, bytesPerPixel, mask, pixels, step, laneMask, lowByte, left, upLeft);
            }
        }
    }

    // A step of the wavefront in which some rows have not started or have ended, every access checked; the pixel to the
    // left and the one above for the next step.
    private static (Vector256<short> Left, Vector256<short> Up) EdgeStep(ReadOnlySpan<byte> filtered, int filteredStride, ReadOnlySpan<byte> prior, Span<byte> output, int outputStride, int bytesPerPixel,
        uint mask, int pixels, int step, Vector256<short> laneMask, Vector256<short> lowByte, Vector256<short> left, Vector256<short> upLeft)
    {
        uint value0 = 0, value1 = 0, value2 = 0, value3 = 0, up0 = 0, up1 = 0, up2 = 0, up3 = 0;
        int at0 = step * bytesPerPixel, at1 = at0 - bytesPerPixel, at2 = at1 - bytesPerPixel, at3 = at2 - bytesPerPixel;
        if (step < pixels)
        {
            value0 = BinaryPrimitives.ReadUInt32LittleEndian(filtered[at0..]);
            up0 = BinaryPrimitives.ReadUInt32LittleEndian(prior[at0..]) & mask;
        }
        if ((uint)(step - 1) < (uint)pixels)
        {
            value1 = BinaryPrimitives.ReadUInt32LittleEndian(filtered[(filteredStride + at1)..]);
            up1 = BinaryPrimitives.ReadUInt32LittleEndian(output[at1..]) & mask;
        }
        if ((uint)(step - 2) < (uint)pixels)
        {
            value2 = BinaryPrimitives.ReadUInt32LittleEndian(filtered[(2 * filteredStride + at2)..]);
            up2 = BinaryPrimitives.ReadUInt32LittleEndian(output[(outputStride + at2)..]) & mask;
        }
        if ((uint)(step - 3) < (uint)pixels)
        {
            value3 = BinaryPrimitives.ReadUInt32LittleEndian(filtered[(3 * filteredStride + at3)..]);
            up3 = BinaryPrimitives.ReadUInt32LittleEndian(output[(2 * outputStride + at3)..]) & mask;
        }

        Vector256<short> up = Widen(up0, up1, up2, up3);
        Vector256<short> pixel = (Widen(value0, value1, value2, value3) + Paeth(left, up, upLeft)) & lowByte;
        Vector128<uint> bytes = Vector256.Narrow(pixel.AsUInt16(), pixel.AsUInt16()).GetLower().AsUInt32();
        if (step < pixels) BinaryPrimitives.WriteUInt32LittleEndian(output[at0..], bytes.GetElement(0));
        if ((uint)(step - 1) < (uint)pixels) BinaryPrimitives.WriteUInt32LittleEndian(output[(outputStride + at1)..], bytes.GetElement(1));
        if ((uint)(step - 2) < (uint)pixels) BinaryPrimitives.WriteUInt32LittleEndian(output[(2 * outputStride + at2)..], bytes.GetElement(2));
        if ((uint)(step - 3) < (uint)pixels) BinaryPrimitives.WriteUInt32LittleEndian(output[(3 * outputStride + at3)..], bytes.GetElement(3));
        return (pixel & laneMask, up);
    }

    // With p = left + up - upLeft, whichever of the three is nearest to p, ties in that order; lane by lane.
    private static Vector128<short> Paeth(Vector128<short> left, Vector128<short> up, Vector128<short> upLeft)
    {
        Vector128<short> upStep = up - upLeft, leftStep = left - upLeft;
        Vector128<short> toLeft = Vector128.Abs(upStep), toUp = Vector128.Abs(leftStep), toUpLeft = Vector128.Abs(leftStep + upStep);
        Vector128<short> takeLeft = Vector128.LessThanOrEqual(toLeft, toUp) & Vector128.LessThanOrEqual(toLeft, toUpLeft);
        Vector128<short> takeUp = Vector128.LessThanOrEqual(toUp, toUpLeft);
        return Vector128.ConditionalSelect(takeLeft, left, Vector128.ConditionalSelect(takeUp, up, upLeft));
    }

    private static Vector256<short> Paeth(Vector256<short> left, Vector256<short> up, Vector256<short> upLeft)
    {
        Vector256<short> upStep = up - upLeft, leftStep = left - upLeft;
        Vector256<short> toLeft = Vector256.Abs(upStep), toUp = Vector256.Abs(leftStep), toUpLeft = Vector256.Abs(leftStep + upStep);
        Vector256<short> takeLeft = Vector256.LessThanOrEqual(toLeft, toUp) & Vector256.LessThanOrEqual(toLeft, toUpLeft);
        Vector256<short> takeUp = Vector256.LessThanOrEqual(toUp, toUpLeft);
        return Vector256.ConditionalSelect(takeLeft, left, Vector256.ConditionalSelect(takeUp, up, upLeft));
    }

    private static Vector256<short> Widen(uint first, uint second, uint third, uint fourth) =>
        Vector256.WidenLower(Vector128.Create(first, second, third, fourth).AsByte().ToVector256Unsafe()).AsInt16();

    private static unsafe Vector256<short> FourValues(byte* first, nint rowStep) => Widen(
        Unsafe.ReadUnaligned<uint>(first),
        Unsafe.ReadUnaligned<uint>(first + rowStep),
        Unsafe.ReadUnaligned<uint>(first + 2 * rowStep),
        Unsafe.ReadUnaligned<uint>(first + 3 * rowStep));

    private static Vector256<short> WidenFirst(uint fourBytes) => Vector256.WidenLower(Vector128.CreateScalar(fourBytes).AsByte().ToVector256Unsafe()).AsInt16();

    private static Vector128<short> Widen(uint fourBytes) => Vector128.WidenLower(Vector128.CreateScalar(fourBytes).AsByte()).AsInt16();

    /// <summary>The Paeth predictor of one byte: whichever of left, up and upper left is nearest to left + up - upper left, ties in that order.</summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        int toLeft = Math.Abs(up - upLeft), toUp = Math.Abs(left - upLeft), toUpLeft = Math.Abs(left + up - 2 * upLeft);
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }
}
