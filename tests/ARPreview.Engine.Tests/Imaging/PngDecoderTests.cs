using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using ARPreview.Engine.Imaging;
using StbImageSharp;

namespace ARPreview.Engine.Tests.Imaging;

/// <summary>The fast PNG path decodes what the general decoder decodes, to the byte, and declines everything else.</summary>
public sealed class PngDecoderTests
{
    private const int Width = 23;
    private const int Height = 7;

    /// <summary>Stands for the filter of a file whose rows take the five filters in turn.</summary>
    private const int EveryFilter = -1;

    /// <summary>Stands for the filter of a file whose first two rows are Sub and Up and all others Paeth (runs of Paeth rows that start below the top).</summary>
    private const int PaethAfterTwo = -2;

    /// <summary>A PNG written by hand: colour type, bit depth, the filter of every row, optional colour key, extra chunks.</summary>
    private static byte[] Png(int colorType, int filter, int[]? key = null, int bitDepth = 8, int interlace = 0, string? chunkBeforeData = null, string? chunkAfterData = null, int badFilterRow = -1, int cutData = 0, int width = Width, int height = Height, int dataChunks = 2, bool fewValues = false)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 3 => 1, _ => 4 };
        int rowBytes = width * channels * bitDepth / 8;
        var random = new Random(colorType * 10 + filter);
        var pixels = new byte[height * rowBytes];
        random.NextBytes(pixels);
        // Steps of 64 and the top value make the predictors' ties (up - upper left = 2 (upper left - left)) and the extremes common.
        if (fewValues) for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)Math.Min(255, pixels[i] % 5 * 64);
        if (key is not null)
        {
            // A few pixels take the key's colour, so that some come out transparent.
            for (int p = 0; p < width * height; p += 5)
            {
                for (int c = 0; c < channels; c++) pixels[p * channels + c] = (byte)key[c];
            }
        }
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            var row = pixels.AsSpan(y * rowBytes, rowBytes);
            var prior = y == 0 ? new byte[rowBytes] : pixels.AsSpan((y - 1) * rowBytes, rowBytes).ToArray();
            int rowFilter = filter switch { EveryFilter => y % 5, PaethAfterTwo => y < 2 ? y + 1 : 4, _ => filter };
            raw.WriteByte((byte)(y == badFilterRow ? 5 : rowFilter));
            int bpp = Math.Max(1, channels * bitDepth / 8);
            for (int i = 0; i < rowBytes; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                int predicted = rowFilter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                raw.WriteByte((byte)(row[i] - predicted));
            }
        }
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var data = deflated.ToArray();
        if (cutData > 0) data = data[..^cutData];

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        Chunk(png, "IHDR", header);
        if (colorType == 3) Chunk(png, "PLTE", [.. Enumerable.Range(0, 768).Select(static i => (byte)i)]);
        if (chunkBeforeData is not null) Chunk(png, chunkBeforeData, [1, 2]);
        if (key is not null) Chunk(png, "tRNS", [.. key.SelectMany(static k => new byte[] { 0, (byte)k })]);
        for (int part = 0; part < dataChunks; part++) Chunk(png, "IDAT", data[(data.Length * part / dataChunks)..(data.Length * (part + 1) / dataChunks)]);
        if (chunkAfterData is not null) Chunk(png, chunkAfterData, [0, 0]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        var typeAndBody = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typeAndBody);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typeAndBody));
        png.Write(crc);
    }

    public static TheoryData<int, int, bool> Decodable()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (int colorType in new[] { 0, 2, 4, 6 })
        {
            for (int filter = 0; filter <= 4; filter++)
            {
                data.Add(colorType, filter, false);
                if (colorType is 0 or 2) data.Add(colorType, filter, true);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Decodable))]
    public void Common_files_decode_to_the_general_decoders_pixels(int colorType, int filter, bool withKey)
    {
        int[]? key = withKey ? (colorType == 0 ? [77] : [10, 200, 30]) : null;
        var file = Png(colorType, filter, key, chunkBeforeData: "tEXt");
        var expected = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha).Data;
        var pixels = new byte[Width * Height * 4];

        Assert.True(PngDecoder.TryDecode(file, Width, Height, pixels));

        Assert.Equal(expected, pixels);
        if (withKey) Assert.Contains((byte)0, pixels.Where(static (_, i) => i % 4 == 3));
    }

    public static TheoryData<int, int, int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, int, int, bool>();
        foreach (int colorType in new[] { 0, 2, 4, 6 })
        {
            foreach (int width in new[] { 1, 2, 3, 5, 16, 33 })
            {
                data.Add(colorType, width, EveryFilter, 1, false);
                data.Add(colorType, width, EveryFilter, 3, true);
                data.Add(colorType, width, PaethAfterTwo, 1, false);
                data.Add(colorType, width, PaethAfterTwo, 2, true);
            }
        }
        return data;
    }

    /// <summary>
    /// Rows as narrow as one pixel and as wide as several registers; every filter in turn, or runs of Paeth rows that
    /// start below the top and do not end at a multiple of four; the data in one chunk or several.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Rows_of_any_width_and_mixed_filters_decode_to_the_general_decoders_pixels(int colorType, int width, int filter, int dataChunks, bool fewValues)
    {
        const int height = 11;
        var file = Png(colorType, filter, width: width, height: height, dataChunks: dataChunks, fewValues: fewValues);
        var expected = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha).Data;
        var pixels = new byte[width * height * 4];

        Assert.True(PngDecoder.TryDecode(file, width, height, pixels));

        Assert.Equal(expected, pixels);
    }

    public static TheoryData<string, byte[]> Declined() => new()
    {
        { "palette", Png(3, 0) },
        { "16 bits a sample", Png(2, 0, bitDepth: 16) },
        { "4 bits a sample", Png(0, 0, bitDepth: 4) },
        { "interlaced", Png(6, 0, interlace: 1) },
        { "colour key with alpha", Png(6, 0, key: [1, 2, 3, 4]) },
        { "colour key after the data", Png(2, 0, chunkAfterData: "tRNS") },
        { "unknown critical chunk", Png(6, 0, chunkBeforeData: "QQQQ") },
        { "unknown filter", Png(6, 1, badFilterRow: 3) },
        { "data cut short", Png(6, 2, cutData: 40) },
        { "another size than the header's", Png(6, 0) },
    };

    [Theory]
    [MemberData(nameof(Declined))]
    public void Everything_else_is_left_to_the_general_decoder(string why, byte[] file)
    {
        int width = why == "another size than the header's" ? Width + 1 : Width;
        bool decoded = PngDecoder.TryDecode(file, width, Height, new byte[width * Height * 4]);
        Assert.False(decoded, why);
    }
}
