using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>Small textures whose halves tell where a texture's coordinates land.</summary>
internal static class TestTextures
{
    /// <summary>Two texels, red on the left and blue on the right.</summary>
    public static Texture2D RedBlue()
    {
        var texture = new Texture2D(2, 1);
        texture.Pixels[0] = 255;
        texture.Pixels[3] = 255;
        texture.Pixels[6] = 255;
        texture.Pixels[7] = 255;
        return texture;
    }
}
