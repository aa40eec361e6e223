using StbImageSharp;

namespace ARPreview.Module.Tests.Capture;

/// <summary>
/// The host activity as the capture component sees it: every method it calls, with the argument kinds the
/// host must offer. On "photoGraphOver" it opens the photo it asked for, as a real host would, and keeps what it found.
/// </summary>
public sealed class CaptureHost
{
    /// <summary>The file the host named in its last photo request; checked when "photoGraphOver" arrives.</summary>
    public string? RequestedPhoto { get; set; }

    public List<PhotoSeen> PhotosSeen { get; } = [];

    public List<int> TextureIds { get; } = [];

    public List<(float Width, float Height)> InitSizes { get; } = [];

    public void initOpenGL(float width, float height) => InitSizes.Add((width, height));

    public void startVideoRecord() { }

    public void setCameraRenderTextureID(int id) => TextureIds.Add(id);

    public void stopVideoRecord() { }

    public void photoGraphOver() => PhotosSeen.Add(PhotoSeen.Open(RequestedPhoto));
}

/// <summary>What the host found in the photo file at the moment it was told the photo is done.</summary>
public sealed record PhotoSeen(string? Path, bool Exists, int Width, int Height, ColorComponents SourceComponents, byte[] Rgba, string? DecodeError)
{
    public static PhotoSeen Open(string? path)
    {
        if (path is null || !File.Exists(path)) return new PhotoSeen(path, false, 0, 0, default, [], null);
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            return new PhotoSeen(path, true, image.Width, image.Height, image.SourceComp, image.Data, null);
        }
        catch (Exception e)
        {
            return new PhotoSeen(path, true, 0, 0, default, [], e.Message);
        }
    }

    /// <summary>The RGBA of the pixel in column x, row y counted from the top of the picture.</summary>
    public (byte R, byte G, byte B, byte A) PixelFromTop(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
