using Raylib_cs;
using EngineColor = ARPreview.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The GL side of the outline of highlighted objects, in one pass: where the main pass wrote 1 + the index of a
/// highlighted object's colour into the target's stencil (over each of its pixels that nothing in front hid), the
/// pixels just outside those marks take that colour. The pass draws into the target's colour alone (a framebuffer
/// without its depth-stencil texture) and reads the marks from that texture as integers (<see cref="StencilTarget"/>):
/// no mesh is drawn again, and no mask or map of the marks is drawn first, so the software GL makes the drawing
/// thread wait for the main pass once, not after each of several passes. That needs OpenGL 4.5; on an older GL the
/// marks are first copied into a colour texture (<see cref="OutlineMask"/>) and a GLSL 3.30 program draws the same
/// outline from it (<see cref="Form"/>; the context's version chooses).
/// </summary>
internal sealed unsafe class OutlinePass : IDisposable
{
    /// <summary>Where the edge program reads the marks.</summary>
    public enum Form
    {
        /// <summary>Straight from the stencil (OpenGL 4.5: stencil texturing, gathers, fine derivatives, bit scans).</summary>
        Stencil,

        /// <summary>From a colour texture they are copied into first, a mark at a time (GLSL 3.30).</summary>
        Mask,
    }

    /// <summary>How many colours the marks can name: the stencil's values 1 to 255.</summary>
    public const int MaxColors = 255;

    // The framebuffer of each target's colour texture alone, by the target's framebuffer.
    private readonly Dictionary<uint, (uint Framebuffer, uint Color)> _colorFramebuffers = [];
    private readonly Shader _edge;
    private readonly int _edgeMarks, _edgeColors;
    // The marks' copy, in the mask form only.
    private readonly OutlineMask? _mask;
    // Texel i: the colour of mark i + 1, as the outline draws it.
    private readonly Texture2D _colors;
    private readonly byte[] _colorBytes = new byte[MaxColors * 4];
    private int _colorCount = -1;

    /// <summary>The pass in the form the context's GL version allows.</summary>
    public OutlinePass()
        : this(Gl.VersionAtLeast(4, 5) ? Form.Stencil : Form.Mask)
    {
    }

    /// <summary>The pass in the given form; the stencil form falls back to the mask form where its program does not compile.</summary>
    public OutlinePass(Form form)
    {
        _edge = form == Form.Stencil ? Load(OutlineShaderSources.EdgeFragment) : default;
        if (_edge.Id == 0)
        {
            form = Form.Mask;
            _edge = Load(OutlineShaderSources.EdgeFromMaskFragment);
            _mask = new OutlineMask();
        }
        ChosenForm = form;
        IsAvailable = _edge.Id != 0;
        _edgeMarks = IsAvailable ? Raylib.GetShaderLocation(_edge, "uMarks") : -1;
        _edgeColors = IsAvailable ? Raylib.GetShaderLocation(_edge, "uColors") : -1;
        uint colors = Rlgl.LoadTexture(null, MaxColors, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        _colors = new Texture2D { Id = colors, Width = MaxColors, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The form the pass draws in.</summary>
    public Form ChosenForm { get; }

    /// <summary>
    /// Whether an edge program compiled. Where none does, the drawing library would put its default program in its
    /// place, which fills the outline's whole rectangle over the model, so the outline is left out instead and
    /// selected models are drawn without it.
    /// </summary>
    public bool IsAvailable { get; }

    // The program, or one with id 0 where it does not compile (the drawing library's default program in its place).
    private static Shader Load(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, fragment);
        return shader.Id == Rlgl.GetShaderIdDefault() ? default : shader;
    }

    /// <summary>
    /// Draws the outline of the marks in the stencil of <paramref name="target"/> (a <see cref="StencilTarget"/>) into
    /// its colour, within <paramref name="rect"/> (pixels, rows from the top), which must hold every pixel within
    /// reach of the marks: mark i + 1 stands for <paramref name="colors"/>[i].
    /// </summary>
    public void Draw(RenderTexture2D target, (int X, int Y, int Width, int Height) rect, List<EngineColor> colors)
    {
        if (!IsAvailable) return;
        UploadColors(colors);
        var marks = target.Depth;
        if (_mask is not null)
        {
            if (_mask.Copy(target, rect, _colorCount) is not { } copied) return;
            marks = copied;
        }
        var view = new RenderTexture2D { Id = ColorFramebuffer(target), Texture = target.Texture };
        Raylib.BeginTextureMode(view);
        Raylib.BeginShaderMode(_edge);
        Raylib.SetShaderValueTexture(_edge, _edgeMarks, marks);
        Raylib.SetShaderValueTexture(_edge, _edgeColors, _colors);
        Raylib.DrawRectangle(rect.X, rect.Y, rect.Width, rect.Height, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void UploadColors(List<EngineColor> colors)
    {
        int count = Math.Min(colors.Count, MaxColors);
        bool same = count == _colorCount;
        for (int i = 0; i < count; i++)
        {
            var c = colors[i];
            same &= Store(i * 4, ToByte(c.R)) & Store((i * 4) + 1, ToByte(c.G)) & Store((i * 4) + 2, ToByte(c.B)) & Store((i * 4) + 3, 255);
        }
        if (same) return;
        _colorCount = count;
        fixed (byte* bytes = _colorBytes) Rlgl.UpdateTexture(_colors.Id, 0, 0, MaxColors, 1, PixelFormat.UncompressedR8G8B8A8, bytes);
    }

    // Stores the byte; true when it was already there.
    private bool Store(int at, byte value)
    {
        bool same = _colorBytes[at] == value;
        _colorBytes[at] = value;
        return same;
    }

    /// <summary>Forgets the colour framebuffer of a target that is about to be unloaded.</summary>
    public void Forget(RenderTexture2D target)
    {
        _mask?.Forget(target);
        if (!_colorFramebuffers.Remove(target.Id, out var known)) return;
        uint framebuffer = known.Framebuffer;
        Gl.DeleteFramebuffers(1, &framebuffer);
    }

    private uint ColorFramebuffer(RenderTexture2D target)
    {
        if (_colorFramebuffers.TryGetValue(target.Id, out var known))
        {
            if (known.Color == target.Texture.Id) return known.Framebuffer;
            Forget(target);
        }
        uint framebuffer;
        Gl.GenFramebuffers(1, &framebuffer);
        Rlgl.EnableFramebuffer(framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, target.Texture.Id, 0);
        Rlgl.DisableFramebuffer();
        _colorFramebuffers[target.Id] = (framebuffer, target.Texture.Id);
        return framebuffer;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        foreach (uint target in _colorFramebuffers.Keys.ToList()) Forget(new RenderTexture2D { Id = target });
        _mask?.Dispose();
        Rlgl.UnloadTexture(_colors.Id);
        if (IsAvailable) Raylib.UnloadShader(_edge);
    }
}
