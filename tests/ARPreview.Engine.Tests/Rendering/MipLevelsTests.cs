using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Rendering;

/// <summary>The smaller levels of an image: their sizes down to 1 x 1, and each texel the mean of those it covers.</summary>
public class MipLevelsTests
{
    public static TheoryData<int, int, string> Sizes => new()
    {
        { 8, 8, "4x4 2x2 1x1" },
        { 8, 2, "4x1 2x1 1x1" },
        { 5, 3, "2x1 1x1" },
        { 1, 1, "" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_level_halves_the_one_before_down_to_one_texel(int width, int height, string expected)
    {
        var levels = MipLevels.Make(new byte[width * height * 4], width, height, srgb: false);
        var sizes = new List<string>();
        int w = width, h = height;
        foreach (var level in levels)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            Assert.Equal(w * h * 4, level.Length);
            sizes.Add($"{w}x{h}");
        }
        Assert.Equal(expected, string.Join(' ', sizes));
        Assert.Equal(levels.Length, MipLevels.CountBelow(width, height));
    }

    public static TheoryData<string, bool, byte[], byte[]> Means => new()
    {
        // case, sRGB, the 2 x 2 texels (RGBA each), the one texel of the level below
        { "one colour stays as it is", true, [10, 120, 250, 77, 10, 120, 250, 77, 10, 120, 250, 77, 10, 120, 250, 77], [10, 120, 250, 77] },
        { "plain values: the mean of the stored values", false, [0, 0, 0, 0, 255, 255, 255, 255, 0, 0, 0, 0, 255, 255, 255, 255], [128, 128, 128, 128] },
        // Half black, half white is half the light: sRGB 0.735 (188), where a mean of the stored values gives 128.
        { "sRGB colours: the mean of their light; alpha as stored", true, [0, 0, 0, 0, 255, 255, 255, 255, 0, 0, 0, 0, 255, 255, 255, 255], [188, 188, 188, 128] },
        { "sRGB: one bright texel of four", true, [255, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255], [137, 0, 0, 255] },
    };

    [Theory]
    [MemberData(nameof(Means))]
    public void A_texel_of_the_level_below_is_the_mean_of_the_four_above(string name, bool srgb, byte[] above, byte[] expected)
    {
        var levels = MipLevels.Make(above, 2, 2, srgb);
        Assert.True(expected.AsSpan().SequenceEqual(levels.Single()), $"{name}: [{string.Join(", ", levels.Single())}]");
    }

    public static TheoryData<int, int, bool> NoiseImages => new()
    {
        { 37, 23, false },
        { 37, 23, true },
        { 1, 9, true },
        { 9, 1, false },
        { 260, 130, true },
        { 260, 130, false },
    };

    [Theory]
    [MemberData(nameof(NoiseImages))]
    public void Every_texel_of_every_level_is_the_rounded_mean_of_the_texels_it_covers(int width, int height, bool srgb)
    {
        // Noise, so that every channel of every texel differs (a channel mixed up with another, a carry between
        // channels, a wrong rounding or a texel read from the wrong place all show); the 260 x 130 image's first level is
        // made in bands side by side.
        var random = new Random(width * 1000 + height);
        var image = new byte[width * height * 4];
        random.NextBytes(image);

        var levels = MipLevels.Make(image, width, height, srgb);

        byte[] above = image;
        int aw = width, ah = height;
        foreach (var level in levels)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int[] texels = [Index(2 * x, 2 * y), Index((2 * x) + 1, 2 * y), Index(2 * x, (2 * y) + 1), Index((2 * x) + 1, (2 * y) + 1)];
                    for (int c = 0; c < 4; c++)
                    {
                        byte expected = srgb && c < 3
                            ? (byte)MathF.Round(ColorSpace.ToSrgb((Linear(texels[0] + c) + Linear(texels[1] + c) + Linear(texels[2] + c) + Linear(texels[3] + c)) / 4f) * 255f)
                            : (byte)((texels.Sum(t => above[t + c]) + 2) / 4);
                        Assert.True(expected == level[(((y * w) + x) * 4) + c], $"{aw} x {ah} level: texel {x}, {y}, channel {c}: {level[(((y * w) + x) * 4) + c]}, expected {expected}");
                    }
                }
            }
            (above, aw, ah) = (level, w, h);
        }

        int Index(int x, int y) => ((Math.Min(y, ah - 1) * aw) + Math.Min(x, aw - 1)) * 4;
        float Linear(int at) => ColorSpace.ToLinear(above[at] / 255f);
    }

    [Fact]
    public void An_odd_side_counts_its_last_column_twice()
    {
        // 3 x 1: columns 0, 90, 200 → 1 x 1 from columns 0 and 1 (the third is not reached by a 2-wide box at x = 0).
        byte[] row = [0, 0, 0, 255, 90, 90, 90, 255, 200, 200, 200, 255];
        Assert.Equal<byte>([45, 45, 45, 255], MipLevels.Make(row, 3, 1, srgb: false).Single());
        // 1 x 3 → 1 x 1 from rows 0 and 1.
        Assert.Equal<byte>([45, 45, 45, 255], MipLevels.Make(row, 1, 3, srgb: false).Single());
    }

    [Fact]
    public void Levels_made_with_a_texture_serve_only_their_own_reading_and_only_until_its_pixels_change()
    {
        var texture = new Texture2D(4, 4);
        texture.Pixels.AsSpan().Fill(200);
        Assert.Null(texture.LevelsFor(srgb: true));

        texture.MakeLevels(srgb: true);
        var levels = texture.LevelsFor(srgb: true);
        Assert.NotNull(levels);
        Assert.Equal([16, 4], levels.Select(l => l.Length));
        Assert.Null(texture.LevelsFor(srgb: false));

        texture.MarkChanged();
        Assert.Null(texture.LevelsFor(srgb: true));
    }

    [Fact]
    public void Bytes_that_are_not_an_image_of_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipLevels.Make(new byte[15], 2, 2, srgb: false));
        Assert.Throws<ArgumentException>(() => MipLevels.Make([], 0, 0, srgb: false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_big_image_made_in_bands_of_rows_gives_every_row_its_own_texels(bool srgb)
    {
        // 300 x 262 texels of 2 x 2 blocks of one colour each: the first level, 150 x 131 (an odd count of rows), is
        // big enough to be made in bands side by side, and each of its texels is its block's colour, wherever the
        // bands end; the second level, of averaged blocks, is made from it.
        const int width = 300, height = 262;
        static byte Value(int bx, int by, int channel) => (byte)((bx * 7) + (by * 13) + (channel * 61));
        var image = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                for (int c = 0; c < 4; c++) image[(((y * width) + x) * 4) + c] = Value(x / 2, Math.Min(y, height - 2) / 2, c);
            }
        }

        var levels = MipLevels.Make(image, width, height, srgb);

        for (int y = 0; y < 131; y++)
        {
            for (int x = 0; x < 150; x++)
            {
                for (int c = 0; c < 4; c++) Assert.True(Value(x, Math.Min(y, 130), c) == levels[0][(((y * 150) + x) * 4) + c], $"texel {x}, {y}, channel {c}");
            }
        }
        Assert.Equal(MipLevels.Make(levels[0], 150, 131, srgb), levels[1..]);
    }
}
