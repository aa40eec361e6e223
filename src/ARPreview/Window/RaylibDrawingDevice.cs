using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.Engine.Core;
using ARPreview.Engine.Highlight;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Raylib_cs;
using EngineColor = ARPreview.Engine.Rendering.Color;
using EngineRenderTexture = ARPreview.Engine.Rendering.RenderTexture;
using EngineTexture = ARPreview.Engine.Rendering.Texture;
using Material = ARPreview.Engine.Rendering.Material;
using Mesh = ARPreview.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Transform = ARPreview.Engine.Core.Transform;


namespace ARPreview.App.Window;

/// <summary>
/// The engine's drawing device on GL through the drawing library. The phone display is a render texture of
/// the screen's size (the window shows it scaled inside the phone frame); cameras draw into it or into their
/// target textures: the camera picture, opaque meshes, translucent meshes back to front, 3D text, then the
/// outline of highlighted objects (from the stencil the meshes wrote: see <see cref="DrawOutlines"/>). Canvases
/// and the overlay draw over the display in screen pixels.
///
/// Handedness: the engine is left-handed (+Z forward), GL right-handed (the camera looks down −Z). The view
/// matrix is the engine's world-to-camera matrix followed by a flip of Z, so the picture on screen is the
/// engine's and clockwise front faces stay clockwise on screen (GL's front face is set to clockwise while
/// meshes draw).
/// </summary>
internal sealed unsafe class RaylibDrawingDevice : IDrawingDevice, IWorldMeshPainter, Host.ICaptureTextureReader, IDisposable
{
    private const float TextFontPixels = 32f;

    private readonly Dictionary<int, RenderTexture2D> _targets = [];
    private readonly GpuMeshCache _meshes;
    private readonly GpuBufferPool _meshBuffers = new();
    private readonly GpuTextureCache _textures;
    private readonly MeshProgram _program;
    private MeshProgram? _unlitProgram, _untexturedUnlitProgram;
    // The programs of opaque meshes, by the texture slots they read (bits as SurfaceLook.Has), each compiled at its first draw.
    private readonly OpaquePrograms _opaquePrograms = new();
    // Compiled at the first shadow to draw, not at start: the first frame never has one.
    private MeshProgram? _receiverProgram;
    // The untextured points' programs, without and with vertex colours, each compiled at its first draw.
    private readonly MeshProgram?[] _pointPrograms = new MeshProgram?[2];
    // The picture's programs, by use (see PictureProgram), each compiled at its first draw.
    private readonly MeshProgram?[] _picturePrograms = new MeshProgram?[4];
    private bool _drawingPicture;
    // The picture kept while the camera and its light are still, and whether only its shadowed parts are drawn on it.
    private readonly KeptPicture _keptPicture = new();
    private bool _drawingShadowedOnly;
    // The picture's depth-only program, and whether its depth pass is being drawn.
    private MeshProgram? _pictureDepthProgram;
    private bool _drawingPictureDepth;
    // The runs of the index list that the next draw draws (null: all of it), and the two lists a picture mesh is split into.
    private IndexRuns? _drawRuns;
    private readonly IndexRuns _plainRuns = new(), _shadowedRuns = new();
    // The full and opaque programs that bend a mesh by its skin, compiled at the first skinned draw.
    private MeshProgram? _skinnedProgram;
    private MeshProgram? _skinnedOpaqueProgram;
    private readonly bool _canSkin;
    private OutlinePass _outline = new();
    private readonly FrameShadows _shadows = new();
    private bool _drawingReceiver;
    private readonly CanvasPainter _canvas;
    private readonly List<Renderer> _renderers = [];
    private readonly MeshBatcher _batches = new();
    private readonly List<TranslucentRun> _runs = [];
    private static readonly Material RunMaterial = new(ShaderKind.PlaneGrid) { Name = "plane grid run", DoubleSided = true };
    private readonly List<OpaqueDraw> _opaque = [];
    private readonly List<EngineColor> _highlightColors = [];
    private readonly List<(MeshRenderer Renderer, float Distance, int Stencil)> _transparent = [];
    private readonly List<TextMesh> _texts = [];
    private readonly List<MeshRenderer> _highlighted = [];
    // What the last camera gathered (see GatherScene), and the main camera's picture kept for a capture camera.
    private readonly List<GatheredDraw> _gathered = [];
    private readonly KeptCapture _kept;
    // Targets given back, kept a while to be taken again (a photo's two targets of the display's size).
    private readonly RenderTargetPool _spareTargets;
    private readonly Comparison<(MeshRenderer, float, int)> _farthestFirst = static (a, b) => b.Item2.CompareTo(a.Item2);
    // Opaque draws that mark the stencil first (see GatherScene), each kind nearest first.
    private readonly Comparison<OpaqueDraw> _nearestFirst = static (a, b) => a.Stencil < 0 != b.Stencil < 0 ? (a.Stencil < 0 ? 1 : -1) : a.Distance.CompareTo(b.Distance);

    // The looks that batches are drawn with: lit or unlit, culled or double-sided; their colours are in the vertices.
    private static readonly Material[] BatchMaterials =
    [
        new(ShaderKind.Lit) { Name = "batch lit" },
        new(ShaderKind.Lit) { Name = "batch lit, double-sided", DoubleSided = true },
        new(ShaderKind.Unlit) { Name = "batch unlit" },
        new(ShaderKind.Unlit) { Name = "batch unlit, double-sided", DoubleSided = true },
    ];

    private readonly SurfaceLook _look = new();
    private readonly FrameLight _light = new();
    private readonly uint _brdfTable;
    private readonly Dictionary<MeshProgram, int> _lightSetFor = [];
    private int _lightStamp;

    private readonly record struct OpaqueDraw(Mesh Mesh, Material Material, Matrix4x4 Model, float Distance, bool NeverDiscards, int Stencil);

    /// <summary>The stencil of a draw that leaves it as it is (neither highlighted nor an occluder).</summary>
    private const int KeepsStencil = -1;

    /// <summary>The stencil reference the current draws write (<see cref="KeepsStencil"/>: none).</summary>
    private int _stencil = KeepsStencil;
    // The target's pixels per pixel of the camera drawing into it (see DisplayScale).
    private float _pixelScale = 1f;
    private bool _marksStencil;
    private RenderTexture2D _screen;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Matrix4x4 _viewProjection;

    public RaylibDrawingDevice(int width, int height, TextPainter text)
    {
        Text = text;
        _meshes = new GpuMeshCache { Stats = Stats, Buffers = _meshBuffers };
        _textures = new GpuTextureCache(id => _targets.TryGetValue(id, out var t) ? t.Texture : null) { Stats = Stats };
        _program = new MeshProgram(ShaderSources.MeshFragment);
        _canvas = new CanvasPainter(text, _textures);
        _spareTargets = new RenderTargetPool(UnloadTarget);
        _kept = new KeptCapture(_spareTargets);
        _screen = StencilTarget.Load(width, height);
        Gl.Enable(Gl.ProgramPointSize);
        Gl.Enable(Gl.TextureCubeMapSeamless);
        _brdfTable = UploadBrdfTable();
        int components = 0;
        Gl.GetInteger(Gl.MaxVertexUniformComponents, &components);
        // The joints' matrices and room to spare for the program's other uniforms.
        _canSkin = components >= (ShaderSources.MaxSkinJoints * 12) + 256;
    }

    /// <summary>
    /// Whether skinned meshes are bent as they are drawn (their skin's pose in the vertex program) rather than on the
    /// CPU before each upload. Off by default: under the software GL the vertex program's bending costs the frame about
    /// twice what the CPU's bending and upload cost (docs/performance.md, "Skinning: CPU or GPU"). Never on where the
    /// GL has too little room for the joints' matrices.
    /// </summary>
    public bool SkinsOnGpu { get; set; }

    public int GpuSkinJoints => SkinsOnGpu && _canSkin ? ShaderSources.MaxSkinJoints : 0;

    private const int BrdfTableSize = 32;

    /// <summary>The split-sum table of the specular BRDF as a two-channel float texture (columns: view cosine, rows: roughness).</summary>
    private static uint UploadBrdfTable()
    {
        var table = Engine.Rendering.Lighting.SplitSumTable.Compute(BrdfTableSize, 128);
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.Texture2D, id);
        fixed (Vector2* data = table) Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rg16F, BrdfTableSize, BrdfTableSize, 0, Gl.Rg, Gl.Float, data);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture(Gl.Texture2D, 0);
        return id;
    }

    /// <summary>
    /// The light of the camera about to draw: the world's main light and its ambient light, from the captured
    /// environment when <paramref name="withEnvironment"/> and one is captured, else uniform. The picture behind the
    /// scene is drawn without it: it stands for the room as the camera sees it, whose light already holds what
    /// its surfaces throw on each other; the environment captured from it lights the models.
    /// </summary>
    private void SetFrameLight(World world, Camera camera, bool withEnvironment)
    {
        FillLight(_light, world, camera, withEnvironment);
        _lightEnvironment = withEnvironment ? _environment : null;
        _lightStamp++;
    }

    /// <summary>Fills <paramref name="light"/> with the light a camera draws in (see <see cref="SetFrameLight"/>); the cube map it reads is <see cref="EnvironmentCubeMap"/> when <paramref name="withEnvironment"/>.</summary>
    internal void FillLight(FrameLight light, World world, Camera camera, bool withEnvironment)
    {
        var lighting = world.Lighting;
        light.CameraPosition = camera.Transform.Position;
        light.LightDirection = lighting.MainLightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lighting.MainLightDirection) : Vector3.UnitY;
        light.LightColor = ToVector(lighting.MainLightColor);
        var ambient = ToVector(lighting.AmbientColor) * lighting.AmbientIntensity;
        light.EnvironmentScale = ambient;
        Array.Clear(light.Irradiance);
        if (withEnvironment && _environment is not null)
        {
            for (int i = 0; i < 9; i++) light.Irradiance[i] = _capture.Irradiance[i] * ambient;
            light.EnvironmentMips = EnvironmentCapture.Levels - 1;
        }
        else
        {
            // A uniform radiance L has the irradiance π · L in every direction.
            light.Irradiance[0] = ToVector(lighting.FallbackAmbient) * ambient * MathF.PI;
            light.EnvironmentMips = 0f;
        }
        light.LinearOutput = false;
        // The other lights light the models and, drawn by the mesh program, the picture behind the scene; the
        // picture's own program reads the light they throw on the room from its vertices (see RoomPicture).
        var locals = lighting.LocalLights;
        light.LocalCount = Math.Min(locals.Count, SceneLighting.MaxLocalLights);
        for (int i = 0; i < light.LocalCount; i++) SetLocal(light, i + 1, locals[i], locals[i].Color);
        // A point or spot main light, in the main light's colour; a directional one leaves the slot empty (kind 0).
        if (lighting.MainLightSource is { Kind: not LocalLightKind.Directional } source) SetLocal(light, 0, source, lighting.MainLightColor);
        else light.LocalPosition[0] = light.LocalDirection[0] = light.LocalColor[0] = Vector4.Zero;
    }

    private static void SetLocal(FrameLight light, int slot, LocalLight local, EngineColor color)
    {
        float kind = local.Kind switch { LocalLightKind.Point => 1f, LocalLightKind.Spot => 2f, _ => 0f };
        light.LocalPosition[slot] = new Vector4(local.Position, kind);
        light.LocalDirection[slot] = new Vector4(local.Direction, local.InnerConeCos);
        light.LocalColor[slot] = new Vector4(color.R, color.G, color.B, local.OuterConeCos);
    }

    /// <summary>The cube map of the captured environment light, once a capture saw light.</summary>
    internal uint? EnvironmentCubeMap => _environment;

    /// <summary>The split-sum table of the specular BRDF (a texture).</summary>
    internal uint BrdfTable => _brdfTable;

    /// <summary>The shadows of the last camera drawn that has a shadowed picture behind it.</summary>
    internal FrameShadows Shadows => _shadows;

    /// <summary>
    /// Captures the environment light from the picture behind the scene when that picture is new or has changed
    /// (the only time the pre-filter runs). The faces are drawn in the light of the moment with linear output;
    /// a capture that saw nothing (the picture not yet shown) leaves the uniform ambient light in place.
    /// </summary>
    private void UpdateEnvironment(World world, Camera camera, ICameraBackground picture)
    {
        int version = picture.PictureVersion;
        if (ReferenceEquals(picture, _capturedPicture) && version == _capturedVersion) return;
        _capturedPicture = picture;
        _capturedVersion = version;
        CaptureEnvironment(world, camera, picture);
    }

    /// <summary>Captures the environment light from <paramref name="picture"/> now, whether or not it changed (the benchmark of a capture calls it).</summary>
    internal void CaptureEnvironment(World world, Camera camera, ICameraBackground picture)
    {
        var probe = world.Lighting.ProbePosition;
        SetFrameLight(world, camera, withEnvironment: false);
        _light.CameraPosition = probe;
        _light.LinearOutput = true;
        _projection = GlPerspective(90f, 1f, 0.02f, 100f);
        _capture.Capture(view =>
        {
            _view = view * Matrix4x4.CreateScale(1f, 1f, -1f);
            _viewProjection = _view * _projection;
            Begin3D();
            _drawingPicture = true;
            picture.DrawBackground(camera, this);
            _drawingPicture = false;
            End3D();
        }, probe);
        Stats.Captured(_capture.LastMilliseconds);
        bool sawLight = false;
        foreach (var c in _capture.Irradiance) sawLight |= c.X + c.Y + c.Z > 1e-6f;
        _environment = sawLight ? _capture.CubeMap : null;
    }

    /// <summary>
    /// Lights the models with the radiance <paramref name="map"/> in place of a capture: what a camera without a
    /// picture behind its scene is lit by from now on (a known environment for the pictures of the light model).
    /// </summary>
    internal void UseEnvironment(Engine.Rendering.Lighting.CubeMap map)
    {
        _capture.Prefilter(map);
        _environment = _capture.CubeMap;
    }

    /// <summary>The environment's capture and the picture (and its version) it was last made from.</summary>
    public EnvironmentCapture Environment => _capture;

    private static Vector3 ToVector(EngineColor c) => new(c.R, c.G, c.B);

    public TextPainter Text { get; }

    /// <summary>Whether the placed models' shadows are drawn (the benchmarks measure the frame without them too).</summary>
    public bool DrawsShadows { get; set; } = true;

    /// <summary>
    /// Whether the picture behind the scene is drawn by its own program (<see cref="PictureShaderSources"/>), or by the
    /// mesh program as the models are (the tests and benchmarks hold the two side by side).
    /// </summary>
    public bool DrawsPictureByItsProgram { get; set; } = true;

    /// <summary>
    /// Whether an opaque draw's program is the variant compiled for what the draw uses (<see cref="OpaqueVariant"/>);
    /// else one for its texture slots that makes every other choice at run time (tests compare the two).
    /// </summary>
    public bool UsesProgramVariants { get; set; } = true;

    /// <summary>
    /// Whether the display's picture behind the scene is kept from frame to frame while what it is drawn from stays
    /// the same (<see cref="KeptPicture"/>), or drawn afresh every frame (the tests and benchmarks hold the two side by side).
    /// </summary>
    public bool KeepsPicture { get; set; } = true;

    /// <summary>
    /// Whether the opaque parts of one object that share a material the untextured batches cannot take (a textured
    /// one, say) are drawn as one mesh (<see cref="MeshBatcher.AddPart"/>), or each alone (the tests and benchmarks
    /// hold the two side by side). Off by default: joined, the heavy scene's frame takes 0.3 ms less of the main
    /// thread but the software GL's pixel threads ~1.5 ms longer (`probe frame side joins 900`, docs/performance.md),
    /// and the window's frame rate is bound by those threads.
    /// </summary>
    public bool JoinsPartsOfAMaterial { get; set; }

    /// <summary>
    /// Whether untextured point meshes (the feature points) are drawn by their own program (<see cref="PointShaderSources"/>),
    /// or by the mesh program (the tests and benchmarks hold the two side by side).
    /// </summary>
    public bool DrawsPointsByTheirProgram { get; set; } = true;

    /// <summary>The phone display as drawn in the last frame (GL rows: bottom first).</summary>
    public Texture2D ScreenTexture => _screen.Texture;

    public int CamerasDrawn { get; private set; }

    /// <summary>The render targets given back and kept to be taken again.</summary>
    internal RenderTargetPool SpareTargets => _spareTargets;

    /// <summary>Told the name of each pass of a camera's draw as it is issued (the probes finish the GL there to time the passes); null in the app.</summary>
    internal Action<string>? PassIssued { get; set; }

    /// <summary>Whether <see cref="PassIssued"/> is told of each opaque draw too, by its mesh and material (for a probe).</summary>
    internal bool NamesEachDraw { get; set; }

    /// <summary>The last frame's draw calls, triangles and uploads.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>
    /// The display's pixels drawn per pixel of the screen, at most 1 (the default): the window shows a display too
    /// big for it scaled down, and draws it at that size, since pixels it cannot show would be shaded for nothing.
    /// The cameras keep the screen's shape and the canvases and overlay its pixel units; point sizes shrink with it.
    /// Captures keep their own size (a photo is drawn at its full size). A read of the display reads its pixels as drawn.
    /// </summary>
    public float DisplayScale
    {
        get => _displayScale;
        set => _displayScale = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1f) : 1f;
    }

    private float _displayScale = 1f;

    /// <summary>The size the display is drawn at: the screen's, times <see cref="DisplayScale"/>.</summary>
    public static (int Width, int Height) DisplayTargetSize(int screenWidth, int screenHeight, float scale) =>
        scale >= 1f ? (screenWidth, screenHeight) : (Math.Max(1, (int)MathF.Round(screenWidth * scale)), Math.Max(1, (int)MathF.Round(screenHeight * scale)));

    public void BeginFrame(World world)
    {
        Stats.Reset();
        var (width, height) = DisplayTargetSize(world.Screen.Width, world.Screen.Height, _displayScale);
        if (_screen.Texture.Width != width || _screen.Texture.Height != height)
        {
            UnloadTarget(_screen);
            _screen = StencilTarget.Load(width, height);
        }
        _screenDrawn = false;
        _kept.BeginFrame();
    }

    // Whether a camera has drawn all of the display in this frame (see ClearScreenIfUndrawn).
    private bool _screenDrawn;

    /// <summary>
    /// Clears the display to black unless a camera has drawn it in this frame: a camera that draws into the display
    /// clears it or copies the kept picture over all of it first, so a clear at the frame's start would only be
    /// overwritten (a pass over every pixel on a software GL); the display is cleared here, before its first other
    /// use, in a frame that no camera draws.
    /// </summary>
    private void ClearScreenIfUndrawn()
    {
        if (_screenDrawn) return;
        _screenDrawn = true;
        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.EndTextureMode();
    }

    public void ExpectCapture(Camera camera, int width, int height) => _kept.Expect(camera, width, height);

    /// <summary>The scene drawn since the device was made; a capture camera served by the kept picture draws nothing (see <see cref="KeptCapture"/>).</summary>
    public int ScenesDrawn { get; private set; }

    public void RenderCamera(World world, Camera camera)
    {
        if (camera.TargetTexture is { } texture)
        {
            if (!texture.IsCreated || !_targets.TryGetValue(texture.NativeId, out var into)) return;
            CamerasDrawn++;
            if (_kept.IsKept && ServedByKept(world, camera, into))
            {
                CopyColour(_kept.Target, into);
                PassIssued?.Invoke("capture copied");
                return;
            }
            DrawCamera(world, camera, into);
            return;
        }
        CamerasDrawn++;
        if (ReferenceEquals(camera, world.MainCamera) && _kept.Suits(world.Screen.Width, world.Screen.Height))
        {
            KeepPicture(world, camera);
            return;
        }
        DrawCamera(world, camera, _screen);
    }

    /// <summary>
    /// The main camera's draw in a frame at whose end a capture camera is expected: drawn into the display and copied
    /// at the capture's size when the two sizes are the same, else drawn at the capture's size and shown scaled.
    /// </summary>
    private void KeepPicture(World world, Camera camera)
    {
        var kept = _kept.PrepareTarget();
        bool sameSize = kept.Texture.Width == _screen.Texture.Width && kept.Texture.Height == _screen.Texture.Height;
        if (!sameSize) ClearScreenIfUndrawn();
        DrawCamera(world, camera, sameSize ? _screen : kept);
        if (sameSize) CopyColour(_screen, kept);
        else CopyColour(kept, _screen);
        PassIssued?.Invoke("kept for the capture");
        _kept.Keep(camera, _view, _projection, _gathered);
    }

    /// <summary>Whether the capture camera would draw what the kept picture shows (its scene gathered to see).</summary>
    private bool ServedByKept(World world, Camera camera, RenderTexture2D into)
    {
        SetCamera(camera);
        GatherScene(world, camera);
        return _kept.Serves(camera, into.Texture.Width, into.Texture.Height, _view, _projection, _gathered);
    }

    /// <summary>Copies the colour of one target into another, scaled (smoothly) when their sizes differ.</summary>
    private static void CopyColour(RenderTexture2D from, RenderTexture2D to)
    {
        Rlgl.DrawRenderBatchActive();
        int fromWidth = from.Texture.Width, fromHeight = from.Texture.Height, toWidth = to.Texture.Width, toHeight = to.Texture.Height;
        Gl.BindFramebuffer(Gl.ReadFramebuffer, from.Id);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, to.Id);
        int filter = fromWidth == toWidth && fromHeight == toHeight ? Gl.Nearest : Gl.Linear;
        Gl.BlitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, Gl.ColorBufferBit, filter);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private void DrawCamera(World world, Camera camera, RenderTexture2D target)
    {
        ScenesDrawn++;
        if (target.Id == _screen.Id) _screenDrawn = true;
        PassIssued?.Invoke("before the camera");
        // Point sizes are in the camera's pixels; the target may have fewer (the display drawn smaller than the screen).
        _pixelScale = camera.PixelHeight > 0 ? target.Texture.Height / (float)camera.PixelHeight : 1f;
        if (camera.Background is { } picture) UpdateEnvironment(world, camera, picture);
        SetCamera(camera);
        SetFrameLight(world, camera, withEnvironment: false);
        // The shadows first, in their own framebuffer: the background takes them.
        var receiver = DrawsShadows && camera.Background is IShadowedBackground { IsShowing: true } shadowed ? shadowed : null;
        Vector3? lightPosition = _light.MainIsLocal ? new Vector3(_light.LocalPosition[0].X, _light.LocalPosition[0].Y, _light.LocalPosition[0].Z) : null;
        if (receiver is not null) _shadows.Prepare(world, camera, receiver.Room, _light.LightDirection, lightPosition, _meshes, _textures);
        PassIssued?.Invoke("shadow map");
        int stillShadows = receiver is not null ? _shadows.StillVersion : 0;
        bool kept = camera.Background is { } still && KeepsPicture && target.Id == _screen.Id && UseKeptPicture(camera, still, target, stillShadows);
        Raylib.BeginTextureMode(target);
        if (kept)
        {
            _keptPicture.CopyInto(target);
        }
        else
        {
            Raylib.ClearBackground(ToRl(camera.ClearColor));
            Gl.Clear(Gl.StencilBufferBit);
        }
        PassIssued?.Invoke(kept ? "kept picture copied" : "cleared");
        Begin3D();
        GatherScene(world, camera);
        BeginStencilMarks();
        if (camera.Background is { } background)
        {
            // The scene's solid parts first, in the nearer half of the depth range; then the picture behind the scene,
            // in the farther half: it stays behind everything, and the pixels the solid parts cover fail its depth
            // test before they are shaded; then the rest of the scene, blended over the picture.
            Gl.DepthRange(0, 0.5);
            SetFrameLight(world, camera, withEnvironment: true);
            DrawOpaque(solid: true);
            PassIssued?.Invoke("solid models");
            Gl.DepthRange(0.5, 1);
            MarkStencil(KeepsStencil);
            SetFrameLight(world, camera, withEnvironment: false);
            // Without a shadow to take, the picture is drawn by the program without the shadow code.
            _drawingReceiver = receiver is not null && _shadows.HasAny;
            if (!kept) DrawPicture(camera, background);
            else if (_drawingReceiver)
            {
                // On the kept picture, its regions that take shadows, where they are the nearest (the kept depth is
                // theirs); when it holds the still models' shadows, only those that the moved ones' can reach.
                _drawingPicture = _drawingShadowedOnly = true;
                if (stillShadows != 0) _shadows.View = ShadowView.Moved;
                background.DrawBackground(camera, this);
                _shadows.View = ShadowView.All;
                _drawingPicture = _drawingShadowedOnly = false;
            }
            _drawingReceiver = false;
            PassIssued?.Invoke(kept ? "picture's shadowed parts" : "picture");
            Gl.DepthRange(0, 0.5);
            SetFrameLight(world, camera, withEnvironment: true);
            DrawOpaque(solid: false);
        }
        else
        {
            SetFrameLight(world, camera, withEnvironment: true);
            DrawOpaque(solid: null);
        }
        PassIssued?.Invoke("other opaque (points, cut-outs)");
        if (_transparent.Count > 0) DrawTransparent();
        PassIssued?.Invoke("translucent (planes)");
        EndStencilMarks();
        End3D();
        DrawTexts();
        Gl.DepthRange(0, 1);
        PassIssued?.Invoke("texts");
        if (_highlighted.Count > 0)
        {
            Raylib.EndTextureMode();
            DrawOutlines(target);
            Raylib.BeginTextureMode(target);
        }
        Raylib.EndTextureMode();
        PassIssued?.Invoke("outline");
    }

    /// <summary>
    /// The picture behind the scene, its depth first, then its colours where it is the nearest (the depth test lets
    /// equal depths through); it takes the frame's shadows while <see cref="_drawingReceiver"/>.
    /// </summary>
    private void DrawPicture(Camera camera, ICameraBackground background)
    {
        _drawingPicture = true;
        if (DrawsPictureByItsProgram)
        {
            Gl.ColorMask(0, 0, 0, 0);
            _drawingPictureDepth = true;
            background.DrawBackground(camera, this);
            _drawingPictureDepth = false;
            Gl.ColorMask(1, 1, 1, 1);
        }
        background.DrawBackground(camera, this);
        _drawingPicture = false;
    }

    /// <summary>
    /// Whether the frame starts from the kept picture (<see cref="KeptPicture"/>) of what the camera sees now: when the
    /// frame before saw the same and nothing is kept of it yet, it is drawn into the kept target here, without the
    /// shadows (the frame draws those on it), or, with <paramref name="stillShadows"/> nonzero, with the shadows of the
    /// casters that stand still (<see cref="ShadowView.Still"/>; the frame draws those of the moved ones). The light is
    /// the picture's (set before).
    /// </summary>
    private bool UseKeptPicture(Camera camera, ICameraBackground background, RenderTexture2D target, int stillShadows)
    {
        var key = new KeptPicture.Key
        {
            ViewProjection = _viewProjection,
            CameraPosition = _light.CameraPosition,
            LightDirection = _light.LightDirection,
            LightColor = _light.LightColor,
            Ambient = _light.EnvironmentScale,
            EnvironmentMips = _light.EnvironmentMips,
            LinearOutput = _light.LinearOutput ? 1 : 0,
            LocalCount = _light.LocalCount,
            ClearColor = new Vector4(camera.ClearColor.R, camera.ClearColor.G, camera.ClearColor.B, camera.ClearColor.A),
            Width = target.Texture.Width,
            Height = target.Texture.Height,
            PictureVersion = background.PictureVersion,
            ByItsProgram = DrawsPictureByItsProgram ? 1 : 0,
            StillShadows = stillShadows,
        };
        for (int i = 0; i < 9; i++) key.Irradiance[i] = _light.Irradiance[i];
        for (int i = 0; i < FrameLight.LocalSlots; i++)
        {
            key.Locals[3 * i] = _light.LocalPosition[i];
            key.Locals[(3 * i) + 1] = _light.LocalDirection[i];
            key.Locals[(3 * i) + 2] = _light.LocalColor[i];
        }
        if (_keptPicture.Holds(key, background, out bool keepNow)) return true;
        if (!keepNow) return false;
        _drawingReceiver = stillShadows != 0;
        _shadows.View = ShadowView.Still;
        Raylib.BeginTextureMode(_keptPicture.Keep(key, background));
        Raylib.ClearBackground(ToRl(camera.ClearColor));
        Gl.Clear(Gl.StencilBufferBit);
        Begin3D();
        Gl.DepthRange(0.5, 1);
        DrawPicture(camera, background);
        End3D();
        _shadows.View = ShadowView.All;
        _drawingReceiver = false;
        Gl.DepthRange(0, 1);
        Raylib.EndTextureMode();
        return true;
    }

    public void DrawWorldMesh(Mesh mesh, Material material, Matrix4x4 localToWorld)
    {
        // Over the kept picture only what takes the shadows is drawn again.
        if (_drawingShadowedOnly && !TakesShadows(mesh, material)) return;
        if (_drawingPictureDepth) DrawPictureDepth(mesh, material, localToWorld);
        else DrawMesh(mesh, material, localToWorld, neverDiscards: NeverDiscards(mesh, material));
    }

    /// <summary>
    /// The depth of a part of the picture that its program draws (solid, lit, one-sided), by the same vertex stage;
    /// other parts write no depth before their colour pass.
    /// </summary>
    private void DrawPictureDepth(Mesh mesh, Material material, Matrix4x4 localToWorld)
    {
        if (material.Shader != ShaderKind.Lit || !NeverDiscards(mesh, material) || !SuitsPictureProgram(material) || _meshes.Get(mesh) is not { } gpu) return;
        var program = _pictureDepthProgram ??= new MeshProgram(ShaderSources.ShadowDepthFragment, vertexSource: PictureShaderSources.Vertex);
        Rlgl.EnableShader(program.Id);
        program.SetTransforms(localToWorld, _viewProjection);
        Rlgl.EnableBackfaceCulling();
        GpuMeshCache.ApplyDefaults(gpu);
        Rlgl.EnableVertexArray(gpu.Vao);
        Gl.DrawElements(Gl.Triangles, gpu.IndexCount, Gl.UnsignedInt, 0);
        Stats.Drew(gpu.IndexCount / 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// A mesh of the picture behind the scene. While it takes the frame's shadows, its regions that no shadow reaches
    /// (<see cref="FrameShadows.MayDarken"/>) are drawn in one call by the program without the shadow code and the
    /// others in one by the receiver's: the shadow taps and contact loop are the dearest part of a picture pixel,
    /// and most of the room lies far from the models.
    /// </summary>
    public void DrawPictureMesh(Mesh mesh, Material material, ReadOnlySpan<PictureRegion> regions)
    {
        if (!_drawingReceiver || _drawingPictureDepth || regions.IsEmpty)
        {
            DrawWorldMesh(mesh, material, Matrix4x4.Identity);
            return;
        }
        _plainRuns.Clear();
        _shadowedRuns.Clear();
        foreach (var region in regions) (_shadows.MayDarken(region.Min, region.Max, region.FacesUp) ? _shadowedRuns : _plainRuns).Add(region.FirstIndex, region.IndexCount);
        if (_plainRuns.Count > 0 && !_drawingShadowedOnly)
        {
            _drawingReceiver = false;
            _drawRuns = _plainRuns;
            DrawWorldMesh(mesh, material, Matrix4x4.Identity);
            _drawingReceiver = true;
        }
        if (_shadowedRuns.Count > 0)
        {
            _drawRuns = _shadowedRuns;
            DrawWorldMesh(mesh, material, Matrix4x4.Identity);
        }
        _drawRuns = null;
    }

    public void DrawCanvas(World world, Canvas canvas)
    {
        PassIssued?.Invoke("before the canvases");
        BeginScreen2D(world);
        _canvas.Draw(canvas, world.Screen.Height);
        EndScreen2D();
        PassIssued?.Invoke("canvases");
    }

    public void DrawOverlay(World world, OverlayPainter overlay)
    {
        if (overlay.Labels.Count == 0) return;
        PassIssued?.Invoke("before the overlay");
        BeginScreen2D(world);
        _canvas.DrawOverlay(overlay);
        EndScreen2D();
        PassIssued?.Invoke("overlay");
    }

    /// <summary>2D drawing into the display in the screen's pixel units, whatever size the display is drawn at.</summary>
    private void BeginScreen2D(World world)
    {
        ClearScreenIfUndrawn();
        Raylib.BeginTextureMode(_screen);
        if (_screen.Texture.Height != world.Screen.Height) Raylib.BeginMode2D(new Camera2D { Zoom = _screen.Texture.Height / (float)world.Screen.Height });
    }

    private void EndScreen2D()
    {
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
    }

    public void EndFrame(World world)
    {
        ClearScreenIfUndrawn();
        _meshes.EndFrame();
        _spareTargets.EndFrame();
    }

    /// <summary>The form the outline is drawn in (the context's version chose it).</summary>
    internal OutlinePass.Form OutlineForm => _outline.ChosenForm;

    /// <summary>Draws the outline in the given form from now on (tests draw both on one GL).</summary>
    internal void UseOutlineForm(OutlinePass.Form form)
    {
        _outline.Dispose();
        _outline = new OutlinePass(form);
    }

    public int CreateRenderTarget(EngineRenderTexture texture)
    {
        var target = _spareTargets.Take(texture.Width, texture.Height);
        Rlgl.TextureParameters(target.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(target.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        _targets[(int)target.Texture.Id] = target;
        return (int)target.Texture.Id;
    }

    public void ReleaseRenderTarget(EngineRenderTexture texture)
    {
        if (_targets.Remove(texture.NativeId, out var target)) _spareTargets.Give(target);
    }

    private void UnloadTarget(RenderTexture2D target)
    {
        _outline.Forget(target);
        StencilTarget.Unload(target);
    }

    public void ReadPixels(EngineRenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        var target = _screen;
        if (source is not null && (!source.IsCreated || !_targets.TryGetValue(source.NativeId, out target)))
        {
            rgba.Clear();
            return;
        }
        ReadTarget(target, x, y, width, height, rgba);
    }

    /// <summary>The read through a pixel-pack buffer: the GPU copies while the frame goes on (see <see cref="GlPixelReadback"/>).</summary>
    public PixelReadback BeginReadPixels(EngineRenderTexture? source, int x, int y, int width, int height, byte[] rgba)
    {
        var target = _screen;
        bool known = source is null || (source.IsCreated && _targets.TryGetValue(source.NativeId, out target));
        if (known && GlPixelReadback.TryStart(target, x, y, width, height, rgba) is { } readback)
        {
            PassIssued?.Invoke("read-back started");
            return readback;
        }
        ReadPixels(source, x, y, width, height, rgba);
        return PixelReadback.Done;
    }

    /// <summary>Reads a render texture by its native id (the host's video recorder); false when there is none.</summary>
    public bool TryReadTexture(int nativeId, out int width, out int height, ref byte[] rgba)
    {
        width = height = 0;
        if (!_targets.TryGetValue(nativeId, out var target)) return false;
        width = target.Texture.Width;
        height = target.Texture.Height;
        if (rgba.Length < width * height * 4) rgba = new byte[width * height * 4];
        ReadTarget(target, 0, 0, width, height, rgba.AsSpan(0, width * height * 4));
        return true;
    }

    private static void ReadTarget(RenderTexture2D target, int x, int y, int width, int height, Span<byte> rgba)
    {
        rgba.Clear();
        int x0 = Math.Max(x, 0), y0 = Math.Max(y, 0);
        int x1 = Math.Min(x + width, target.Texture.Width), y1 = Math.Min(y + height, target.Texture.Height);
        if (x1 <= x0 || y1 <= y0 || rgba.Length < width * height * 4) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        Gl.PixelStore(Gl.PackAlignment, 1);
        Gl.PixelStore(Gl.PackRowLength, width);
        fixed (byte* start = rgba)
        {
            byte* at = start + (((y0 - y) * width) + (x0 - x)) * 4;
            Gl.ReadPixels(x0, y0, x1 - x0, y1 - y0, Gl.Rgba, Gl.UnsignedByte, at);
        }
        Gl.PixelStore(Gl.PackRowLength, 0);
        Gl.PixelStore(Gl.PackAlignment, 4);
        Rlgl.DisableFramebuffer();
    }

    private void SetCamera(Camera camera)
    {
        _view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        _projection = GlPerspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
        _viewProjection = _view * _projection;
    }

    /// <summary>GL's perspective projection (camera looking down −Z, depth −1 to 1), in row-vector form.</summary>
    public static Matrix4x4 GlPerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// Gathers what the camera draws of the scene: opaque meshes, to be drawn nearest first, so that the depth test
    /// spares the hidden parts their shading (placed models stand in front of each other); translucent ones, to be
    /// drawn farthest first; 3D texts; highlighted objects. Opaque untextured triangle meshes are
    /// drawn in batches, one per top-level object and look (<see cref="MeshBatcher"/>), but for big ones; the other
    /// opaque parts of one object that share a material (textured ones) in one batch of that material. Triangle
    /// meshes and batches out of the camera's view are not drawn (<see cref="ViewCulling"/>).
    /// <para>
    /// While an object is highlighted, the draws mark the stencil for its outline: a highlighted object's meshes
    /// write 1 + the index of its colour wherever they pass the depth test, an occluder's write 0 there, anything
    /// else leaves the stencil as it is. So the stencil ends holding each highlighted object's pixels that no
    /// occluder hides. Opaque draws that mark go before those that do not, so that nothing else (feature points,
    /// say) has written the depth that a highlighted mesh is tested against. The picture behind the scene marks
    /// nothing.
    /// </para>
    /// </summary>
    private void GatherScene(World world, Camera camera)
    {
        _opaque.Clear();
        _transparent.Clear();
        _texts.Clear();
        _highlighted.Clear();
        _highlightColors.Clear();
        _gathered.Clear();
        _batches.Begin();
        var eye = camera.Transform.Position;
        world.FindComponents(_renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsVisible || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            if (renderer is TextMesh text)
            {
                if (text.Text.Length > 0) _texts.Add(text);
                _gathered.Add(new GatheredDraw(text, text.Text, text.SharedMaterial, text.Transform.LocalToWorldMatrix, KeepsStencil));
                continue;
            }
            if (renderer is not MeshRenderer meshRenderer || meshRenderer.Filter?.SharedMesh is not { } mesh) continue;
            var material = meshRenderer.SharedMaterial ?? DefaultMaterial;
            int stencil = StencilOf(meshRenderer);
            _gathered.Add(new GatheredDraw(meshRenderer, mesh, material, renderer.Transform.LocalToWorldMatrix, stencil));
            int? batchLook = material.IsTransparent ? null : BatchLook(mesh, material);
            bool joinsMaterial = batchLook is null && JoinsPartsOfAMaterial && !material.IsTransparent && MeshBatcher.CanJoin(mesh, MaxBatchedVertices);
            // A mesh drawn alone is left out when out of view, if it is a triangle mesh (whose bounds are at hand; a
            // point cloud's would be copied out). Batched ones are left out as a whole batch, below: a batch whose
            // members came and went with the view would be built again and again.
            if (batchLook is null && !joinsMaterial && mesh.Topology == MeshTopology.Triangles && ViewCulling.IsOutside(mesh.Bounds, renderer.Transform.LocalToWorldMatrix * _viewProjection)) continue;
            // Marking and unmarking parts of one object go into batches of their own (the kind is part of the look).
            int kind = stencil < 0 ? 0 : stencil == 0 ? 1 : 2;
            if (material.IsTransparent)
            {
                _transparent.Add((meshRenderer, Vector3.DistanceSquared(eye, WorldCenter(mesh, renderer.Transform.LocalToWorldMatrix)), stencil));
            }
            else if (batchLook is { } look)
            {
                _batches.Add(meshRenderer, mesh, material.Color, look + BatchMaterials.Length * kind, MeshBatcher.RootOf(renderer.Transform)).Tag = stencil;
            }
            else if (joinsMaterial)
            {
                _batches.AddPart(meshRenderer, mesh, material, kind, MeshBatcher.RootOf(renderer.Transform)).Tag = stencil;
            }
            else
            {
                _opaque.Add(new OpaqueDraw(mesh, material, renderer.Transform.LocalToWorldMatrix, Vector3.DistanceSquared(eye, renderer.Transform.Position), NeverDiscards(mesh, material), stencil));
            }
        }
        _batches.End();
        foreach (var batch in _batches.Touched)
        {
            if (!batch.IsJoined)
            {
                foreach (var part in batch.Parts) AddAlone(part.Mesh, batch.Material!, part.Renderer.Transform, eye, batch.Tag);
                continue;
            }
            if (ViewCulling.IsOutside(batch.Mesh.Bounds, batch.Root.LocalToWorldMatrix * _viewProjection)) continue;
            var material = batch.Material ?? BatchMaterials[batch.Look % BatchMaterials.Length];
            bool neverDiscards = batch.Material is null ? batch.IsOpaque : NeverDiscards(batch.Mesh, material);
            // The batches of one model sort by where their parts are (a sofa's cushions before the frame behind
            // them), not by the model's origin that they share: nearest first spares the hidden pixels their shading.
            var toWorld = batch.Root.LocalToWorldMatrix;
            _opaque.Add(new OpaqueDraw(batch.Mesh, material, toWorld, Vector3.DistanceSquared(eye, WorldCenter(batch.Mesh, toWorld)), neverDiscards, batch.Tag));
        }
        _opaque.Sort(_nearestFirst);
    }

    /// <summary>An opaque triangle mesh drawn alone, unless it is out of view.</summary>
    private void AddAlone(Mesh mesh, Material material, Transform transform, Vector3 eye, int stencil)
    {
        var model = transform.LocalToWorldMatrix;
        if (ViewCulling.IsOutside(mesh.Bounds, model * _viewProjection)) return;
        _opaque.Add(new OpaqueDraw(mesh, material, model, Vector3.DistanceSquared(eye, transform.Position), NeverDiscards(mesh, material), stencil));
    }

    /// <summary>While highlighted objects are drawn, the stencil is marked with what each draw writes (<see cref="MarkStencil"/>).</summary>
    private void BeginStencilMarks()
    {
        _marksStencil = _highlighted.Count > 0;
        if (!_marksStencil) return;
        Gl.Enable(Gl.StencilTest);
        Gl.StencilMask(0xFF);
        _stencil = int.MinValue;
    }

    private void EndStencilMarks()
    {
        if (_marksStencil) Gl.Disable(Gl.StencilTest);
        _marksStencil = false;
    }

    /// <summary>
    /// The opaque meshes: only the solid ones (lit, never discarded: every pixel they cover is theirs, whatever is
    /// drawn behind them later), only the others, or all (null).
    /// </summary>
    private void DrawOpaque(bool? solid)
    {
        foreach (var draw in _opaque)
        {
            if (solid is { } wanted && wanted != (draw.NeverDiscards && draw.Material.Shader == ShaderKind.Lit)) continue;
            MarkStencil(draw.Stencil);
            DrawMesh(draw.Mesh, draw.Material, draw.Model, neverDiscards: draw.NeverDiscards);
            if (NamesEachDraw) PassIssued?.Invoke($"  {draw.Mesh.Name} / {draw.Material.Name} ({draw.Mesh.VertexCount} vertices)");
        }
    }

    /// <summary>The stencil a renderer's draws write: 1 + its highlight colour's index, 0 for an occluder, else none.</summary>
    private int StencilOf(MeshRenderer renderer)
    {
        if (renderer.SceneObject.GetComponentInParent<OutlineHighlight>() is not { } highlight) return KeepsStencil;
        if (highlight.IsHighlighted)
        {
            _highlighted.Add(renderer);
            int index = _highlightColors.IndexOf(highlight.HighlightColor);
            if (index < 0)
            {
                index = _highlightColors.Count;
                _highlightColors.Add(highlight.HighlightColor);
            }
            return 1 + index;
        }
        return highlight.IsOccluder ? 0 : KeepsStencil;
    }

    /// <summary>Sets what the next draws write into the stencil (while it is being marked).</summary>
    private void MarkStencil(int stencil)
    {
        if (!_marksStencil || stencil == _stencil) return;
        _stencil = stencil;
        if (stencil == KeepsStencil)
        {
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
            return;
        }
        Gl.StencilFunc(Gl.Always, stencil, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
    }

    private void DrawTransparent()
    {
        _transparent.Sort(_farthestFirst);
        Rlgl.DisableDepthMask();
        int runs = 0;
        for (int i = 0; i < _transparent.Count;)
        {
            int end = i;
            while (end < _transparent.Count && _transparent[end].Stencil == KeepsStencil && JoinsRun(_transparent[end].Renderer)) end++;
            if (end - i >= 2)
            {
                MarkStencil(KeepsStencil);
                if (_runs.Count == runs) _runs.Add(new TranslucentRun());
                var run = _runs[runs++];
                run.Begin();
                for (int k = i; k < end; k++)
                {
                    var part = _transparent[k].Renderer;
                    run.Add(part.Filter!.SharedMesh!, part.SharedMaterial!, part.Transform.LocalToWorldMatrix);
                }
                run.End();
                DrawMesh(run.Mesh, RunMaterial, Matrix4x4.Identity, gridNormalFromVertex: true);
                i = end;
                continue;
            }
            var (renderer, _, stencil) = _transparent[i];
            MarkStencil(stencil);
            DrawMesh(renderer.Filter!.SharedMesh!, renderer.SharedMaterial ?? DefaultMaterial, renderer.Transform.LocalToWorldMatrix);
            i++;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>The world position of the centre of a mesh's bounds: blended parts sort by it, back to front.</summary>
    private static Vector3 WorldCenter(Mesh mesh, Matrix4x4 localToWorld) => Vector3.Transform((mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f, localToWorld);

    private static bool JoinsRun(MeshRenderer renderer) => renderer.SharedMaterial is { } material && TranslucentRun.CanJoin(renderer.Filter!.SharedMesh!, material);

    /// <summary>Whether a mesh of the picture takes the frame's shadows when drawn (by the picture's or the receiver's program).</summary>
    private static bool TakesShadows(Mesh mesh, Material material) => material.Shader == ShaderKind.Lit && NeverDiscards(mesh, material);

    /// <summary>
    /// Whether the full program would never discard a fragment of the mesh: lit opaque triangles (their alpha is
    /// ignored), or unlit triangles, not cut out, without texture or vertex colours in an opaque colour.
    /// </summary>
    internal static bool NeverDiscards(Mesh mesh, Material material) =>
        mesh.Topology == MeshTopology.Triangles
        && (material.Shader == ShaderKind.Lit
            ? material.AlphaMode == AlphaMode.Opaque
            : material.Shader == ShaderKind.Unlit && material.AlphaMode != AlphaMode.Mask && material.MainTexture is null && mesh.Colors is null && material.Color.A > 0.004f);

    /// <summary>
    /// Meshes of more vertices are drawn alone: their vertices cost far more than a draw call, and alone each is
    /// left out when it is out of view (joined, it would be copied into the batch and drawn with the rest).
    /// </summary>
    public const int MaxBatchedVertices = 16_384;

    /// <summary>The batch look of an opaque mesh (index into the batch materials), or null when it is drawn alone.</summary>
    private static int? BatchLook(Mesh mesh, Material material)
    {
        if (mesh.Skin is not null) return null;
        if (mesh.Topology != MeshTopology.Triangles || material.MainTexture is not null || material.HasSurfaceDetail || mesh.VertexCount == 0 || mesh.IndexCount == 0) return null;
        if (mesh.VertexCount > MaxBatchedVertices) return null;
        int sided = material.DoubleSided ? 1 : 0;
        return material.Shader switch
        {
            ShaderKind.Lit => sided,
            ShaderKind.Unlit => 2 + sided,
            _ => null,
        };
    }

    private static readonly Material DefaultMaterial = new(ShaderKind.Lit);

    private void DrawMesh(Mesh mesh, Material material, Matrix4x4 model, bool neverDiscards = false, bool gridNormalFromVertex = false)
    {
        var gpu = _meshes.Get(mesh);
        if (gpu is null) return;
        int mode = material.Shader switch
        {
            ShaderKind.Unlit => MeshProgram.ModeUnlit,
            ShaderKind.PlaneGrid => MeshProgram.ModePlaneGrid,
            ShaderKind.Points => MeshProgram.ModePoints,
            _ => MeshProgram.ModeLit,
        };
        if (gpu.Topology == MeshTopology.Points && mode == MeshProgram.ModeLit) mode = MeshProgram.ModeUnlit;
        if (gridNormalFromVertex && mode == MeshProgram.ModePlaneGrid) mode = MeshProgram.ModePlaneGridRun;
        var color = material.Color;
        var plane = material.GetVector("_PlaneNormal");

        // The receiver's program takes the picture's opaque lit parts (a part that may discard would be drawn unshadowed).
        var skin = mesh.Skin;
        bool full = !neverDiscards || mode is not (MeshProgram.ModeLit or MeshProgram.ModeUnlit);
        var program = skin is not null
            ? full ? _skinnedProgram ??= new MeshProgram(ShaderSources.MeshFragment, skinned: true) : _skinnedOpaqueProgram ??= new MeshProgram(ShaderSources.MeshOpaqueFragment, skinned: true)
            : full ? mode == MeshProgram.ModeLit ? _program
                : material.MainTexture is null ? _untexturedUnlitProgram ??= new MeshProgram(ShaderSources.MeshUntexturedUnlitFragment)
                : _unlitProgram ??= new MeshProgram(ShaderSources.MeshUnlitFragment)
            : _drawingReceiver && mode == MeshProgram.ModeLit ? _receiverProgram ??= new MeshProgram(ShaderSources.MeshReceiverFragment)
            : null;
        if (mode == MeshProgram.ModePoints && gpu.Topology == MeshTopology.Points && skin is null && material.MainTexture is null && DrawsPointsByTheirProgram) program = PointProgram(gpu.HasColors);
        // The textures before the program: a texture's first upload flushes the drawing library's batch, which
        // leaves no program in use.
        BindSurface(material, mode == MeshProgram.ModeLit);
        if (_drawingPicture && DrawsPictureByItsProgram && neverDiscards && mode == MeshProgram.ModeLit && SuitsPictureProgram(material)) program = PictureProgram(textured: (_look.Has & 1) != 0, _drawingReceiver);
        // An opaque mesh's program reads the texture slots its material fills, and no other.
        program ??= _opaquePrograms.For(UsesProgramVariants
            ? OpaqueVariant.Of(mode == MeshProgram.ModeLit, _look, gpu.HasColors, _light.OthersDrawn(drawsMainFromItsPlace: false))
            : OpaqueVariant.General(_look.Has & MeshProgram.SlotBits));
        Rlgl.EnableShader(program.Id);
        program.SetTransforms(model, _viewProjection);
        if (skin is not null) program.SetJoints(skin.JointMatrices);
        program.SetLook(mode, new Vector4(color.R, color.G, color.B, color.A), new Vector3(plane.X, plane.Y, plane.Z), material.PointSize * _pixelScale);
        if (!_lightSetFor.TryGetValue(program, out int stamp) || stamp != _lightStamp)
        {
            program.SetLight(_light);
            _lightSetFor[program] = _lightStamp;
        }
        program.SetSurface(_look);
        program.SetShadows(_drawingReceiver ? _shadows : null);
        bool cull = !material.DoubleSided && gpu.Topology == MeshTopology.Triangles && mode is not (MeshProgram.ModePlaneGrid or MeshProgram.ModePlaneGridRun);
        if (cull) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        uint primitive = gpu.Topology switch
        {
            MeshTopology.Points => Gl.Points,
            MeshTopology.Lines => Gl.Lines,
            _ => Gl.Triangles,
        };
        GpuMeshCache.ApplyDefaults(gpu);
        Rlgl.EnableVertexArray(gpu.Vao);
        int drawn = _drawRuns?.Draw(primitive) ?? gpu.IndexCount;
        if (_drawRuns is null) Gl.DrawElements(primitive, gpu.IndexCount, Gl.UnsignedInt, 0);
        Stats.Drew(gpu.Topology == MeshTopology.Triangles ? drawn / 3 : 0);
        Rlgl.DisableVertexArray();
        UnbindSurface();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The program of the picture's opaque lit parts without surface detail (see <see cref="PictureShaderSources"/>):
    /// with a base colour texture or not, taking the frame's shadows or not.
    /// </summary>
    private MeshProgram PictureProgram(bool textured, bool receivesShadows)
    {
        int use = (textured ? 1 : 0) | (receivesShadows ? 2 : 0);
        return _picturePrograms[use] ??= new MeshProgram(PictureShaderSources.Fragment(textured, receivesShadows), vertexSource: PictureShaderSources.Vertex);
    }


    private MeshProgram PointProgram(bool vertexColors) =>
        _pointPrograms[vertexColors ? 1 : 0] ??= new MeshProgram(PointShaderSources.Fragment(vertexColors), vertexSource: PointShaderSources.Vertex(vertexColors));

    /// <summary>Whether the picture's program draws a material as the mesh program would: one-sided, no texture but the base colour's.</summary>
    internal static bool SuitsPictureProgram(Material material) =>
        !material.DoubleSided && material.MetallicRoughnessTexture is null && material.NormalTexture is null
        && material.OcclusionTexture is null && material.EmissiveTexture is null;

    /// <summary>
    /// Binds the material's textures to their units with their samplers (lit: every slot; otherwise the base
    /// colour alone) and the environment's, and fills the surface uniforms. Unlit colours are display values, so
    /// their textures are read as stored; lit base-colour and emissive textures are decoded from sRGB.
    /// </summary>
    private void BindSurface(Material material, bool lit)
    {
        var look = _look;
        look.Has = 0;
        // Lit and unlit parts alike cut at a MASK's cutoff.
        look.AlphaMode = (int)material.AlphaMode;
        look.AlphaCutoff = material.AlphaCutoff;
        // Every texture is uploaded before any is bound: an upload works on unit 0.
        _textures.Get(material.MainTexture, srgb: lit);
        if (lit)
        {
            _textures.Get(material.MetallicRoughnessTexture);
            _textures.Get(material.NormalTexture);
            _textures.Get(material.OcclusionTexture);
            _textures.Get(material.EmissiveTexture, srgb: true);
        }
        BindSlot(0, material.MainTexture, material.MainTextureMapping, srgb: lit);
        if (lit)
        {
            BindSlot(1, material.MetallicRoughnessTexture, material.MetallicRoughnessMapping, srgb: false);
            BindSlot(2, material.NormalTexture, material.NormalMapping, srgb: false);
            BindSlot(3, material.OcclusionTexture, material.OcclusionMapping, srgb: false);
            BindSlot(4, material.EmissiveTexture, material.EmissiveMapping, srgb: true);
            look.Metallic = material.Metallic;
            look.Roughness = material.Roughness;
            look.NormalScale = material.NormalScale;
            look.OcclusionStrength = material.OcclusionStrength;
            look.Emissive = ToVector(material.Emissive);
            if (_lightEnvironment is { } environment)
            {
                look.Has |= MeshProgram.HasEnvironment;
                Rlgl.ActiveTextureSlot(MeshProgram.EnvironmentUnit);
                Gl.BindTexture(Gl.TextureCubeMap, environment);
            }
            Rlgl.ActiveTextureSlot(MeshProgram.BrdfUnit);
            Gl.BindTexture(Gl.Texture2D, _brdfTable);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void BindSlot(int slot, EngineTexture? texture, TextureMapping mapping, bool srgb)
    {
        var gpu = _textures.Get(texture, srgb);
        Rlgl.ActiveTextureSlot(slot);
        if (gpu is not { } bound)
        {
            // Unit 0 always holds a texture (white), so that GL never reads an incomplete one.
            if (slot == 0) Gl.BindTexture(Gl.Texture2D, Rlgl.GetTextureIdDefault());
            return;
        }
        Gl.BindTexture(Gl.Texture2D, bound.Texture.Id);
        Gl.BindSampler((uint)slot, _textures.Sampler(mapping.Sampler));
        _look.Has |= 1 << slot;
        _look.TexCoordSets[slot] = mapping.TexCoord;
        (_look.UvRow0[slot], _look.UvRow1[slot]) = mapping.SampleMatrix(topRowFirst: !bound.BottomRowFirst);
    }

    /// <summary>Leaves the units as the drawing library expects them: no sampler objects, nothing bound.</summary>
    private void UnbindSurface()
    {
        for (int slot = MeshProgram.BrdfUnit; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            if (slot < MeshProgram.SlotCount) Gl.BindSampler((uint)slot, 0);
            Gl.BindTexture(Gl.Texture2D, 0);
            if (slot == MeshProgram.EnvironmentUnit) Gl.BindTexture(Gl.TextureCubeMap, 0);
        }
    }

    /// <summary>The GL cube map of the environment's pre-filtered light, once a capture saw light.</summary>
    private uint? _environment;

    /// <summary>The cube map the current light reads (none for the picture behind the scene).</summary>
    private uint? _lightEnvironment;
    private readonly EnvironmentCapture _capture = new();
    private ICameraBackground? _capturedPicture;
    private int _capturedVersion;

    private static void Begin3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.FrontFace(Gl.Clockwise);
    }

    private static void End3D()
    {
        Gl.FrontFace(Gl.CounterClockwise);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>3D text through the 2D batch under the camera's matrices, glyph y running down the text's −Y.</summary>
    private void DrawTexts()
    {
        if (_texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var text in _texts)
        {
            float k = text.CharacterSize / Text.LineHeight(TextFontPixels);
            var model = Matrix4x4.CreateScale(k, -k, k) * text.Transform.LocalToWorldMatrix;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(model));
            Text.DrawAtOrigin(text.Text, TextFontPixels, text.Anchor, ToRl(text.Color));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The outline: the highlighted objects' pixels that no occluder hides are the marks the main pass left in the
    /// stencil (<see cref="GatherScene"/>); one edge pass draws their colour just outside them, without drawing a mesh
    /// again. It reads many marks per pixel, so it covers only the screen rectangle of the highlighted meshes' bounds
    /// widened by the edge's reach: no pixel outside it is near a mark.
    /// </summary>
    private void DrawOutlines(RenderTexture2D target)
    {
        int width = target.Texture.Width, height = target.Texture.Height;
        var area = OutlineArea.Empty;
        foreach (var renderer in _highlighted)
        {
            if (renderer.Filter?.SharedMesh is { } mesh) area = area.Union(OutlineArea.Of(mesh.Bounds, renderer.Transform.LocalToWorldMatrix * _viewProjection, width, height));
        }
        var rect = area.Widened(OutlineArea.EdgeReach).ClampedTo(width, height);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        _outline.Draw(target, rect, _highlightColors);
    }

    public static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        _meshBuffers.Dispose();
        _textures.Dispose();
        _program.Dispose();
        _unlitProgram?.Dispose();
        _untexturedUnlitProgram?.Dispose();
        _opaquePrograms.Dispose();
        _receiverProgram?.Dispose();
        foreach (var points in _pointPrograms) points?.Dispose();
        foreach (var picture in _picturePrograms) picture?.Dispose();
        _pictureDepthProgram?.Dispose();
        _skinnedProgram?.Dispose();
        _skinnedOpaqueProgram?.Dispose();
        _outline.Dispose();
        _kept.Dispose();
        _spareTargets.Dispose();
        _capture.Dispose();
        _shadows.Dispose();
        _keptPicture.Dispose();
        foreach (var target in _targets.Values) UnloadTarget(target);
        UnloadTarget(_screen);
    }
}
