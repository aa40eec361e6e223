using System.Numerics;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// A mesh shader program and its uniform locations. The window has three: the full one (every mode), one for
/// opaque meshes that never discards a fragment (so that GL may test depth before shading, which spares hidden
/// parts on a software GL), and the flat one of the outline mask.
/// </summary>
internal sealed unsafe class MeshProgram : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModePlaneGrid = 2;
    public const int ModePoints = 3;
    public const int ModeFlat = 4;
    public const int ModePlaneGridRun = 5;

    /// <summary>The texture unit of the shadow map.</summary>
    public const int ShadowUnit = 7;

    private readonly Shader _shader;
    private readonly int _mvp, _model, _normalMatrix, _pointSize, _color, _texture, _flipV, _mode, _lightDir, _planeNormal;

    public MeshProgram(string fragmentSource)
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, fragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The mesh shader did not compile.");
        _mvp = Raylib.GetShaderLocation(_shader, "uMvp");
        _model = Raylib.GetShaderLocation(_shader, "uModel");
        _normalMatrix = Raylib.GetShaderLocation(_shader, "uNormalMatrix");
        _pointSize = Raylib.GetShaderLocation(_shader, "uPointSize");
        _color = Raylib.GetShaderLocation(_shader, "uColor");
        _texture = Raylib.GetShaderLocation(_shader, "uTexture");
        _flipV = Raylib.GetShaderLocation(_shader, "uFlipV");
        _mode = Raylib.GetShaderLocation(_shader, "uMode");
        _lightDir = Raylib.GetShaderLocation(_shader, "uLightDir");
        _planeNormal = Raylib.GetShaderLocation(_shader, "uPlaneNormal");
        _shadows = new ShadowLocations(_shader);
    }

    private readonly ShadowLocations _shadows;

    /// <summary>Where a receiver program takes the frame's shadows (−1 where the program has none of them).</summary>
    private readonly struct ShadowLocations(Shader shader)
    {
        public readonly int On = Raylib.GetShaderLocation(shader, "uShadowOn"), Matrix = Raylib.GetShaderLocation(shader, "uShadowMatrix");
        public readonly int Map = Raylib.GetShaderLocation(shader, "uShadowMap"), Soft = Raylib.GetShaderLocation(shader, "uShadowSoft");
        public readonly int Bias = Raylib.GetShaderLocation(shader, "uShadowBias"), ContactCount = Raylib.GetShaderLocation(shader, "uContactCount");
        public readonly int ContactA = Raylib.GetShaderLocation(shader, "uContactA"), ContactB = Raylib.GetShaderLocation(shader, "uContactB");
        public readonly int ContactSpread = Raylib.GetShaderLocation(shader, "uContactSpread");
    }

    /// <summary>
    /// The shadows the next draws take: the frame's shadow map (bound to <see cref="ShadowUnit"/>) and contact
    /// shadows for a receiver, none for anything else (null).
    /// </summary>
    public void SetShadows(FrameShadows? shadows)
    {
        var at = _shadows;
        if (at.On < 0) return;
        var frustum = shadows?.Frustum;
        SetInt(at.On, frustum is null ? 0 : 1);
        int contacts = shadows?.ContactCount ?? 0;
        SetInt(at.ContactCount, contacts);
        if (frustum is { } f)
        {
            Rlgl.SetUniformMatrix(at.Matrix, Matrix4x4.Transpose(f.WorldToClip));
            float soft = FrameShadows.SoftMetres / f.WidthMetres, bias = FrameShadows.BiasMetres / f.DepthMetres;
            Rlgl.SetUniform(at.Soft, &soft, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(at.Bias, &bias, (int)ShaderUniformDataType.Float, 1);
            SetInt(at.Map, ShadowUnit);
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(shadows!.MapTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        if (contacts == 0) return;
        Span<Vector4> a = stackalloc Vector4[FrameShadows.MaxContacts];
        Span<Vector4> b = stackalloc Vector4[FrameShadows.MaxContacts];
        Span<float> spread = stackalloc float[FrameShadows.MaxContacts];
        var list = shadows!.Contacts;
        for (int i = 0; i < contacts; i++)
        {
            var c = list[i];
            a[i] = new Vector4(c.Center, c.Strength);
            b[i] = new Vector4(c.HalfSize, c.Axis.X, c.Axis.Y);
            spread[i] = c.Spread;
        }
        fixed (Vector4* pa = a) Rlgl.SetUniform(at.ContactA, pa, (int)ShaderUniformDataType.Vec4, contacts);
        fixed (Vector4* pb = b) Rlgl.SetUniform(at.ContactB, pb, (int)ShaderUniformDataType.Vec4, contacts);
        fixed (float* ps = spread) Rlgl.SetUniform(at.ContactSpread, ps, (int)ShaderUniformDataType.Float, contacts);
    }

    public uint Id => _shader.Id;

    /// <summary>
    /// Sets the transforms of one draw. Matrices are in the engine's row-vector form (v · M); the drawing
    /// library takes them transposed.
    /// </summary>
    public void SetTransforms(Matrix4x4 model, Matrix4x4 viewProjection)
    {
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
        var normal = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(_normalMatrix, Matrix4x4.Transpose(normal));
    }

    public void SetLook(int mode, Vector4 color, bool flipV, Vector3 planeNormal, float pointSize, Vector3 lightDirection)
    {
        SetInt(_mode, mode);
        SetInt(_flipV, flipV ? 1 : 0);
        SetInt(_texture, 0);
        Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_planeNormal, &planeNormal, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_lightDir, &lightDirection, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_pointSize, &pointSize, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetInt(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
