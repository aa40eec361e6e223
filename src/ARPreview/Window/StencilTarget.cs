using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// A render texture whose depth buffer has a stencil (a depth-24, stencil-8 render buffer): the phone display and
/// the cameras' target textures, where the main pass marks the pixels of highlighted objects for their outline.
/// The drawing library's own render textures have depth alone.
/// </summary>
internal static unsafe class StencilTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth;
        Gl.GenRenderbuffers(1, &depth);
        Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
        Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.Depth24Stencil8, width, height);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Renderbuffer, depth);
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
            throw new InvalidOperationException("A framebuffer with a depth-stencil buffer is not complete on this GL.");
        }
        return target;
    }

    public static void Unload(RenderTexture2D target)
    {
        uint framebuffer = target.Id, depth = target.Depth.Id;
        Gl.DeleteFramebuffers(1, &framebuffer);
        Gl.DeleteRenderbuffers(1, &depth);
        Rlgl.UnloadTexture(target.Texture.Id);
    }
}
