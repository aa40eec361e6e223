namespace ARPreview.Engine.Assets;

/// <summary>
/// What decoding one bundle may produce at most, beyond the archive's own size limits: small compressed images
/// can claim huge pixel counts, and many accessors can read the same buffer again and again. It also remembers the
/// images already decoded for the bundle, so that the same image file (a model's texture shipped as the bundle's
/// sprite too) is decoded once; every use still takes its pixels from the budget.
/// </summary>
internal sealed class LoadBudget
{
    private readonly List<(byte[] File, Rendering.Texture2D Texture)> _decoded = [];

    /// <summary>Decoded image pixels of one bundle (RGBA, 4 bytes each).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Vertex attribute elements and indices of one bundle.</summary>
    public const long MaxElements = 16L * 1024 * 1024;

    private long _pixels;
    private long _elements;

    public void TakePixels(long count, string what)
    {
        _pixels += count;
        if (count < 0 || _pixels > MaxPixels) throw new BundleFormatException($"{what}: the bundle's images exceed {MaxPixels} pixels.");
    }

    public void TakeElements(long count, string what)
    {
        _elements += count;
        if (count < 0 || _elements > MaxElements) throw new BundleFormatException($"{what}: the bundle's meshes exceed {MaxElements} elements.");
    }

    /// <summary>A texture decoded earlier in this load from a file of the same bytes, or null.</summary>
    public Rendering.Texture2D? DecodedBefore(byte[] file)
    {
        foreach (var (bytes, texture) in _decoded)
        {
            if (bytes.AsSpan().SequenceEqual(file)) return texture;
        }
        return null;
    }

    public void RememberDecoded(byte[] file, Rendering.Texture2D texture) => _decoded.Add((file, texture));
}
