using System.Numerics;
using StbImageWriteSharp;

namespace ARPreview.App.Tests.Pictures;

/// <summary>A drawn picture as 8-bit sRGB RGBA, row 0 at the top, with the measures the picture tests take.</summary>
internal sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width => width;

    public int Height => height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The pixel as stored, 0 to 1 a channel.</summary>
    public Vector3 Display(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return new Vector3(r, g, b) / 255f;
    }

    /// <summary>The pixel decoded from sRGB to linear light (what the tone map put out).</summary>
    public Vector3 Linear(int x, int y)
    {
        var c = Display(x, y);
        return new Vector3(Decode(c.X), Decode(c.Y), Decode(c.Z));
    }

    /// <summary>The mean of the stored pixels where <paramref name="where"/> holds; fails when it holds nowhere.</summary>
    public Vector3 Mean(Func<int, int, bool> where, string what)
    {
        var sum = Vector3.Zero;
        int count = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (!where(x, y)) continue;
                sum += Display(x, y);
                count++;
            }
        }
        Assert.True(count > 0, $"no pixels of {what}");
        return sum / count;
    }

    /// <summary>The largest difference of a channel between this picture and <paramref name="other"/>, and the mean one, in display levels.</summary>
    public (int Largest, double Mean) DifferenceFrom(Picture other)
    {
        int largest = 0;
        long sum = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var (r0, g0, b0) = At(x, y);
                var (r1, g1, b1) = other.At(x, y);
                int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                sum += Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1);
                largest = Math.Max(largest, d);
            }
        }
        return (largest, sum / (3.0 * width * height));
    }

    /// <summary>Writes the picture as PNG (to look at a failure).</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file);
    }

    private static float Decode(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
