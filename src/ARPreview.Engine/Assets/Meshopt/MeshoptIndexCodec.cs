namespace ARPreview.Engine.Assets.Meshopt;

/// <summary>
/// The index codec of EXT_meshopt_compression, for index lists that are not triangles: each index a variable-length
/// delta to one of two running baselines, the lowest bit choosing the baseline. The stream ends with 4 reserved bytes.
/// </summary>
internal static class MeshoptIndexCodec
{
    public const byte Header = 0xD1;
    public const int TailSize = 4;

    public static void Decode(ReadOnlySpan<byte> data, int count, int stride, Span<byte> output)
    {
        if (stride is not (2 or 4)) throw new InvalidDataException($"an index stride of {stride}");
        if (output.Length != (long)count * stride) throw new ArgumentException("The output does not hold the indices.", nameof(output));
        if (data.Length < 1 + TailSize) throw new InvalidDataException("the index data is shorter than its header and tail");
        if (data[0] != Header) throw new InvalidDataException($"the index data begins with 0x{data[0]:x2}, not 0x{Header:x2}");

        var stream = new MeshoptStream(data, 1, data.Length - TailSize);
        Span<uint> last = [0, 0];
        for (int i = 0; i < count; i++)
        {
            uint code = stream.Varint();
            int baseline = (int)(code & 1);
            last[baseline] += (uint)MeshoptTriangleCodec.ZigzagDelta(code >> 1);
            MeshoptTriangleCodec.Write(output, i, stride, last[baseline]);
        }
        stream.ExpectEnd();
    }
}
