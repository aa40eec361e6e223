using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// Copies the colour and depth of one <see cref="StencilTarget"/> into another of the same size by drawing one
/// rectangle over it that reads each pixel's colour and depth from the source's textures (the source's depth texture
/// read as depth, see <see cref="ReadsDepth"/>), and clears the stencil. A framebuffer blit of the same buffers is a
/// plain memory copy of every byte on the drawing thread of a software GL; drawn, the copy is shared out among the
/// GL's pixel threads, and the drawing thread only sets up one rectangle. Both ways copy every bit: an 8-bit colour
/// channel and a 24-bit depth each come back as they were from the floating-point values they are read as.
/// </summary>
internal sealed unsafe class TargetCopy : IDisposable
{
    private const string Fragment = """
        #version 330
        uniform sampler2D uColor;
        uniform sampler2D uDepth;
        out vec4 copied;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            copied = texelFetch(uColor, at, 0);
            gl_FragDepth = texelFetch(uDepth, at, 0).r;
        }
        """;

    private readonly Shader _shader;
    private readonly int _color, _depth;

    public TargetCopy()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The target copy shader did not compile.");
        _color = Raylib.GetShaderLocation(_shader, "uColor");
        _depth = Raylib.GetShaderLocation(_shader, "uDepth");
    }

    /// <summary>Makes the depth-stencil texture of <paramref name="source"/> read as depth, as a copy's source must be (it then cannot be an outline's).</summary>
    public static void ReadsDepth(RenderTexture2D source)
    {
        Gl.BindTexture(Gl.Texture2D, source.Depth.Id);
        Gl.TexParameter(Gl.Texture2D, Gl.DepthStencilTextureMode, Gl.DepthComponent);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>
    /// Copies <paramref name="source"/> (made to <see cref="ReadsDepth"/>) into <paramref name="target"/>, of the same
    /// size, which is being drawn (texture mode), and clears its stencil; the GL's state is left as it was.
    /// </summary>
    public void Copy(RenderTexture2D source, RenderTexture2D target)
    {
        Gl.Clear(Gl.DepthBufferBit | Gl.StencilBufferBit);
        int depthFunction;
        Gl.GetInteger(Gl.DepthFunction, &depthFunction);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.DepthFunc(Gl.Always);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _color, source.Texture);
        Raylib.SetShaderValueTexture(_shader, _depth, source.Depth);
        Raylib.DrawRectangle(0, 0, target.Texture.Width, target.Texture.Height, RlColor.White);
        Raylib.EndShaderMode();
        Gl.DepthFunc((uint)depthFunction);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
