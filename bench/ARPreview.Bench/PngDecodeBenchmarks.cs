using System.Buffers.Binary;
using System.Text.Json;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Imaging;
using BenchmarkDotNet.Attributes;
using StbImageSharp;

namespace ARPreview.Bench;

/// <summary>
/// Our PNG decoder (the platform's zlib, rows unfiltered a pixel at a time) against the general decoder the loader
/// falls back on, on the biggest texture of a sample model, into RGBA.
/// </summary>
[MemoryDiagnoser]
public class PngDecodeBenchmarks
{
    private byte[] _file = [];
    private byte[] _pixels = [];
    private int _width;
    private int _height;

    [Params("picture", "chair")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _file = BiggestImage(BenchAssets.GlbOf(Model));
        _width = BinaryPrimitives.ReadInt32BigEndian(_file.AsSpan(16));
        _height = BinaryPrimitives.ReadInt32BigEndian(_file.AsSpan(20));
        _pixels = new byte[_width * _height * 4];
        if (!PngDecoder.TryDecode(_file, _width, _height, _pixels)) throw new InvalidOperationException($"{Model}'s texture is not one our decoder takes.");
    }

    [Benchmark(Baseline = true)]
    public int GeneralDecoder() => ImageResult.FromMemory(_file, ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public bool Ours() => PngDecoder.TryDecode(_file, _width, _height, _pixels);

    // The image of the binary chunk with the most pixels (a PNG's IHDR sits at the same place in every file).
    private static byte[] BiggestImage(byte[] glb)
    {
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        int binaryStart = 20 + jsonLength + 8;
        using var json = JsonDocument.Parse(glb.AsMemory(20, jsonLength));
        var views = json.RootElement.GetProperty("bufferViews");
        byte[] biggest = [];
        long mostPixels = 0;
        foreach (var image in json.RootElement.GetProperty("images").EnumerateArray())
        {
            var view = views[image.GetProperty("bufferView").GetInt32()];
            int offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            var file = glb.AsSpan(binaryStart + offset, view.GetProperty("byteLength").GetInt32());
            long pixels = (long)BinaryPrimitives.ReadInt32BigEndian(file[16..]) * BinaryPrimitives.ReadInt32BigEndian(file[20..]);
            if (pixels > mostPixels) (biggest, mostPixels) = (file.ToArray(), pixels);
        }
        return biggest;
    }
}
