using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.Engine.Rendering;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The depth of the shadow casters seen from the main light, in a depth texture of <see cref="Size"/> texels
/// square: the picture behind the scene reads it to find which of its points the casters hide from the light.
/// The casters are drawn with both faces (a model's open or one-sided parts throw a shadow too) by a program that
/// only transforms positions (or, for a skinned caster, carries them by its skin first). Texels no caster covers keep
/// the far depth, 1.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 1024;

    private readonly uint _framebuffer;
    private readonly uint _depth;
    private readonly Shader _program;
    private readonly int _mvp;
    // The skinned casters' program, compiled at the first skinned caster.
    private Shader _skinnedProgram;
    private int _skinnedMvp, _skinnedJoints;

    public ShadowMap()
    {
        _program = Raylib.LoadShaderFromMemory(ShaderSources.ShadowDepthVertex, ShaderSources.ShadowDepthFragment);
        if (_program.Id == 0 || _program.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The shadow depth shader did not compile.");
        _mvp = Raylib.GetShaderLocation(_program, "uMvp");
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(_framebuffer);
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow map's framebuffer is not complete.");
        // Reads outside the map find no caster: clamped to its border texels, which the fit leaves empty.
        Rlgl.TextureParameters(_depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(_depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    /// <summary>The depth texture's GL id.</summary>
    public uint Texture => _depth;

    /// <summary>
    /// Draws the casters' depth from <paramref name="frustum"/>: each one's vertex array, index count and
    /// model matrix (row-vector form), and the skin it is bent by (or null). Leaves the default framebuffer bound,
    /// depth test on.
    /// </summary>
    public void Render(ShadowFrustum frustum, List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> casters)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.Clear(Gl.DepthBufferBit);
        Rlgl.DisableBackfaceCulling();
        bool skinned = false;
        Rlgl.EnableShader(_program.Id);
        foreach (var (vao, count, model, skin) in casters)
        {
            if (skinned != skin is not null)
            {
                skinned = skin is not null;
                Rlgl.EnableShader(skinned ? SkinnedProgram().Id : _program.Id);
            }
            Rlgl.SetUniformMatrix(skinned ? _skinnedMvp : _mvp, Matrix4x4.Transpose(model * frustum.WorldToClip));
            if (skin is not null)
            {
                SkinRows.Set(_skinnedJoints, skin.JointMatrices);
            }
            Rlgl.EnableVertexArray(vao);
            Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, 0);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    private Shader SkinnedProgram()
    {
        if (_skinnedProgram.Id != 0) return _skinnedProgram;
        var program = Raylib.LoadShaderFromMemory(ShaderSources.ShadowDepthSkinnedVertex, ShaderSources.ShadowDepthFragment);
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The skinned shadow depth shader did not compile.");
        _skinnedProgram = program;
        _skinnedMvp = Raylib.GetShaderLocation(program, "uMvp");
        _skinnedJoints = Raylib.GetShaderLocation(program, "uJoints");
        return program;
    }

    public void Dispose()
    {
        if (_skinnedProgram.Id != 0) Raylib.UnloadShader(_skinnedProgram);
        // The framebuffer goes with its attachments: the depth texture too.
        Rlgl.UnloadFramebuffer(_framebuffer);
        Raylib.UnloadShader(_program);
    }
}
