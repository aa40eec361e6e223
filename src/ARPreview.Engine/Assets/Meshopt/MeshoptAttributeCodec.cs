namespace ARPreview.Engine.Assets.Meshopt;

/// <summary>
/// The attribute codec of EXT_meshopt_compression: elements of a fixed stride stored as per-byte deltas to the
/// previous element, zigzag-coded, the bytes of an element split into one data block each, in blocks of at most
/// 256 elements and groups of 16. The stream begins with a header byte and ends with a tail that holds the
/// baseline element (at its end) that the first element is a delta from.
/// </summary>
internal static class MeshoptAttributeCodec
{
    public const byte Header = 0xA0;
    public const int MaxStride = 256;
    public const int GroupSize = 16;
    public const int MinTail = 32;

    /// <summary>How many elements one block holds for a stride.</summary>
    public static int BlockElements(int stride) => Math.Min((8192 / stride) & ~(GroupSize - 1), 256);

    public static int TailSize(int stride) => Math.Max(stride, MinTail);

    /// <summary>Decodes <paramref name="count"/> elements of <paramref name="stride"/> bytes into <paramref name="output"/>.</summary>
    public static void Decode(ReadOnlySpan<byte> data, int count, int stride, Span<byte> output)
    {
        if (stride <= 0 || stride > MaxStride || stride % 4 != 0) throw new InvalidDataException($"an attribute stride of {stride}");
        if (output.Length != (long)count * stride) throw new ArgumentException("The output does not hold the elements.", nameof(output));
        int tail = TailSize(stride);
        if (data.Length < 1 + tail) throw new InvalidDataException("the attribute data is shorter than its header and tail");
        if (data[0] != Header) throw new InvalidDataException($"the attribute data begins with 0x{data[0]:x2}, not 0x{Header:x2}");

        Span<byte> previous = stackalloc byte[MaxStride];
        data[^stride..].CopyTo(previous);
        Span<byte> deltas = stackalloc byte[256];
        var stream = new MeshoptStream(data, 1, data.Length - tail);
        int blockElements = BlockElements(stride);
        for (int first = 0; first < count; first += blockElements)
        {
            int elements = Math.Min(count - first, blockElements);
            int groups = (elements + GroupSize - 1) / GroupSize;
            for (int k = 0; k < stride; k++)
            {
                var modes = stream.Bytes((groups + 3) / 4);
                for (int g = 0; g < groups; g++) DecodeGroup(ref stream, (modes[g / 4] >> (g % 4 * 2)) & 3, deltas.Slice(g * GroupSize, GroupSize));
                byte value = previous[k];
                for (int i = 0; i < elements; i++)
                {
                    value = (byte)(value + Unzigzag(deltas[i]));
                    output[(first + i) * stride + k] = value;
                }
                previous[k] = value;
            }
        }
        stream.ExpectEnd();
    }

    /// <summary>The byte whose zigzag code is <paramref name="code"/>: even codes are +code/2, odd ones −(code+1)/2.</summary>
    public static byte Unzigzag(byte code) => (byte)((code & 1) != 0 ? ~(code >> 1) : code >> 1);

    public static byte Zigzag(byte value) => (byte)((value & 0x80) != 0 ? ~(value << 1) : value << 1);

    // Mode 0: all zero; 1 and 2: 2- or 4-bit codes, most significant first, where the all-ones code says the
    // delta follows as a whole byte after the group's codes; 3: sixteen whole bytes.
    private static void DecodeGroup(ref MeshoptStream stream, int mode, scoped Span<byte> into)
    {
        switch (mode)
        {
            case 0:
                into.Clear();
                return;
            case 3:
                stream.Bytes(GroupSize).CopyTo(into);
                return;
        }
        int bits = mode == 1 ? 2 : 4;
        int perByte = 8 / bits;
        int sentinel = (1 << bits) - 1;
        var codes = stream.Bytes(GroupSize / perByte);
        for (int i = 0; i < GroupSize; i++)
        {
            int shift = 8 - bits * (i % perByte + 1);
            int code = (codes[i / perByte] >> shift) & sentinel;
            into[i] = code == sentinel ? stream.Byte() : (byte)code;
        }
    }
}
