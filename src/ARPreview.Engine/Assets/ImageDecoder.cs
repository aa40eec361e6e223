using ARPreview.Engine.Rendering;
using StbImageSharp;

namespace ARPreview.Engine.Assets;

/// <summary>Decodes an image file (PNG, JPEG and the other formats the decoder knows) into an RGBA texture.</summary>
internal static class ImageDecoder
{
    public const int MaxSide = 8192;
    public const long MaxPixels = 16L * 1024 * 1024;

    /// <summary>The image, rows top to bottom as in the file (<see cref="Texture2D.TopRowFirst"/>); a format error when it is not one.</summary>
    public static Texture2D Decode(byte[] file, string name, LoadBudget budget)
    {
        ImageInfo? info;
        using (var probe = new MemoryStream(file, writable: false)) info = ImageInfo.FromStream(probe);
        if (info is not { } size) throw new BundleFormatException($"\"{name}\" is not an image.");
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide || (long)size.Width * size.Height > MaxPixels)
        {
            throw new BundleFormatException($"The image \"{name}\" is {size.Width} x {size.Height}, outside the limits.");
        }

        budget.TakePixels((long)size.Width * size.Height, name);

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
}
