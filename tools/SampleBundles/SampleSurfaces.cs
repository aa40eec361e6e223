using static ARPreview.Tools.SampleBundles.SampleTextures;

namespace ARPreview.Tools.SampleBundles;

/// <summary>Materials that more than one sample is made of.</summary>
internal static class SampleSurfaces
{
    /// <summary>Upholstery: a plain weave of 12 threads a repeat, one repeat every 10 cm of a surface mapped in metres.</summary>
    public static Surface Fabric(string name, Srgb colour, int seed)
    {
        var (weave, heights) = Weave(128, 12, colour, seed);
        return new Surface(name)
        {
            BaseColourMap = new TextureMap(name, weave),
            NormalMap = new TextureMap(name + " weave", heights.NormalPng()),
            OcclusionMap = new TextureMap(name + " weave occlusion", heights.OcclusionPng(4, 0.12f)),
            Roughness = 0.95f,
        };
    }

    /// <summary>Wood with its grain and pores: lacquered (low roughness) or oiled.</summary>
    public static Surface Timber(string name, Srgb light, Srgb dark, float roughness, float rings, int seed, int width = 256, int height = 256)
    {
        var (colour, pores) = Wood(width, height, light, dark, rings, seed);
        return new Surface(name)
        {
            BaseColourMap = new TextureMap(name, colour),
            NormalMap = new TextureMap(name + " pores", pores.NormalPng()),
            NormalScale = 0.6f,
            Roughness = roughness,
        };
    }

    /// <summary>Potting soil: crumbs in its normal and occlusion textures, fully rough.</summary>
    public static Surface PottingSoil(int seed)
    {
        var (colour, crumbs) = Soil(128, seed);
        return new Surface("soil")
        {
            BaseColourMap = new TextureMap("soil", colour),
            NormalMap = new TextureMap("soil crumbs", crumbs.NormalPng()),
            OcclusionMap = new TextureMap("soil occlusion", crumbs.OcclusionPng(3, 0.15f)),
            Roughness = 1f,
        };
    }
}
