/*
 * Measures how fast the engine's PNG encoder is next to two library encoders, and how its own
 * settings change its speed and file size. Both benchmark classes make their input in a global
 * setup, so the timed methods hold the encoding alone and return the encoded length to keep the
 * work alive. The size column works apart from the timing: it reads the method name and parameters
 * of a case, encodes a frame from the same generator again, and keeps the length in a static
 * dictionary. The keys of the settings table serve as parameter values in the benchmark and as
 * lookup keys in setup and column.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Runtime.InteropServices;
using ARPreview.Engine.Imaging;
using ARPreview.Tests.Shared;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using SkiaSharp;
using StbImageWriteSharp;

namespace ARPreview.Bench;

/// <summary>Our PNG encoder against two library encoders on photo-sized AR-like frames.</summary>
[MemoryDiagnoser]
[Config(typeof(PngOutputSizeConfig))]
public class PngEncodeBenchmarks
{
    private byte[] _pixels = [];
    private int _width;
    private int _height;
    /// <summary>
    /// Made from the same pixels in Setup, so the copy into Skia's memory stays out of Skia()'s
    /// time; null until Setup has run.
    /// </summary>
    private SKBitmap? _bitmap;

    /// <summary>
    /// Width comes first, as ParseSize reads it: "540x960" is 540 wide and 960 high. The size
    /// column finds this parameter by its property name.
    /// </summary>
    [Params("540x960", "1080x2340")]
    public string Size { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        (_width, _height) = PngBenchFrames.ParseSize(Size);
        _pixels = SyntheticFrames.ArLikeFrame(_width, _height);
        _bitmap = PngBenchFrames.ToBitmap(_pixels, _width, _height);
    }

    [GlobalCleanup]
    public void Cleanup() => _bitmap?.Dispose();

    [Benchmark(Baseline = true)]
    public int Ours() => PngEncoder.Encode(_pixels, _width, _height).Length;

    [Benchmark]
    public int StbImageWrite() => PngBenchFrames.EncodeWithStb(_pixels, _width, _height);

    [Benchmark]
    public int Skia() => PngBenchFrames.EncodeWithSkia(_bitmap!);
}

/// <summary>
/// The encoder's own choices on the full-size frame: filter (adapt = chosen per row), zlib level, and
/// strip count (the default is two strips per core).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PngOutputSizeConfig))]
public class PngEncodeSettingsBenchmarks
{
    /// <summary>
    /// The class has no Size parameter, so the size column falls back to "1080x2340"; change these
    /// two constants and that text together.
    /// </summary>
    private const int Width = 1080;
    private const int Height = 2340;

    private byte[] _pixels = [];
    private PngEncodeSettings _settings;

    /// <summary>
    /// The parameter is the table's key, not the settings value, so the results show a readable
    /// name and the column can look the same settings up.
    /// </summary>
    public static IEnumerable<string> Choices => PngBenchFrames.SettingsChoices.Keys;

    [ParamsSource(nameof(Choices))]
    public string Choice { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _pixels = SyntheticFrames.ArLikeFrame(Width, Height);
        _settings = PngBenchFrames.SettingsChoices[Choice];
    }

    [Benchmark]
    public int Encode() => PngEncoder.Encode(_pixels, Width, Height, false, _settings).Length;
}

public sealed class PngOutputSizeConfig : ManualConfig
{
    public PngOutputSizeConfig() => AddColumn(new PngOutputSizeColumn());
}

/// <summary>Adds the size of the PNG file each case writes, computed once per case in the host process.</summary>
public sealed class PngOutputSizeColumn : IColumn
{
    /// <summary>
    /// Static, so it serves the column instances of both benchmark classes; method, size and choice
    /// together keep their cases apart.
    /// </summary>
    private static readonly ConcurrentDictionary<string, int> Sizes = new();

    public string Id => nameof(PngOutputSizeColumn);

    public string ColumnName => "PNG bytes";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Size of the encoded PNG file in bytes";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        string method = benchmarkCase.Descriptor.WorkloadMethod.Name;
        // A case without a Size comes from the settings benchmarks; one without a Choice comes
        // from the encoder comparison and leaves choice null.
        string size = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == nameof(PngEncodeBenchmarks.Size))?.Value as string ?? "1080x2340";
        string? choice = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == nameof(PngEncodeSettingsBenchmarks.Choice))?.Value as string;
        // For example "Encode|1080x2340|paeth L4", or "Skia|540x960|" when there is no choice.
        string key = $"{method}|{size}|{choice}";
        return Sizes.GetOrAdd(key, _ => Measure(method, size, choice)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int Measure(string method, string size, string? choice)
    {
        (int width, int height) = PngBenchFrames.ParseSize(size);
        byte[] pixels = SyntheticFrames.ArLikeFrame(width, height);
        // Ours and Encode have no case of their own and reach the default branch, as would a newly
        // added method until it gets one.
        switch (method)
        {
            case nameof(PngEncodeBenchmarks.StbImageWrite):
                return PngBenchFrames.EncodeWithStb(pixels, width, height);
            case nameof(PngEncodeBenchmarks.Skia):
                using (SKBitmap bitmap = PngBenchFrames.ToBitmap(pixels, width, height))
                {
                    return PngBenchFrames.EncodeWithSkia(bitmap);
                }

            default:
                // A choice that isn't in the table throws KeyNotFoundException.
                PngEncodeSettings settings = choice is null ? PngEncodeSettings.Default : PngBenchFrames.SettingsChoices[choice];
                return PngEncoder.Encode(pixels, width, height, false, settings).Length;
        }
    }
}

/// <summary>The sizes, settings and library calls the PNG benchmarks share (their frames are <see cref="SyntheticFrames"/>).</summary>
public static class PngBenchFrames
{
    /// <summary>
    /// Each entry but the first changes one property of the default, so a difference in its row can
    /// be put down to that property.
    /// </summary>
    internal static IReadOnlyDictionary<string, PngEncodeSettings> SettingsChoices { get; } = new Dictionary<string, PngEncodeSettings>
    {
        ["default: adapt L4"] = PngEncodeSettings.Default,
        ["adapt L2"] = PngEncodeSettings.Default with { CompressionLevel = 2 },
        ["adapt L6"] = PngEncodeSettings.Default with { CompressionLevel = 6 },
        ["adapt L9"] = PngEncodeSettings.Default with { CompressionLevel = 9 },
        ["paeth L4"] = PngEncodeSettings.Default with { FixedFilter = PngFilterType.Paeth },
        ["up L4"] = PngEncodeSettings.Default with { FixedFilter = PngFilterType.Up },
        ["sub L4"] = PngEncodeSettings.Default with { FixedFilter = PngFilterType.Sub },
        ["adapt L4 1 strip"] = PngEncodeSettings.Default with { StripCount = 1 },
        ["adapt L4 8 strips"] = PngEncodeSettings.Default with { StripCount = 8 },
        ["adapt L4 15 strips"] = PngEncodeSettings.Default with { StripCount = 15 },
        ["adapt L4 60 strips"] = PngEncodeSettings.Default with { StripCount = 60 },
        ["adapt L4 filtered"] = PngEncodeSettings.Default with { Strategy = ZLibCompressionStrategy.Filtered },
    };

    public static (int Width, int Height) ParseSize(string size)
    {
        // "1080x2340" splits into "1080" and "2340"; text without a lower-case x fails on
        // parts[1].
        string[] parts = size.Split('x');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    public static int EncodeWithStb(byte[] pixels, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return (int)stream.Length;
    }

    public static int EncodeWithSkia(SKBitmap bitmap)
    {
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return (int)data.Size;
    }

    public static SKBitmap ToBitmap(byte[] pixels, int width, int height)
    {
        // Rgba8888 with unpremultiplied alpha matches the byte order and alpha of the array, so
        // the bytes can be copied without conversion. The caller owns the bitmap and must dispose
        // it.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // One copy covers all rows because they lie without gaps at four bytes a pixel; the array
        // must hold exactly width * height * 4 bytes, 10,108,800 for 1080x2340.
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        return bitmap;
    }
}
