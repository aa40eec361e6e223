/*
 * Writes a short video of flat grey JPEG frames through MjpegAviWriter, reads it back with AviFile
 * and checks that headers, index and frames tell the same count, size and rate.
 */
using ARPreview.App.Host;
using StbImageSharp;
using StbImageWriteSharp;

namespace ARPreview.App.Tests;

/// <summary>The host's video file: a Motion-JPEG AVI whose headers, index and frames agree.</summary>
public sealed class MjpegAviWriterTests
{
    [Theory]
    [InlineData(1, 30.0)]
    [InlineData(7, 24.0)]
    [InlineData(40, 59.94)]
    public void Frames_headers_and_index_agree(int frames, double rate)
    {
        using var folder = new TempFolder();
        string path = folder.File("video.avi");
        // Neither side is a multiple of 8, the JPEG block size, so a size rounded up to whole
        // blocks would fail below.
        const int width = 33, height = 17;
        using (var writer = new MjpegAviWriter(path, width, height, 30))
        {
            // The grey marks the frame's place: i * 5 reaches 195 for 40 frames and would wrap
            // past 52.
            for (int i = 0; i < frames; i++) writer.AddFrame(Jpeg(width, height, (byte)(i * 5)));
            writer.Finish(rate);
        }

        var avi = AviFile.Read(path);

        Assert.Equal((width, height), (avi.Width, avi.Height));
        Assert.Equal(frames, avi.Frames.Count);
        Assert.Equal(frames, avi.TotalFrames);
        Assert.Equal(frames, avi.StreamLength);
        Assert.Equal(frames, avi.IndexEntries);
        // At 59.94 this is about 16683.4, so the tolerance lets the header hold whole
        // microseconds.
        Assert.Equal(1_000_000 / rate, avi.MicrosPerFrame, 1.0);
        var last = ImageResult.FromMemory(avi.Frames[^1], StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (last.Width, last.Height));
        // JPEG is lossy, hence the margin: the seventh frame's 30 may decode as 27 to 33.
        Assert.InRange(last.Data[0], (frames - 1) * 5 - 3, (frames - 1) * 5 + 3);
    }

    private static byte[] Jpeg(int width, int height, byte gray)
    {
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, gray);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }
}
