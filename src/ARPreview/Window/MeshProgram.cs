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
