namespace ARPreview.Engine.Assets.Meshopt;

/// <summary>
/// A forward reader over a compressed stream that never reads past <see cref="End"/>: every codec reads its bytes
/// through it, so that a stream cut short or lying about its counts is an <see cref="InvalidDataException"/>.
/// </summary>
internal ref struct MeshoptStream(ReadOnlySpan<byte> data, int position, int end)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position { get; private set; } = position;
    public int End { get; } = end;

    public byte Byte()
    {
        if (Position >= End) throw Truncated();
        return _data[Position++];
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        if (count > End - Position) throw Truncated();
        var bytes = _data.Slice(Position, count);
        Position += count;
        return bytes;
    }

    /// <summary>An unsigned 32-bit value in 7-bit groups, lowest first, the high bit of each byte set while more follow.</summary>
    public uint Varint()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new InvalidDataException("a variable-length number runs past 32 bits");
    }

    /// <summary>Throws unless every byte up to <see cref="End"/> was read.</summary>
    public readonly void ExpectEnd()
    {
        if (Position != End) throw new InvalidDataException($"{End - Position} bytes are left over");
    }

    private static InvalidDataException Truncated() => new("the data ends early");
}
