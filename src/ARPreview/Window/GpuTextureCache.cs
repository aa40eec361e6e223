using Raylib_cs;
using EngineRenderTexture = ARPreview.Engine.Rendering.RenderTexture;
using EngineTexture = ARPreview.Engine.Rendering.Texture;
using EngineTexture2D = ARPreview.Engine.Rendering.Texture2D;
using SamplerFilter = ARPreview.Engine.Rendering.SamplerFilter;
using SamplerWrap = ARPreview.Engine.Rendering.SamplerWrap;
using TextureSampler = ARPreview.Engine.Rendering.TextureSampler;

namespace ARPreview.App.Window;

/// <summary>
/// GL textures for engine textures: in-memory images are uploaded (again when their pixels change) with their
/// mip levels, as sRGB for colour slots (GL decodes them to linear before filtering) or as they are for data
/// slots; an image used both ways is uploaded once for each. Render textures are their own GL textures.
/// <see cref="GpuTexture.BottomRowFirst"/> tells how the rows lie. Sampler objects, one per sampler description,
/// carry the wrap modes and filters.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<(EngineTexture2D Image, bool Srgb), Entry> _images = [];
    private readonly Dictionary<TextureSampler, uint> _samplers = [];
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

    /// <summary>The GL texture of <paramref name="texture"/>, read as colour (sRGB decoded) when <paramref name="srgb"/>.</summary>
    public GpuTexture? Get(EngineTexture? texture, bool srgb = false)
    {
        switch (texture)
        {
            case EngineRenderTexture { IsCreated: true } target:
                return _renderTargets(target.NativeId) is { } t ? new GpuTexture(t, true) : null;
            case EngineTexture2D image:
                if (!_images.TryGetValue((image, srgb), out var entry))
                {
                    entry = new Entry();
                    _images.Add((image, srgb), entry);
                }
                if (entry.Version != image.Version) Upload(image, entry, srgb);
                return new GpuTexture(entry.Texture, !image.TopRowFirst);
            default:
                return null;
        }
    }

    /// <summary>The GL sampler object of <paramref name="sampler"/>, made on first use.</summary>
    public uint Sampler(TextureSampler sampler)
    {
        if (_samplers.TryGetValue(sampler, out uint id)) return id;
        Gl.GenSamplers(1, &id);
        Gl.SamplerParameter(id, Gl.TextureWrapS, Wrap(sampler.WrapU));
        Gl.SamplerParameter(id, Gl.TextureWrapT, Wrap(sampler.WrapV));
        Gl.SamplerParameter(id, Gl.TextureMagFilter, sampler.Magnify == SamplerFilter.Nearest ? Gl.Nearest : Gl.Linear);
        Gl.SamplerParameter(id, Gl.TextureMinFilter, Filter(sampler.Minify));
        _samplers.Add(sampler, id);
        return id;
    }

    private static int Wrap(SamplerWrap wrap) => wrap switch
    {
        SamplerWrap.ClampToEdge => Gl.ClampToEdge,
        SamplerWrap.MirroredRepeat => Gl.MirroredRepeat,
        _ => Gl.Repeat,
    };

    private static int Filter(SamplerFilter filter) => filter switch
    {
        SamplerFilter.Nearest => Gl.Nearest,
        SamplerFilter.Linear => Gl.Linear,
        SamplerFilter.NearestMipmapNearest => Gl.NearestMipmapNearest,
        SamplerFilter.LinearMipmapNearest => Gl.LinearMipmapNearest,
        SamplerFilter.NearestMipmapLinear => Gl.NearestMipmapLinear,
        _ => Gl.LinearMipmapLinear,
    };

    private void Upload(EngineTexture2D image, Entry entry, bool srgb)
    {
        if (entry.Texture.Id != 0 && (entry.Texture.Width != image.Width || entry.Texture.Height != image.Height))
        {
            uint old = entry.Texture.Id;
            Gl.DeleteTextures(1, &old);
            entry.Texture = default;
        }
        int levels = 1 + (int)Math.Log2(Math.Max(image.Width, image.Height));
        Rlgl.DrawRenderBatchActive();
        Gl.ActiveTexture(Gl.Texture0);
        fixed (byte* pixels = image.PixelsToRead)
        {
            uint id = entry.Texture.Id;
            if (id == 0) Gl.GenTextures(1, &id);
            Gl.BindTexture(Gl.Texture2D, id);
            Gl.PixelStore(UnpackAlignment, 1);
            Gl.TexImage2D(Gl.Texture2D, 0, srgb ? Gl.Srgb8Alpha8 : Gl.Rgba8, image.Width, image.Height, 0, Gl.Rgba, Gl.UnsignedByte, pixels);
            // Levels made with the image are uploaded as they are; else the GL makes them (on the software GL its first
            // mip generation of a kind of texture in a process costs about 0.1 s).
            if (image.LevelsFor(srgb) is { } made)
            {
                int w = image.Width, h = image.Height;
                for (int level = 0; level < made.Count; level++)
                {
                    (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
                    fixed (byte* smaller = made[level]) Gl.TexImage2D(Gl.Texture2D, level + 1, srgb ? Gl.Srgb8Alpha8 : Gl.Rgba8, w, h, 0, Gl.Rgba, Gl.UnsignedByte, smaller);
                }
            }
            else
            {
                Gl.GenerateMipmap(Gl.Texture2D);
            }
            Gl.PixelStore(UnpackAlignment, 4);
            // The texture's own filters serve draws without a sampler object (the canvas, the camera picture).
            Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
            Gl.BindTexture(Gl.Texture2D, 0);
            entry.Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Stats?.Uploaded((long)image.Width * image.Height * 4);
        entry.Version = image.Version;
    }

    private const uint UnpackAlignment = 0x0CF5;

    public void Dispose()
    {
        foreach (var entry in _images.Values)
        {
            uint id = entry.Texture.Id;
            if (id != 0) Gl.DeleteTextures(1, &id);
        }
        _images.Clear();
        foreach (uint sampler in _samplers.Values)
        {
            uint id = sampler;
            Gl.DeleteSamplers(1, &id);
        }
        _samplers.Clear();
    }
}
