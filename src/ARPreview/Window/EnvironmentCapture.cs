using System.Diagnostics;
using System.Numerics;
using ARPreview.Engine.Rendering.Lighting;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The environment light made from the picture behind the scene: the picture is drawn into the six faces of a
/// small float cube map from the probe (linear light, no tone mapping), read back, projected to nine
/// irradiance coefficients for diffuse light, and pre-filtered by roughness into the mip levels of a GL cube map
/// for specular light. It runs when the picture changes (at start, when the camera picture appears), never in a
/// steady frame.
/// </summary>
internal sealed unsafe class EnvironmentCapture : IDisposable
{
    public const int FaceSize = 32;
    public const int Levels = 6;
    public const int PrefilterSamples = 48;
    private const uint Rgba16F = 0x881A;

    private uint _framebuffer;
    private uint _faceTexture;
    private uint _depth;
    private readonly float[] _readBack = new float[FaceSize * FaceSize * 4];
    private readonly Vector3[] _rgb = new Vector3[FaceSize * FaceSize];

    /// <summary>The GL cube map of pre-filtered light, 0 until the first capture.</summary>
    public uint CubeMap { get; private set; }

    /// <summary>The irradiance coefficients of the last capture (see <see cref="IrradianceHarmonics"/>).</summary>
    public Vector3[] Irradiance { get; } = new Vector3[9];

    public int Captures { get; private set; }

    /// <summary>The time of the last capture in milliseconds: drawing, read-back, projection and pre-filtering.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>The camera axes of each face (right, up, forward) so that the drawn picture lies as the face's texels do.</summary>
    private static readonly (Vector3 Right, Vector3 Up, Vector3 Forward)[] FaceAxes =
    [
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        (Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ),
    ];

    /// <summary>The engine's world-to-camera matrix (row-vector form) of face <paramref name="face"/> seen from <paramref name="probe"/>.</summary>
    public static Matrix4x4 FaceView(int face, Vector3 probe)
    {
        var (r, u, f) = FaceAxes[face];
        return new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(probe, r), -Vector3.Dot(probe, u), -Vector3.Dot(probe, f), 1);
    }

    /// <summary>
    /// Captures the environment: <paramref name="drawFace"/> draws the picture for a face's world-to-camera matrix
    /// into the bound target (depth test on, viewport set).
    /// </summary>
    public void Capture(Action<Matrix4x4> drawFace, Vector3 probe)
    {
        var clock = Stopwatch.StartNew();
        EnsureTarget();
        var map = new Engine.Rendering.Lighting.CubeMap(FaceSize);
        Rlgl.DrawRenderBatchActive();
        for (int face = 0; face < 6; face++)
        {
            Rlgl.EnableFramebuffer(_framebuffer);
            Gl.Viewport(0, 0, FaceSize, FaceSize);
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            drawFace(FaceView(face, probe));
            Gl.PixelStore(Gl.PackAlignment, 4);
            fixed (float* data = _readBack) Gl.ReadPixels(0, 0, FaceSize, FaceSize, Gl.Rgba, Gl.Float, data);
            Rlgl.DisableFramebuffer();
            // GL rows run bottom first; the face's texel rows run top first.
            var texels = map.Faces[face];
            for (int y = 0; y < FaceSize; y++)
            {
                int from = (FaceSize - 1 - y) * FaceSize;
                for (int x = 0; x < FaceSize; x++)
                {
                    int o = (from + x) * 4;
                    texels[y * FaceSize + x] = Vector3.Max(new Vector3(_readBack[o], _readBack[o + 1], _readBack[o + 2]), Vector3.Zero);
                }
            }
        }
        Prefilter(map);
        Captures++;
        LastMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Makes the environment light from the radiance <paramref name="map"/>: its irradiance coefficients and the cube map pre-filtered by roughness.</summary>
    public void Prefilter(Engine.Rendering.Lighting.CubeMap map)
    {
        IrradianceHarmonics.Project(map).CopyTo(Irradiance, 0);
        Upload(SpecularPrefilter.Filter(map, Levels, PrefilterSamples));
    }

    private void EnsureTarget()
    {
        if (_framebuffer != 0) return;
        uint texture;
        Gl.GenTextures(1, &texture);
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.TexImage2D(Gl.Texture2D, 0, Rgba16F, FaceSize, FaceSize, 0, Gl.Rgba, Gl.Float, null);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
        Gl.BindTexture(Gl.Texture2D, 0);
        _faceTexture = texture;
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(FaceSize, FaceSize, true);
        Rlgl.FramebufferAttach(_framebuffer, _faceTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer)) throw new InvalidOperationException("The environment's capture target is incomplete.");
    }

    private void Upload(Engine.Rendering.Lighting.CubeMap[] levels)
    {
        uint id = CubeMap;
        if (id == 0) Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.TextureCubeMap, id);
        Gl.PixelStore(UnpackAlignment, 1);
        for (int level = 0; level < levels.Length; level++)
        {
            var map = levels[level];
            for (int face = 0; face < 6; face++)
            {
                fixed (Vector3* data = map.Faces[face]) Gl.TexImage2D(Gl.TextureCubeMapPositiveX + (uint)face, level, Gl.Rgb16F, map.Size, map.Size, 0, Gl.Rgb, Gl.Float, data);
            }
        }
        Gl.PixelStore(UnpackAlignment, 4);
        Gl.TexParameter(Gl.TextureCubeMap, Gl.TextureMaxLevel, levels.Length - 1);
        Gl.TexParameter(Gl.TextureCubeMap, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
        Gl.TexParameter(Gl.TextureCubeMap, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureCubeMap, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameter(Gl.TextureCubeMap, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.TexParameter(Gl.TextureCubeMap, Gl.TextureWrapR, Gl.ClampToEdge);
        Gl.BindTexture(Gl.TextureCubeMap, 0);
        CubeMap = id;
    }

    private const uint UnpackAlignment = 0x0CF5;

    public void Dispose()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        uint face = _faceTexture, cube = CubeMap;
        if (face != 0) Gl.DeleteTextures(1, &face);
        if (cube != 0) Gl.DeleteTextures(1, &cube);
    }
}
