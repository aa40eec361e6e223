using System.IO.Compression;

namespace ARPreview.Engine.Imaging;

/// <summary>
/// The knobs of <see cref="PngEncoder"/>. Only the defaults are public behaviour; the others exist so
/// that the benchmarks can measure the choices the defaults were picked from.
/// </summary>
/// <param name="CompressionLevel">zlib level, 1 (fastest) to 9 (smallest).</param>
/// <param name="FixedFilter">One filter for every row, or null to choose per row.</param>
/// <param name="StripCount">Strips deflated in parallel, or 0 to pick from the picture size.</param>
/// <param name="Strategy">zlib strategy.</param>
internal readonly record struct PngEncodeSettings(
    int CompressionLevel,
    PngFilterType? FixedFilter,
    int StripCount,
    ZLibCompressionStrategy Strategy)
{
    public static PngEncodeSettings Default { get; } = new(4, null, 0, ZLibCompressionStrategy.Default);
}
