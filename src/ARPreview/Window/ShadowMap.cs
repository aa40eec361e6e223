using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.Engine.Rendering;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The depth of the shadow casters seen from the main light, in a depth texture of <see cref="Size"/> texels
/// square: the picture behind the scene reads it to find which of its points the casters hide from the light.
/// The casters are drawn with both faces (a model's open or one-sided parts throw a shadow too). Solid casters are
/// drawn by a program that only transforms positions and never discards, so GL may test depth before it runs;
/// cut-out (MASK) and blended casters by one of their own that discards what falls below their alpha cutoff, as
/// the picture does (compiled at the first cut-out caster); a caster bent by its skin as it is drawn by a skinned
/// variant of either (compiled at the first such caster). Texels no caster covers keep the far depth, 1.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 1024;

    private readonly uint _framebuffer;
    private readonly uint _depth;
    // The kept depth of the casters that stand still (see RenderKept), made at its first use.
    private uint _keptFramebuffer, _keptDepth;
    // The program and the empty vertex array that copy the kept depth into the map, made at the first copy.
    private Shader _copyProgram;
    private uint _copyVertexArray;
    private readonly Shader _program;
    private readonly int _mvp;
    private CutOutProgram? _cutOut, _skinnedCutOut;
    // The skinned casters' program, compiled at the first skinned caster.
    private Shader _skinnedProgram;
    private int _skinnedMvp, _skinnedJoints;

    /// <summary>
    /// A cut-out caster: its vertex array and index count, model matrix (row-vector form), the alpha of its base
    /// colour factor and its cutoff, and its base-colour texture (GL id, 0 for none) with the sampler object, the
    /// coordinate set and the coordinates' affine map the mesh program reads it with; and the skin it is bent by as
    /// it is drawn, or null.
    /// </summary>
    public readonly record struct CutOutCaster(
        GpuMeshCache.GpuMesh Mesh, Matrix4x4 Model, float Alpha, float Cutoff, uint Texture, uint Sampler, int TexCoord, Vector3 UvRow0, Vector3 UvRow1, MeshSkin? Skin);

    public ShadowMap()
    {
        _program = Raylib.LoadShaderFromMemory(ShaderSources.ShadowDepthVertex, ShaderSources.ShadowDepthFragment);
        if (_program.Id == 0 || _program.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The shadow depth shader did not compile.");
        _mvp = Raylib.GetShaderLocation(_program, "uMvp");
        (_framebuffer, _depth) = LoadTarget();
    }

    /// <summary>A framebuffer with a depth texture of the map's size and format, and nothing else.</summary>
    private static (uint Framebuffer, uint Depth) LoadTarget()
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow map's framebuffer is not complete.");
        // Reads outside the map find no caster: clamped to its border texels, which the fit leaves empty.
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return (framebuffer, depth);
    }

    /// <summary>The depth texture's GL id.</summary>
    public uint Texture => _depth;

    /// <summary>The kept depth texture's GL id (0 before the first <see cref="RenderKept"/>).</summary>
    public uint KeptTexture => _keptDepth;

    /// <summary>
    /// Draws the casters' depth from <paramref name="frustum"/> into the cleared map: the solid ones (each one's vertex
    /// array, index count, model matrix, row-vector form, and the skin it is bent by or null), then the cut-out ones.
    /// Leaves the default framebuffer bound, depth test on.
    /// </summary>
    public void Render(ShadowFrustum frustum, List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> casters, List<CutOutCaster> cutOuts) =>
        Draw(_framebuffer, frustum, casters, cutOuts, clear: true);

    /// <summary>
    /// Draws casters as <see cref="Render"/> does into the kept depth instead (made at the first call), which
    /// <see cref="RestoreKept"/> copies into the map: the depth of the casters that stand still while others move.
    /// </summary>
    public void RenderKept(ShadowFrustum frustum, List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> casters, List<CutOutCaster> cutOuts)
    {
        if (_keptFramebuffer == 0) (_keptFramebuffer, _keptDepth) = LoadTarget();
        Draw(_keptFramebuffer, frustum, casters, cutOuts, clear: true);
    }

    /// <summary>
    /// Makes the map's depth a copy of the kept depth, texel for texel, by drawing one triangle over the map that
    /// writes each texel's kept depth (a framebuffer blit would be a memory copy of the 4 MB on the drawing thread of
    /// a software GL; drawn, the copy is shared out among its pixel threads). A 24-bit depth comes back as it was
    /// from the floating-point value it is read as. With <paramref name="texels"/> (x, y, width, height), only
    /// those texels are copied: where the map is known to differ from the kept depth, the rest being a copy already.
    /// </summary>
    public void RestoreKept((int X, int Y, int Width, int Height)? texels = null)
    {
        if (_copyProgram.Id == 0)
        {
            _copyProgram = Raylib.LoadShaderFromMemory(CopyVertex, CopyFragment);
            if (_copyProgram.Id == 0 || _copyProgram.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The depth copy shader did not compile.");
            _copyVertexArray = Rlgl.LoadVertexArray();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        int depthFunction;
        Gl.GetInteger(Gl.DepthFunction, &depthFunction);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.DepthFunc(Gl.Always);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_copyProgram.Id);
        Rlgl.ActiveTextureSlot(0);
        Gl.BindTexture(Gl.Texture2D, _keptDepth);
        Gl.BindSampler(0, 0);
        Rlgl.EnableVertexArray(_copyVertexArray);
        if (texels is { } part)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(part.X, part.Y, part.Width, part.Height);
        }
        if (texels is not { Width: <= 0 } and not { Height: <= 0 }) Gl.DrawArrays(Gl.Triangles, 0, 3);
        if (texels is not null) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Gl.BindTexture(Gl.Texture2D, 0);
        Rlgl.DisableShader();
        Gl.DepthFunc((uint)depthFunction);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    // One triangle over the whole map, from the vertex's number alone (no vertex data).
    private const string CopyVertex = """
        #version 330
        void main()
        {
            vec2 corner = vec2((gl_VertexID & 1) * 4, (gl_VertexID & 2) * 2) - 1.0;
            gl_Position = vec4(corner, 0.0, 1.0);
        }
        """;

    private const string CopyFragment = """
        #version 330
        uniform sampler2D uKept;
        void main()
        {
            gl_FragDepth = texelFetch(uKept, ivec2(gl_FragCoord.xy), 0).r;
        }
        """;

    /// <summary>
    /// Draws casters as <see cref="Render"/> does over the depth the map holds: the nearer depth wins, so the map is
    /// what drawing these with those already in it would make.
    /// </summary>
    public void RenderOver(ShadowFrustum frustum, List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> casters, List<CutOutCaster> cutOuts) =>
        Draw(_framebuffer, frustum, casters, cutOuts, clear: false);

    private void Draw(uint framebuffer, ShadowFrustum frustum, List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> casters, List<CutOutCaster> cutOuts, bool clear)
    {
        // Compiled before the framebuffer is bound: loading a program flushes the drawing library's batch.
        foreach (var cutOut in cutOuts)
        {
            if (cutOut.Skin is null) _cutOut ??= new CutOutProgram(skinned: false);
            else _skinnedCutOut ??= new CutOutProgram(skinned: true);
        }
        foreach (var caster in casters)
        {
            if (caster.Skin is not null) CompileSkinned();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (clear) Gl.Clear(Gl.DepthBufferBit);
        Rlgl.DisableBackfaceCulling();
        bool skinned = false;
        Rlgl.EnableShader(_program.Id);
        foreach (var (vao, count, model, skin) in casters)
        {
            if (skinned != skin is not null)
            {
                skinned = skin is not null;
                Rlgl.EnableShader(skinned ? _skinnedProgram.Id : _program.Id);
            }
            Rlgl.SetUniformMatrix(skinned ? _skinnedMvp : _mvp, Matrix4x4.Transpose(model * frustum.WorldToClip));
            if (skin is not null) SkinRows.Set(_skinnedJoints, skin.JointMatrices);
            Rlgl.EnableVertexArray(vao);
            Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, 0);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (_cutOut is not null) _cutOut.Render(frustum, cutOuts);
        if (_skinnedCutOut is not null) _skinnedCutOut.Render(frustum, cutOuts);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    private void CompileSkinned()
    {
        if (_skinnedProgram.Id != 0) return;
        var program = Raylib.LoadShaderFromMemory(ShaderSources.ShadowDepthSkinnedVertex, ShaderSources.ShadowDepthFragment);
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The skinned shadow depth shader did not compile.");
        _skinnedProgram = program;
        _skinnedMvp = Raylib.GetShaderLocation(program, "uMvp");
        _skinnedJoints = Raylib.GetShaderLocation(program, "uJoints");
    }

    /// <summary>The cut-out casters' program, plain or skinned (drawing the casters of its kind), and its uniforms.</summary>
    private sealed class CutOutProgram : IDisposable
    {
        private readonly Shader _shader;
        private readonly bool _skinned;
        private readonly int _mvp, _alpha, _cutoff, _hasTexture, _textureSet, _uvRow0, _uvRow1, _joints;

        public CutOutProgram(bool skinned)
        {
            _skinned = skinned;
            _shader = Raylib.LoadShaderFromMemory(skinned ? ShaderSources.ShadowMaskSkinnedVertex : ShaderSources.ShadowMaskVertex, ShaderSources.ShadowMaskFragment);
            if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The cut-out shadow shader did not compile.");
            int At(string name) => Raylib.GetShaderLocation(_shader, name);
            (_mvp, _alpha, _cutoff, _hasTexture) = (At("uMvp"), At("uAlpha"), At("uAlphaCutoff"), At("uHasTexture"));
            (_textureSet, _uvRow0, _uvRow1, _joints) = (At("uTextureSet"), At("uUvRow0"), At("uUvRow1"), At("uJoints"));
            Rlgl.EnableShader(_shader.Id);
            int unit = 0;
            Rlgl.SetUniform(At("uBaseTexture"), &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }

        public void Render(ShadowFrustum frustum, List<CutOutCaster> casters)
        {
            Rlgl.EnableShader(_shader.Id);
            Rlgl.ActiveTextureSlot(0);
            foreach (var caster in casters)
            {
                if (caster.Skin is null == _skinned) continue;
                Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(caster.Model * frustum.WorldToClip));
                if (caster.Skin is { } skin) SkinRows.Set(_joints, skin.JointMatrices);
                var (alpha, cutoff, row0, row1) = (caster.Alpha, caster.Cutoff, caster.UvRow0, caster.UvRow1);
                int hasTexture = caster.Texture == 0 ? 0 : 1, set = caster.TexCoord;
                Rlgl.SetUniform(_alpha, &alpha, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(_cutoff, &cutoff, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(_hasTexture, &hasTexture, (int)ShaderUniformDataType.Int, 1);
                Rlgl.SetUniform(_textureSet, &set, (int)ShaderUniformDataType.Int, 1);
                Rlgl.SetUniform(_uvRow0, &row0, (int)ShaderUniformDataType.Vec3, 1);
                Rlgl.SetUniform(_uvRow1, &row1, (int)ShaderUniformDataType.Vec3, 1);
                Gl.BindTexture(Gl.Texture2D, caster.Texture);
                Gl.BindSampler(0, caster.Texture == 0 ? 0 : caster.Sampler);
                // Attributes the mesh lacks read the mesh program's constants: a white vertex colour.
                GpuMeshCache.ApplyDefaults(caster.Mesh);
                Rlgl.EnableVertexArray(caster.Mesh.Vao);
                Gl.DrawElements(Gl.Triangles, caster.Mesh.IndexCount, Gl.UnsignedInt, 0);
            }
            Rlgl.DisableVertexArray();
            Gl.BindSampler(0, 0);
            Gl.BindTexture(Gl.Texture2D, 0);
            Rlgl.DisableShader();
        }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }

    public void Dispose()
    {
        // The framebuffer goes with its attachments: the depth texture too.
        Rlgl.UnloadFramebuffer(_framebuffer);
        if (_keptFramebuffer != 0) Rlgl.UnloadFramebuffer(_keptFramebuffer);
        if (_copyProgram.Id != 0)
        {
            Raylib.UnloadShader(_copyProgram);
            Rlgl.UnloadVertexArray(_copyVertexArray);
        }
        Raylib.UnloadShader(_program);
        if (_skinnedProgram.Id != 0) Raylib.UnloadShader(_skinnedProgram);
        _cutOut?.Dispose();
        _skinnedCutOut?.Dispose();
    }
}
