using Raylib_cs;
using EngineRenderTexture = ARPreview.Engine.Rendering.RenderTexture;
using EngineTexture = ARPreview.Engine.Rendering.Texture;
using EngineTexture2D = ARPreview.Engine.Rendering.Texture2D;

namespace ARPreview.App.Window;

/// <summary>
/// GL textures for engine textures: in-memory images are uploaded (again when their pixels change); render
/// textures are their own GL textures. <see cref="GpuTexture.BottomRowFirst"/> tells how the rows lie.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture2D, Entry> _images = new(ReferenceEqualityComparer.Instance);
    private readonly Func<int, Texture2D?> _renderTargets;

    public GpuTextureCache(Func<int, Texture2D?> renderTargets) => _renderTargets = renderTargets;

    /// <summary>Where the uploads are counted, if anywhere.</summary>
    public FrameStats? Stats { get; init; }

    public readonly record struct GpuTexture(Texture2D Texture, bool BottomRowFirst);

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = -1;
    }

    public GpuTexture? Get(EngineTexture? texture)
    {
        switch (texture)
        {
            case EngineRenderTexture { IsCreated: true } target:
                return _renderTargets(target.NativeId) is { } t ? new GpuTexture(t, true) : null;
            case EngineTexture2D image:
                if (!_images.TryGetValue(image, out var entry))
                {
                    entry = new Entry();
                    _images.Add(image, entry);
                }
                if (entry.Version != image.Version) Upload(image, entry);
                return new GpuTexture(entry.Texture, !image.TopRowFirst);
            default:
                return null;
        }
    }

    private void Upload(EngineTexture2D image, Entry entry)
    {
        if (entry.Texture.Id != 0 && (entry.Texture.Width != image.Width || entry.Texture.Height != image.Height))
        {
            Rlgl.UnloadTexture(entry.Texture.Id);
            entry.Texture = default;
        }
        fixed (byte* pixels = image.Pixels)
        {
            if (entry.Texture.Id == 0)
            {
                uint id = Rlgl.LoadTexture(pixels, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                entry.Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            }
            else
            {
                Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
        }
        Stats?.Uploaded((long)image.Width * image.Height * 4);
        entry.Version = image.Version;
    }

    public void Dispose()
    {
        foreach (var entry in _images.Values)
        {
            if (entry.Texture.Id != 0) Rlgl.UnloadTexture(entry.Texture.Id);
        }
        _images.Clear();
    }
}
