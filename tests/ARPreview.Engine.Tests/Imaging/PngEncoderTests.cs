/*
 * Encodes synthetic RGBA pictures and checks the files in two ways: general decoders must give the
 * pixels back, and PngFileReader must find the chunks, checksums and filter bytes in order. The
 * tests then vary compression level, filter and strip count, compare stream output with array
 * output and parallel runs with serial ones, and feed in sizes and streams that have to be
 * refused. Pictures come from SyntheticFrames, so a failing case can be repeated from its size and
 * seed.
 */
using ARPreview.Engine.Imaging;
using ARPreview.Tests.Shared;
using SkiaSharp;
using StbImageSharp;

namespace ARPreview.Engine.Tests.Imaging;

public class PngEncoderTests
{
    /// <summary>
    /// Single pixels, odd widths, very tall and very wide pictures and a full screen, with the
    /// vertical flip on for some of them.
    /// </summary>
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 1, 1, false },
        { 1, 1, true },
        { 2, 3, false },
        { 7, 5, true },
        { 33, 17, false },
        { 3, 1000, false },
        { 3, 1000, true },
        { 1000, 3, false },
        { 1081, 64, true },
        { 1080, 2340, false },
        { 1080, 2340, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Decoded_picture_equals_the_input(int width, int height, bool flip)
    {
        byte[] rows = SyntheticFrames.ArLikeFrame(width, height);
        // With flip set, the input is stored bottom row first and the encoder has to turn it back,
        // so the decoded picture is compared with the upright rows in both cases.
        byte[] stored = flip ? SyntheticFrames.FlipRows(rows, width, height) : rows;

        byte[] file = PngEncoder.Encode(stored, width, height, flip);

        ImageResult decoded = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        // Decoding asks for RGBA whatever the file holds, so the source format is checked
        // separately to show that alpha was really written.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, decoded.SourceComp);
        Assert.True(rows.AsSpan().SequenceEqual(decoded.Data), "Decoded pixels differ from the input.");
    }

    /// <summary>
    /// Random bytes hardly compress, so the compressed data comes out about as large as the input.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 9)]
    [InlineData(640, 480)]
    public void Noise_survives_the_round_trip(int width, int height)
    {
        byte[] rows = SyntheticFrames.Noise(width, height);

        byte[] file = PngEncoder.Encode(rows, width, height);

        Assert.True(rows.AsSpan().SequenceEqual(ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha).Data));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void File_structure_checksums_and_header_are_valid(int width, int height, bool flip)
    {
        byte[] rows = SyntheticFrames.ArLikeFrame(width, height);

        var png = PngFileReader.Read(PngEncoder.Encode(rows, width, height, flip));

        Assert.Equal((width, height, (byte)8, (byte)6, (byte)0), png.Header);
        // Each filtered row is one filter byte followed by four bytes a pixel: a 2 by 3 picture
        // gives (2 * 4 + 1) * 3 = 27 bytes. The same stride finds the filter byte of row y below.
        Assert.Equal((long)((width * 4) + 1) * height, png.Filtered.Length);
        Assert.All(Enumerable.Range(0, height), y => Assert.InRange(png.Filtered[y * ((width * 4) + 1)], 0, 4));
    }

    [Fact]
    public void An_independent_decoder_reads_the_full_size_photo()
    {
        const int width = 1080, height = 2340;
        byte[] rows = SyntheticFrames.ArLikeFrame(width, height, seed: 3);

        byte[] file = PngEncoder.Encode(SyntheticFrames.FlipRows(rows, width, height), width, height, flipVertically: true);

        using SKBitmap bitmap = SKBitmap.Decode(file, new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.NotNull(bitmap);
        Assert.True(rows.AsSpan().SequenceEqual(bitmap.GetPixelSpan()), "Pixels decoded by the second decoder differ.");
    }

    /// <summary>
    /// Lies outside the PNG filter bytes 0 to 4, so it can't be mistaken for a fixed filter; the
    /// test turns it into a null filter setting.
    /// </summary>
    private const int Adaptive = -1;

    // Filter: the PNG filter byte used for every row, or Adaptive.
    public static TheoryData<int, int, int> SettingsCases => new()
    {
        { 1, 0, 1 },
        { 6, 1, 4 },
        { 6, 2, 7 },
        { 6, 3, 3 },
        { 6, 4, 16 },
        { 9, Adaptive, 2 },
        { 3, Adaptive, 200 },
        { 6, Adaptive, 1000 },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Every_filter_level_and_strip_count_round_trips(int level, int filter, int strips)
    {
        const int width = 37, height = 211;
        byte[] rows = SyntheticFrames.ArLikeFrame(width, height);
        PngFilterType? fixedFilter = filter == Adaptive ? null : (PngFilterType)filter;
        var settings = new PngEncodeSettings(level, fixedFilter, strips, System.IO.Compression.ZLibCompressionStrategy.Default);

        byte[] file = PngEncoder.Encode(rows, width, height, false, settings);

        var png = PngFileReader.Read(file);
        // A strip holds at least one row, so the count stops at the height: 1000 strips asked for
        // on 211 rows give 211 IDAT chunks, one for each strip.
        int expectedStrips = Math.Min(strips, height);
        Assert.Equal(expectedStrips, png.Chunks.Count(chunk => chunk.Type == "IDAT"));
        // The pixels would round-trip with any valid filter, so only the filter bytes show that
        // the requested one was used on every row.
        if (filter != Adaptive)
        {
            Assert.All(Enumerable.Range(0, height), y => Assert.Equal(filter, png.Filtered[y * ((width * 4) + 1)]));
        }

        Assert.True(rows.AsSpan().SequenceEqual(ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha).Data));
    }

    [Fact]
    public void Adaptive_filtering_chooses_more_than_one_filter_on_a_mixed_picture()
    {
        const int width = 200, height = 300;

        var png = PngFileReader.Read(PngEncoder.Encode(SyntheticFrames.ArLikeFrame(width, height), width, height));

        var used = Enumerable.Range(0, height).Select(y => png.Filtered[y * ((width * 4) + 1)]).Distinct().ToList();
        Assert.True(used.Count > 1, $"Only filter {used[0]} was used.");
    }

    [Fact]
    public void Stream_output_equals_array_output()
    {
        byte[] rows = SyntheticFrames.ArLikeFrame(300, 500);
        using var stream = new MemoryStream();

        PngEncoder.Encode(rows, 300, 500, stream, flipVertically: true);

        Assert.Equal(PngEncoder.Encode(rows, 300, 500, flipVertically: true), stream.ToArray());
    }

    /// <summary>
    /// Encodes that run at the same time must not disturb each other through anything they share.
    /// </summary>
    [Fact]
    public void Concurrent_encodes_give_the_same_files_as_one_at_a_time()
    {
        byte[][] pictures = [.. Enumerable.Range(0, 8).Select(seed => SyntheticFrames.ArLikeFrame(400, 700, seed))];
        byte[][] expected = [.. pictures.Select(picture => PngEncoder.Encode(picture, 400, 700))];

        byte[][] concurrent = new byte[pictures.Length][];
        // 32 encodes cover 8 pictures, so each slot is written four times with what should be
        // equal bytes, and the last write is the one compared.
        Parallel.For(0, pictures.Length * 4, i => concurrent[i % pictures.Length] = PngEncoder.Encode(pictures[i % pictures.Length], 400, 700));

        Assert.Equal(expected, concurrent);
    }

    /// <summary>
    /// The third number is the buffer length. The oversized cases have a buffer that fits, so only
    /// the dimension limit can refuse them; 399 and 401 miss the right 400 by one byte, and 300
    /// would be three bytes a pixel. In the last case width * height * 4 wraps to exactly 4 in
    /// 32-bit arithmetic, so a length check done in int would let it through.
    /// </summary>
    public static TheoryData<int, int, int> BadSizes => new()
    {
        { 0, 10, 0 },
        { 10, 0, 0 },
        { -1, 10, 40 },
        { 10, -1, 40 },
        { PngEncoder.MaxDimension + 1, 1, (PngEncoder.MaxDimension + 1) * 4 },
        { 1, PngEncoder.MaxDimension + 1, (PngEncoder.MaxDimension + 1) * 4 },
        { 10, 10, 399 },
        { 10, 10, 401 },
        { 10, 10, 300 },
        { int.MaxValue, int.MaxValue, 4 },
    };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void Bad_sizes_are_rejected_with_an_argument_exception(int width, int height, int length)
    {
        byte[] pixels = new byte[length];
        using var stream = new MemoryStream();

        // ThrowsAny accepts derived types such as ArgumentOutOfRangeException, so the cases may
        // differ in which one they raise.
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(pixels, width, height));
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(pixels, width, height, stream));
        // Arguments have to be checked before the first byte goes out, or the caller would be left
        // with part of a file.
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void A_missing_or_read_only_stream_is_rejected()
    {
        byte[] pixels = new byte[4];

        Assert.Throws<ArgumentNullException>(() => PngEncoder.Encode(pixels, 1, 1, null!));
        // Throws wants the exact type, so an ArgumentNullException would not pass here.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(pixels, 1, 1, new MemoryStream([], writable: false)));
    }
}
