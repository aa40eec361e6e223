using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// A render texture whose depth buffer has a stencil (a depth-24, stencil-8 texture): the phone display and the
/// cameras' target textures, where the main pass marks the pixels of highlighted objects for their outline. The
/// depth-stencil texture reads as its stencil (<see cref="RenderTexture2D.Depth"/>, an unsigned integer a texel) on
/// OpenGL 4.3 and later, so that the outline's edge pass takes the marks straight from it. The drawing library's own
/// render textures have depth alone.
/// </summary>
internal static unsafe class StencilTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth;
        Gl.GenTextures(1, &depth);
        Gl.BindTexture(Gl.Texture2D, depth);
        Gl.TexImage2D(Gl.Texture2D, 0, Gl.Depth24Stencil8, width, height, 0, Gl.DepthStencil, Gl.UnsignedInt248, null);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMaxLevel, 0);
        // Read as its stencil where the GL can (4.3); the outline reads a copy of the marks on an older one.
        if (Gl.VersionAtLeast(4, 3)) Gl.TexParameter(Gl.Texture2D, Gl.DepthStencilTextureMode, Gl.StencilIndex);
        Gl.BindTexture(Gl.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Texture2D, depth, 0);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Unload(target);
            throw new InvalidOperationException("A framebuffer with a depth-stencil texture is not complete on this GL.");
        }
        return target;
    }

    public static void Unload(RenderTexture2D target)
    {
        uint framebuffer = target.Id, depth = target.Depth.Id;
        Gl.DeleteFramebuffers(1, &framebuffer);
        Gl.DeleteTextures(1, &depth);
        Rlgl.UnloadTexture(target.Texture.Id);
    }
}
