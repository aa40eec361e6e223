namespace ARPreview.Engine.Imaging;

/// <summary>
/// One horizontal strip of a picture, filtered and deflated on its own: the compressed bytes, the
/// Adler-32 of its filtered bytes and how many filtered bytes there were (for joining the checksums).
/// </summary>
internal sealed class CompressedStrip(PooledBufferStream compressed, uint adler, long filteredLength) : IDisposable
{
    public PooledBufferStream Compressed { get; } = compressed;

    public uint Adler { get; } = adler;

    public long FilteredLength { get; } = filteredLength;

    public void Dispose() => Compressed.Dispose();
}
