namespace ARPreview.Engine.Assets.Meshopt;

/// <summary>
/// Decodes a buffer view compressed with EXT_meshopt_compression: <c>count</c> elements of <c>byteStride</c> bytes
/// by the view's mode (attributes, triangles or indices), then the attribute filter. Anything off in the layout or
/// the stream is an <see cref="InvalidDataException"/> saying what.
/// </summary>
internal static class MeshoptDecoder
{
    public const string Attributes = "ATTRIBUTES";
    public const string Triangles = "TRIANGLES";
    public const string Indices = "INDICES";

    public static byte[] Decode(ReadOnlySpan<byte> compressed, int count, int stride, string mode, string filter)
    {
        if (count < 0 || stride <= 0) throw new InvalidDataException($"a count of {count} elements of {stride} bytes");
        if (mode != Attributes && filter != MeshoptFilters.None) throw new InvalidDataException($"the {mode} mode with the filter {filter}");
        if (MeshoptFilters.Misfit(filter, stride) is { } misfit) throw new InvalidDataException(misfit);
        long size = (long)count * stride;
        if (size > Array.MaxLength) throw new InvalidDataException($"{count} elements of {stride} bytes do not fit in memory");
        var output = new byte[size];
        switch (mode)
        {
            case Attributes:
                MeshoptAttributeCodec.Decode(compressed, count, stride, output);
                MeshoptFilters.Apply(filter, output, stride);
                break;
            case Triangles:
                MeshoptTriangleCodec.Decode(compressed, count, stride, output);
                break;
            case Indices:
                MeshoptIndexCodec.Decode(compressed, count, stride, output);
                break;
            default:
                throw new InvalidDataException($"an unknown mode \"{mode}\"");
        }
        return output;
    }
}
