using ARPreview.Engine.Rendering;
using StbImageSharp;

namespace ARPreview.Engine.Assets;

/// <summary>Decodes an image file (PNG, JPEG and the other formats the decoder knows) into an RGBA texture.</summary>
internal static class ImageDecoder
{
    public const int MaxSide = 8192;
    public const long MaxPixels = 16L * 1024 * 1024;

    /// <summary>
    /// The image, rows top to bottom as in the file (<see cref="Texture2D.TopRowFirst"/>); a format error when it is not
    /// one. <paramref name="decodedAhead"/> is this file's decoding made beforehand (<see cref="DecodeAhead"/>), taken
    /// in place of decoding it again; the file is checked and its pixels taken from the budget all the same.
    /// </summary>
    public static Texture2D Decode(byte[] file, string name, LoadBudget budget, Texture2D? decodedAhead = null)
    {
        var size = Probe(file, name, budget);
        // The same file decoded before in this bundle: a texture of its own, sharing the pixels until either is written.
        if (budget.DecodedBefore(file) is { } earlier) return earlier.SharingPixels(name);
        var texture = decodedAhead is not null && (decodedAhead.Width, decodedAhead.Height) == size ? decodedAhead : DecodeProbed(file, name, size);
        budget.RememberDecoded(file, texture);
        return texture;
    }

    /// <summary>
    /// The decoding of <paramref name="file"/> for a later <see cref="Decode"/>, made on any thread and taking nothing
    /// from a budget; null when the file is no image within the limits or does not decode (the later decode refuses it).
    /// </summary>
    public static Texture2D? DecodeAhead(byte[] file, string name)
    {
        try
        {
            var size = SizeWithinLimits(file, name);
            CheckChunks(file, name);
            return DecodeProbed(file, name, size);
        }
        catch (BundleFormatException)
        {
            return null;
        }
    }

    /// <summary>The image's size from its header, within the limits and taken from the budget; a format error when it is no image.</summary>
    public static (int Width, int Height) Probe(byte[] file, string name, LoadBudget budget)
    {
        var size = SizeWithinLimits(file, name);
        budget.TakePixels((long)size.Width * size.Height, name);
        CheckChunks(file, name);
        return size;
    }

    private static (int Width, int Height) SizeWithinLimits(byte[] file, string name)
    {
        var size = PngHeaderSize(file) ?? GeneralInfo(file) ?? throw new BundleFormatException($"\"{name}\" is not an image.");
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide || (long)size.Width * size.Height > MaxPixels)
        {
            throw new BundleFormatException($"The image \"{name}\" is {size.Width} x {size.Height}, outside the limits.");
        }
        return (size.Width, size.Height);
    }

    // A PNG's size from its header chunk, read directly: the general probe tries the other formats first.
    private static (int Width, int Height)? PngHeaderSize(byte[] file)
    {
        if (file.Length < 24 || !IsPng(file) || System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8)) != 13 || !file.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20)));
    }

    private static (int Width, int Height)? GeneralInfo(byte[] file)
    {
        using var probe = new MemoryStream(file, writable: false);
        return ImageInfo.FromStream(probe) is { } info ? (info.Width, info.Height) : null;
    }

    // The decoder allocates what a PNG chunk claims before it reads it, so a few bytes could claim a gigabyte.
    private static void CheckChunks(byte[] file, string name)
    {
        if (IsPng(file) && !PngChunksFitIn(file)) throw new BundleFormatException($"The image \"{name}\" has a chunk longer than the file.");
    }

    /// <summary>Decodes an image whose header <see cref="Probe"/> has accepted.</summary>
    public static Texture2D DecodeProbed(byte[] file, string name, (int Width, int Height) size)
    {
        // The common PNG files decode faster with the platform's zlib; the rest, and anything the fast path declines, here.
        var fast = new Texture2D(size.Width, size.Height, cleared: false) { Name = name, TopRowFirst = true };
        if (Imaging.PngDecoder.TryDecode(file, size.Width, size.Height, fast.Pixels))
        {
            fast.MarkChanged();
            return fast;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data with plain exceptions.
            throw new BundleFormatException($"The image \"{name}\" cannot be decoded: {e.Message}");
        }
        if (image.Width != size.Width || image.Height != size.Height || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new BundleFormatException($"The image \"{name}\" decodes inconsistently.");
        }

        var texture = new Texture2D(image.Width, image.Height) { Name = name, TopRowFirst = true };
        image.Data.CopyTo(texture.Pixels, 0);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// The pixels a PNG file's header claims (its width times its height, at most the limit), read without decoding; the
    /// limit for a file that is no PNG or too short for a header, which counts it as big.
    /// </summary>
    public static long PixelsClaimed(ReadOnlySpan<byte> file)
    {
        if (file.Length < 24 || !IsPng(file)) return MaxPixels;
        var header = file.Slice(16, 8);
        ulong pixels = (ulong)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header) * System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        return pixels > MaxPixels ? MaxPixels : (long)pixels;
    }

    private static bool IsPng(ReadOnlySpan<byte> file) => file.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    // Every chunk (length, type, data, CRC) up to IEND lies inside the file.
    private static bool PngChunksFitIn(byte[] file)
    {
        long offset = 8;
        while (offset + 8 <= file.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)offset));
            if (offset + 12 + length > file.Length) return false;
            bool end = file.AsSpan((int)offset + 4, 4).SequenceEqual("IEND"u8);
            offset += 12 + length;
            if (end) break;
        }
        return true;
    }
}
