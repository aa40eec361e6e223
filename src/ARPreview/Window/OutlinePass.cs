using System.Numerics;
using Raylib_cs;
using EngineColor = ARPreview.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The GL side of the outline of highlighted objects: the mask of their visible pixels, and the edge pass that
/// draws the mask's colour just outside it. The mask is taken from the target's stencil, where the main pass wrote
/// 1 + the index of a highlighted object's colour over each of its pixels that nothing in front hid: one quad a
/// colour, drawn where the stencil holds its number, into a colour texture that shares the target's depth-stencil
/// buffer (no mesh is drawn again). The edge pass reads dozens of mask texels per pixel; to spare most pixels
/// that work, it first builds a coarse map, one texel per <see cref="Block"/> x <see cref="Block"/> block of the
/// mask, of the blocks that hold mask texels, and a pixel whose reach touches none of them is done after a few
/// reads. The result is the same as without the map.
/// </summary>
internal sealed unsafe class OutlinePass : IDisposable
{
    /// <summary>Side of a block of the coarse map, in texels; more than the edge's reach.</summary>
    public const int Block = 8;

    private const uint ColorBufferBit = 0x00004000;

    private readonly Dictionary<(int, int), Targets> _targets = [];
    // The framebuffer of the mask over each target's depth-stencil buffer, by the target's framebuffer.
    private readonly Dictionary<uint, (uint Framebuffer, uint Mask, uint DepthStencil)> _maskFramebuffers = [];
    private readonly Shader _edge;
    private readonly int _edgeTexel, _edgeBlocks;
    private readonly Shader _blocks;
    private readonly int _blocksMask;

    private sealed record Targets(Texture2D Mask, RenderTexture2D Blocks);

    public OutlinePass()
    {
        _edge = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.OutlineEdgeFragment);
        _edgeTexel = Raylib.GetShaderLocation(_edge, "uTexel");
        _edgeBlocks = Raylib.GetShaderLocation(_edge, "uBlocks");
        _blocks = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.OutlineBlockFragment);
        _blocksMask = Raylib.GetShaderLocation(_blocks, "uMask");
    }

    /// <summary>
    /// Fills the mask of <paramref name="target"/> (a <see cref="StencilTarget"/>) from its stencil within
    /// <paramref name="rect"/> (pixels, rows from the top): stencil value i + 1 becomes <paramref name="colors"/>[i];
    /// the rest of the mask is empty.
    /// </summary>
    public void DrawMask(RenderTexture2D target, (int X, int Y, int Width, int Height) rect, List<EngineColor> colors)
    {
        int width = target.Texture.Width, height = target.Texture.Height;
        var mask = TargetsFor(width, height).Mask;
        var view = new RenderTexture2D { Id = MaskFramebuffer(target, mask), Texture = mask, Depth = target.Depth };
        Raylib.BeginTextureMode(view);
        // Colour only: the depth and stencil are the target's.
        Rlgl.ClearColor(0, 0, 0, 0);
        Gl.Clear(ColorBufferBit);
        Gl.Enable(Gl.StencilTest);
        Gl.StencilMask(0);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        for (int i = 0; i < colors.Count; i++)
        {
            Gl.StencilFunc(Gl.Equal, i + 1, 0xFF);
            var c = colors[i];
            Raylib.DrawRectangle(rect.X, rect.Y, rect.Width, rect.Height, new RlColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255));
            Rlgl.DrawRenderBatchActive();
        }
        Gl.StencilMask(0xFF);
        Gl.Disable(Gl.StencilTest);
        Raylib.EndTextureMode();
    }

    /// <summary>Forgets the mask's framebuffer over a target that is about to be unloaded.</summary>
    public void Forget(RenderTexture2D target)
    {
        if (!_maskFramebuffers.Remove(target.Id, out var known)) return;
        uint framebuffer = known.Framebuffer;
        Gl.DeleteFramebuffers(1, &framebuffer);
    }

    private uint MaskFramebuffer(RenderTexture2D target, Texture2D mask)
    {
        if (_maskFramebuffers.TryGetValue(target.Id, out var known))
        {
            if (known.Mask == mask.Id && known.DepthStencil == target.Depth.Id) return known.Framebuffer;
            Forget(target);
        }
        uint framebuffer;
        Gl.GenFramebuffers(1, &framebuffer);
        Rlgl.EnableFramebuffer(framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, mask.Id, 0);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Renderbuffer, target.Depth.Id);
        Rlgl.DisableFramebuffer();
        _maskFramebuffers[target.Id] = (framebuffer, mask.Id, target.Depth.Id);
        return framebuffer;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Draws the edge of the mask into <paramref name="target"/> within <paramref name="rect"/> (pixels, rows
    /// from the top), which must hold every pixel within reach of the mask.
    /// </summary>
    public void DrawEdge(RenderTexture2D target, (int X, int Y, int Width, int Height) rect)
    {
        int width = target.Texture.Width, height = target.Texture.Height;
        var targets = TargetsFor(width, height);
        int blocksHigh = targets.Blocks.Texture.Height;

        // Only the blocks under the rectangle are read.
        int x0 = rect.X / Block, x1 = (rect.X + rect.Width + Block - 1) / Block;
        int y0 = (height - rect.Y - rect.Height) / Block, y1 = (height - rect.Y + Block - 1) / Block;
        Raylib.BeginTextureMode(targets.Blocks);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginShaderMode(_blocks);
        Raylib.SetShaderValueTexture(_blocks, _blocksMask, targets.Mask);
        // 2D rows run down from the top of the map; the map's blocks count up from the bottom.
        Raylib.DrawRectangle(x0, blocksHigh - y1, x1 - x0, y1 - y0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_edge);
        Raylib.SetShaderValue(_edge, _edgeTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueTexture(_edge, _edgeBlocks, targets.Blocks.Texture);
        // Destination rows run down from the top; the mask's rows run up from the bottom.
        var source = new Rectangle(rect.X, height - rect.Y - rect.Height, rect.Width, -rect.Height);
        Raylib.DrawTexturePro(targets.Mask, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private Targets TargetsFor(int width, int height)
    {
        if (!_targets.TryGetValue((width, height), out var targets))
        {
            int blocksWide = (width + Block - 1) / Block, blocksHigh = (height + Block - 1) / Block;
            uint mask = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            var maskTexture = new Texture2D { Id = mask, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            targets = new Targets(maskTexture, Raylib.LoadRenderTexture(blocksWide, blocksHigh));
            _targets[(width, height)] = targets;
        }
        return targets;
    }

    public void Dispose()
    {
        foreach (var targets in _targets.Values)
        {
            Rlgl.UnloadTexture(targets.Mask.Id);
            Raylib.UnloadRenderTexture(targets.Blocks);
        }
        _targets.Clear();
        foreach (uint target in _maskFramebuffers.Keys.ToList()) Forget(new RenderTexture2D { Id = target });
        Raylib.UnloadShader(_edge);
        Raylib.UnloadShader(_blocks);
    }
}
