using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The GL side of the outline of highlighted objects: the mask they are drawn into, and the edge pass that draws
/// the mask's colour just outside it. The edge pass reads dozens of mask texels per pixel; to spare most pixels
/// that work, it first builds a coarse map, one texel per <see cref="Block"/> x <see cref="Block"/> block of the
/// mask, of the blocks that hold mask texels, and a pixel whose reach touches none of them is done after a few
/// reads. The result is the same as without the map.
/// </summary>
internal sealed class OutlinePass : IDisposable
{
    /// <summary>Side of a block of the coarse map, in texels; more than the edge's reach.</summary>
    public const int Block = 8;

    private readonly Dictionary<(int, int), Targets> _targets = [];
    private readonly Shader _edge;
    private readonly int _edgeTexel, _edgeBlocks;
    private readonly Shader _blocks;
    private readonly int _blocksMask;

    private sealed record Targets(RenderTexture2D Mask, RenderTexture2D Blocks);

    public OutlinePass()
    {
        _edge = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.OutlineEdgeFragment);
        _edgeTexel = Raylib.GetShaderLocation(_edge, "uTexel");
        _edgeBlocks = Raylib.GetShaderLocation(_edge, "uBlocks");
        _blocks = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.OutlineBlockFragment);
        _blocksMask = Raylib.GetShaderLocation(_blocks, "uMask");
    }

    /// <summary>Begins drawing into the cleared mask of a target of that size (end it with EndTextureMode).</summary>
    public void BeginMask(int width, int height)
    {
        Raylib.BeginTextureMode(TargetsFor(width, height).Mask);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
    }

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
        Raylib.SetShaderValueTexture(_blocks, _blocksMask, targets.Mask.Texture);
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
        Raylib.DrawTexturePro(targets.Mask.Texture, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private Targets TargetsFor(int width, int height)
    {
        if (!_targets.TryGetValue((width, height), out var targets))
        {
            int blocksWide = (width + Block - 1) / Block, blocksHigh = (height + Block - 1) / Block;
            targets = new Targets(Raylib.LoadRenderTexture(width, height), Raylib.LoadRenderTexture(blocksWide, blocksHigh));
            _targets[(width, height)] = targets;
        }
        return targets;
    }

    public void Dispose()
    {
        foreach (var targets in _targets.Values)
        {
            Raylib.UnloadRenderTexture(targets.Mask);
            Raylib.UnloadRenderTexture(targets.Blocks);
        }
        _targets.Clear();
        Raylib.UnloadShader(_edge);
        Raylib.UnloadShader(_blocks);
    }
}
