namespace ARPreview.Engine.Rendering;

/// <summary>How texture coordinates outside [0, 1] are read.</summary>
public enum SamplerWrap
{
    Repeat,
    ClampToEdge,
    MirroredRepeat,
}

/// <summary>How texels are filtered; the mipmap filters read the texture's mip levels when it is minified.</summary>
public enum SamplerFilter
{
    Nearest,
    Linear,
    NearestMipmapNearest,
    LinearMipmapNearest,
    NearestMipmapLinear,
    LinearMipmapLinear,
}

/// <summary>How a texture slot reads its texture: wrap modes on both axes and the magnification and minification filters.</summary>
public sealed record TextureSampler(SamplerWrap WrapU, SamplerWrap WrapV, SamplerFilter Magnify, SamplerFilter Minify)
{
    /// <summary>Repeat on both axes, linear when magnified, trilinear when minified.</summary>
    public static readonly TextureSampler Default = new(SamplerWrap.Repeat, SamplerWrap.Repeat, SamplerFilter.Linear, SamplerFilter.LinearMipmapLinear);
}
