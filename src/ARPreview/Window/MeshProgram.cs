using System.Numerics;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// A mesh shader program and its uniform locations. The window has three of the mesh program: the full one (every
/// mode), the opaque ones that never discard a fragment (so that GL may test depth before shading, which spares
/// hidden parts on a software GL), one for each variant an opaque draw uses (<see cref="OpaqueVariant"/>: its texture
/// slots, mode, vertex colours, coordinate sets and number of other lights), and the opaque one of the
/// shadows' receiver. The full and opaque ones also come skinned (<see cref="Skinned"/>), for meshes whose skin is
/// applied as they are drawn; a plain program carries no skinning code, so meshes without a skin pay nothing for
/// it. The picture's programs (<see cref="PictureShaderSources"/>) take the same uniforms for what the picture
/// behind the scene uses.
/// </summary>
internal sealed unsafe class MeshProgram : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModePlaneGrid = 2;
    public const int ModePoints = 3;
    public const int ModeFlat = 4;
    public const int ModePlaneGridRun = 5;

    /// <summary>Texture slots (their units, and bits of <see cref="SurfaceLook.Has"/>): base colour, metal-rough, normal, occlusion, emissive.</summary>
    public const int SlotCount = 5;

    /// <summary>The bits of all the texture slots in <see cref="SurfaceLook.Has"/>.</summary>
    public const int SlotBits = (1 << SlotCount) - 1;
    public const int EnvironmentUnit = 5;
    public const int BrdfUnit = 6;
    public const int HasEnvironment = 32;

    /// <summary>The texture unit of the shadow map.</summary>
    public const int ShadowUnit = 7;

    private readonly Shader _shader;
    private readonly int _mvp, _model, _normalMatrix, _pointSize, _color, _mode, _output, _planeNormal;
    private static readonly string[] SlotSamplers = ["uBaseTexture", "uMetalRoughTexture", "uNormalTexture", "uOcclusionTexture", "uEmissiveTexture"];
    private readonly int _textureSet, _uvRow0, _uvRow1, _has, _metallic, _roughness, _normalScale, _occlusionStrength, _emissive, _alphaMode, _alphaCutoff;
    private readonly int _camera, _lightDirection, _lightColor, _sh, _environment, _brdf, _environmentMips, _environmentScale;
    private readonly int _localCount, _localPosition, _localDirection, _localColor;
    // The main light's place, in the programs that draw a point or spot main light from where it is (the picture's and the shadows' receiver).
    private readonly int _lightPosition, _lightSpot, _lightOuter;

    /// <summary>A program of the mesh vertex stage (skinned or not), or of <paramref name="vertexSource"/> (the picture's), and the fragment stage given.</summary>
    /// <param name="fixedLocalLights">How many other lights the fragment stage loops over where it is compiled for a number of them (<see cref="OpaqueVariant"/>).</param>
    public MeshProgram(string fragmentSource, bool skinned = false, string? vertexSource = null, int? fixedLocalLights = null)
    {
        _fixedLocalLights = fixedLocalLights;
        _shader = Raylib.LoadShaderFromMemory(vertexSource ?? (skinned ? ShaderSources.MeshSkinnedVertex : ShaderSources.MeshVertex), fragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The mesh shader did not compile.");
        _shadows = new ShadowLocations(_shader);
        int At(string name) => Raylib.GetShaderLocation(_shader, name);
        _mvp = At("uMvp");
        _model = At("uModel");
        _normalMatrix = At("uNormalMatrix");
        _pointSize = At("uPointSize");
        _color = At("uColor");
        _mode = At("uMode");
        _output = At("uOutput");
        _planeNormal = At("uPlaneNormal");
        _textureSet = At("uTextureSet");
        _uvRow0 = At("uUvRow0");
        _uvRow1 = At("uUvRow1");
        _has = At("uHas");
        _metallic = At("uMetallic");
        _roughness = At("uRoughness");
        _normalScale = At("uNormalScale");
        _occlusionStrength = At("uOcclusionStrength");
        _emissive = At("uEmissive");
        _alphaMode = At("uAlphaMode");
        _alphaCutoff = At("uAlphaCutoff");
        _camera = At("uCameraPosition");
        _lightDirection = At("uLightDirection");
        _lightColor = At("uLightColor");
        _sh = At("uSh");
        _environment = At("uEnvironment");
        _brdf = At("uBrdf");
        _environmentMips = At("uEnvironmentMips");
        _environmentScale = At("uEnvironmentScale");
        (_localCount, _localPosition, _localDirection, _localColor) = (At("uLocalCount"), At("uLocalPosition"), At("uLocalDirection"), At("uLocalColor"));
        (_lightPosition, _lightSpot, _lightOuter) = (At("uLightPosition"), At("uLightSpot"), At("uLightOuter"));
        _joints = At("uJoints");
        Skinned = skinned;
        if (skinned && _joints < 0) throw new InvalidOperationException("The skinned mesh shader has no joint matrices.");
        // The samplers' units never change.
        Rlgl.EnableShader(_shader.Id);
        for (int i = 0; i < SlotCount; i++) SetInt(At(SlotSamplers[i]), i);
        SetInt(_environment, EnvironmentUnit);
        SetInt(_brdf, BrdfUnit);
        SetInt(_shadows.Map, ShadowUnit);
        Rlgl.DisableShader();
    }

    private readonly ShadowLocations _shadows;
    private readonly int _joints;
    private readonly int? _fixedLocalLights;

    /// <summary>Whether the program bends its vertices by a skin's joints (<see cref="SetJoints"/>).</summary>
    public bool Skinned { get; }

    /// <summary>The pose of the skin the next draws are bent by (at most <see cref="ShaderSources.MaxSkinJoints"/> joints).</summary>
    public void SetJoints(Matrix4x4[] matrices) => SkinRows.Set(_joints, matrices);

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
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(shadows!.MapTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        if (contacts == 0) return;
        Span<Vector4> a = stackalloc Vector4[FrameShadows.MaxContacts];
        Span<Vector4> b = stackalloc Vector4[FrameShadows.MaxContacts];
        Span<Vector2> spread = stackalloc Vector2[FrameShadows.MaxContacts];
        var list = shadows!.Contacts;
        for (int i = 0; i < contacts; i++)
        {
            var c = list[i];
            a[i] = new Vector4(c.Center, c.Strength);
            b[i] = new Vector4(c.HalfSize, c.Axis.X, c.Axis.Y);
            // The spread, and the square of the farthest reach from the centre.
            spread[i] = new Vector2(c.Spread, c.Reach * c.Reach);
        }
        fixed (Vector4* pa = a) Rlgl.SetUniform(at.ContactA, pa, (int)ShaderUniformDataType.Vec4, contacts);
        fixed (Vector4* pb = b) Rlgl.SetUniform(at.ContactB, pb, (int)ShaderUniformDataType.Vec4, contacts);
        fixed (Vector2* ps = spread) Rlgl.SetUniform(at.ContactSpread, ps, (int)ShaderUniformDataType.Vec2, contacts);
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

    public void SetLook(int mode, Vector4 color, Vector3 planeNormal, float pointSize)
    {
        SetInt(_mode, mode);
        Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_planeNormal, &planeNormal, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_pointSize, &pointSize, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>The surface of a lit or textured draw: which slots have textures, how each reads its coordinates, and the factors.</summary>
    public void SetSurface(SurfaceLook look)
    {
        SetInt(_has, look.Has);
        fixed (int* sets = look.TexCoordSets)
        fixed (Vector3* row0 = look.UvRow0)
        fixed (Vector3* row1 = look.UvRow1)
        {
            Rlgl.SetUniform(_textureSet, sets, (int)ShaderUniformDataType.Int, SlotCount);
            Rlgl.SetUniform(_uvRow0, row0, (int)ShaderUniformDataType.Vec3, SlotCount);
            Rlgl.SetUniform(_uvRow1, row1, (int)ShaderUniformDataType.Vec3, SlotCount);
        }
        SetFloat(_metallic, look.Metallic);
        SetFloat(_roughness, look.Roughness);
        SetFloat(_normalScale, look.NormalScale);
        SetFloat(_occlusionStrength, look.OcclusionStrength);
        var emissive = look.Emissive;
        Rlgl.SetUniform(_emissive, &emissive, (int)ShaderUniformDataType.Vec3, 1);
        SetInt(_alphaMode, look.AlphaMode);
        SetFloat(_alphaCutoff, look.AlphaCutoff);
    }

    /// <summary>
    /// The light of the frame: camera position, main light, environment (9 irradiance coefficients, its mip count and
    /// scale), output kind, the other lights. A point or spot main light is drawn from its place by a program that
    /// takes one (uLightPosition), else as the first of the other lights, its directional term given no colour.
    /// </summary>
    public void SetLight(FrameLight light)
    {
        var camera = light.CameraPosition;
        var direction = light.LightDirection;
        bool mainAmongOthers = light.MainIsLocal && _lightPosition < 0;
        var color = mainAmongOthers ? Vector3.Zero : light.LightColor;
        var scale = light.EnvironmentScale;
        Rlgl.SetUniform(_camera, &camera, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_lightDirection, &direction, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_lightColor, &color, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_environmentScale, &scale, (int)ShaderUniformDataType.Vec3, 1);
        fixed (Vector3* sh = light.Irradiance) Rlgl.SetUniform(_sh, sh, (int)ShaderUniformDataType.Vec3, 9);
        SetFloat(_environmentMips, light.EnvironmentMips);
        SetInt(_output, light.LinearOutput ? 1 : 0);
        if (_lightPosition >= 0)
        {
            var place = light.LocalPosition[0];
            var spot = light.LocalDirection[0];
            if (!light.MainIsLocal) place = spot = Vector4.Zero;
            Rlgl.SetUniform(_lightPosition, &place, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(_lightSpot, &spot, (int)ShaderUniformDataType.Vec4, 1);
            SetFloat(_lightOuter, light.LocalColor[0].W);
        }
        int first = mainAmongOthers ? 0 : 1, count = light.OthersDrawn(drawsMainFromItsPlace: _lightPosition >= 0);
        if (_fixedLocalLights is { } compiled && compiled != count) throw new InvalidOperationException($"The program loops over {compiled} other lights, the frame has {count}.");
        SetInt(_localCount, count);
        if (count == 0) return;
        fixed (Vector4* at = light.LocalPosition) Rlgl.SetUniform(_localPosition, at + first, (int)ShaderUniformDataType.Vec4, count);
        fixed (Vector4* along = light.LocalDirection) Rlgl.SetUniform(_localDirection, along + first, (int)ShaderUniformDataType.Vec4, count);
        fixed (Vector4* colour = light.LocalColor) Rlgl.SetUniform(_localColor, colour + first, (int)ShaderUniformDataType.Vec4, count);
    }

    private static void SetInt(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    private static void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    public void Dispose() => Raylib.UnloadShader(_shader);
}

/// <summary>The uniforms of one draw's surface (arrays reused from draw to draw).</summary>
internal sealed class SurfaceLook
{
    public int Has;
    public readonly int[] TexCoordSets = new int[MeshProgram.SlotCount];
    public readonly Vector3[] UvRow0 = new Vector3[MeshProgram.SlotCount];
    public readonly Vector3[] UvRow1 = new Vector3[MeshProgram.SlotCount];
    public float Metallic, Roughness = 1f, NormalScale = 1f, OcclusionStrength = 1f, AlphaCutoff = 0.5f;
    public Vector3 Emissive;
    public int AlphaMode;
}

/// <summary>The light uniforms of a frame (or of one face of the environment's capture).</summary>
internal sealed class FrameLight
{
    public Vector3 CameraPosition, LightDirection, LightColor, EnvironmentScale = Vector3.One;
    public readonly Vector3[] Irradiance = new Vector3[9];
    public float EnvironmentMips;
    public bool LinearOutput;

    /// <summary>
    /// The scene's other lights, <see cref="LocalCount"/> of them from index 1: position (w: 0 directional, 1 point,
    /// 2 spot), direction the light travels (w: the inner cone's cosine), colour times intensity (w: the outer cone's
    /// cosine). Index 0 holds the main light in the same form when it is a point or spot light (<see cref="MainIsLocal"/>):
    /// a program that cannot draw the main light from a place draws it there, among the others.
    /// </summary>
    public int LocalCount;
    public readonly Vector4[] LocalPosition = new Vector4[LocalSlots];
    public readonly Vector4[] LocalDirection = new Vector4[LocalSlots];
    public readonly Vector4[] LocalColor = new Vector4[LocalSlots];

    /// <summary>The main light and the most other lights a program loops over.</summary>
    public const int LocalSlots = Engine.Rendering.SceneLighting.MaxLocalLights + 1;

    /// <summary>Whether the main light is a point or spot light, at index 0 of the local lights' arrays.</summary>
    public bool MainIsLocal => LocalPosition[0].W > 0.5f;

    /// <summary>
    /// How many other lights a program draws: the scene's, and the main light among them where it is a point or spot
    /// light and the program cannot draw it from its place.
    /// </summary>
    public int OthersDrawn(bool drawsMainFromItsPlace) => LocalCount + (MainIsLocal && !drawsMainFromItsPlace ? 1 : 0);
}
