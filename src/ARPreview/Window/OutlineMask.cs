using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The outline's marks copied out of a target's stencil into a colour texture (red = mark / 255), for GLs below 4.5,
/// whose programs cannot read a stencil. One framebuffer a target: a one-channel texture of the target's size and the
/// target's own depth-stencil texture, whose stencil test picks each mark's pixels: the area round the outline's
/// rectangle is cleared, then each mark's pixels in it are filled with its value, one draw a mark.
/// </summary>
internal sealed unsafe class OutlineMask : IDisposable
{
    /// <summary>How far the edge program reads beyond a pixel (its reach's farthest row and column).</summary>
    private const int Reach = 3;

    // The mask's framebuffer and texture, by the target's framebuffer; the target's depth-stencil texture it uses.
    private readonly Dictionary<uint, (uint Framebuffer, Texture2D Mask, uint DepthStencil)> _masks = [];

    /// <summary>
    /// Copies marks 1 to <paramref name="marks"/> within <paramref name="rect"/> (pixels, rows from the top) out of
    /// the stencil of <paramref name="target"/>, clears the texels the edge program reads round it, and returns the
    /// mask; null when this GL cannot draw into such a framebuffer. Texels farther out keep what an earlier copy left;
    /// the edge program reads none of them.
    /// </summary>
    public Texture2D? Copy(RenderTexture2D target, (int X, int Y, int Width, int Height) rect, int marks)
    {
        if (MaskOf(target) is not { } found) return null;
        var (framebuffer, mask) = found;
        Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = mask, Depth = target.Depth });
        Rlgl.DisableColorBlend();
        int x0 = Math.Max(0, rect.X - Reach), y0 = Math.Max(0, rect.Y - Reach);
        int x1 = Math.Min(mask.Width, rect.X + rect.Width + Reach), y1 = Math.Min(mask.Height, rect.Y + rect.Height + Reach);
        Raylib.DrawRectangle(x0, y0, x1 - x0, y1 - y0, new RlColor(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        Gl.Enable(Gl.StencilTest);
        Gl.StencilMask(0);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        for (int mark = 1; mark <= marks; mark++)
        {
            Gl.StencilFunc(Gl.Equal, mark, 0xFF);
            Raylib.DrawRectangle(rect.X, rect.Y, rect.Width, rect.Height, new RlColor((byte)mark, (byte)0, (byte)0, (byte)255));
            Rlgl.DrawRenderBatchActive();
        }
        Gl.StencilMask(0xFF);
        Gl.Disable(Gl.StencilTest);
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        return mask;
    }

    /// <summary>Forgets the mask of a target that is about to be unloaded.</summary>
    public void Forget(RenderTexture2D target)
    {
        if (!_masks.Remove(target.Id, out var known)) return;
        uint framebuffer = known.Framebuffer;
        Gl.DeleteFramebuffers(1, &framebuffer);
        Rlgl.UnloadTexture(known.Mask.Id);
    }

    private (uint Framebuffer, Texture2D Mask)? MaskOf(RenderTexture2D target)
    {
        if (_masks.TryGetValue(target.Id, out var known))
        {
            if (known.DepthStencil == target.Depth.Id && known.Mask.Width == target.Texture.Width && known.Mask.Height == target.Texture.Height)
            {
                return (known.Framebuffer, known.Mask);
            }
            Forget(target);
        }
        int width = target.Texture.Width, height = target.Texture.Height;
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
        var mask = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Texture2D, target.Depth.Id, 0);
        Rlgl.DisableFramebuffer();
        _masks[target.Id] = (framebuffer, mask, target.Depth.Id);
        if (Rlgl.FramebufferComplete(framebuffer)) return (framebuffer, mask);
        Forget(target);
        return null;
    }

    public void Dispose()
    {
        foreach (uint target in _masks.Keys.ToList()) Forget(new RenderTexture2D { Id = target });
    }
}
