using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.App.Window;
using ARPreview.Engine.Core;
using ARPreview.Engine.Highlight;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = ARPreview.Engine.Rendering.Color;
using EngineMaterial = ARPreview.Engine.Rendering.Material;
using EngineMesh = ARPreview.Engine.Rendering.Mesh;
using EngineTexture = ARPreview.Engine.Rendering.Texture;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// The peer of the window's draw: a scene's meshes drawn by the drawing library's GL layer directly, with no scene
/// graph. At set-up every visible mesh is uploaded once as the window uploads it (<see cref="GpuMeshCache"/>: a
/// buffer an attribute and 32-bit indices, where the library's own mesh upload has 16-bit ones), and its world
/// matrix, program, uniforms and textures are worked out once into a flat list; each draw then walks that list: the camera picture (the room, taking the
/// window's shadow map, drawn as the window draws it: its depth first, its regions out of every shadow without the shadow code), the opaque meshes, the points, the translucent planes back to front, and the outline of
/// the selected model, with the window's programs (<see cref="MeshProgram"/>), light, GL states and outline pass
/// (from the marks that the draws leave in the stencil, as the window's). The light is the window device's of the same camera (its captured environment, its BRDF table),
/// so both sides shade alike: what differs is only how the meshes reach GL.
/// </summary>
internal sealed unsafe class DirectRaylibScene : IDisposable
{
    private readonly List<Item> _room = [];
    private readonly List<Item> _opaque = [];
    private readonly List<Item> _transparent = [];
    private readonly List<Item> _points = [];
    private readonly List<Item> _highlighted = [];
    private readonly List<EngineColor> _highlightColors = [];
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new(static _ => null);
    private readonly MeshProgram _program = new(ShaderSources.MeshFragment);
    private readonly MeshProgram _unlitProgram = new(ShaderSources.MeshUnlitFragment);
    // As the window's: the opaque meshes' programs by the texture slots they read.
    private readonly OpaquePrograms _opaquePrograms = new();
    private readonly MeshProgram _receiverProgram = new(ShaderSources.MeshReceiverFragment);
    // The picture's programs, by use as the window's (bit 0: textured, bit 1: takes the shadows); null when the device draws the picture by the mesh program.
    private readonly MeshProgram?[]? _picturePrograms;
    private MeshProgram? _pictureDepthProgram;
    private readonly IndexRuns _plainRuns = new(), _shadowedRuns = new();
    private readonly OutlinePass _outline = new();
    private readonly FrameLight _roomLight = new();
    private readonly FrameLight _sceneLight = new();
    private readonly uint? _environment;
    private readonly uint _brdf;
    private readonly FrameShadows? _shadows;
    private readonly RenderTexture2D _target;
    private readonly Matrix4x4 _viewProjection;
    private readonly int _width, _height;
    private FrameLight? _lightSet;
    private MeshProgram? _lightSetFor;

    private sealed record GpuArrays(GpuMeshCache.GpuMesh Gpu, uint Primitive);

    /// <summary>One draw: its arrays, matrix, program inputs and textures, worked out at set-up.</summary>
    private sealed class Item
    {
        public required GpuArrays Mesh { get; init; }
        public required Matrix4x4 Model { get; init; }
        public required int Mode { get; init; }
        public required Vector4 Color { get; init; }
        public Vector3 PlaneNormal { get; init; }
        public float PointSize { get; init; }
        public bool Cull { get; init; }
        public bool NeverDiscards { get; init; }
        public bool Lit { get; init; }

        /// <summary>Whether the picture's program would draw it (as the window decides).</summary>
        public bool SuitsPicture { get; init; }

        /// <summary>A room part's regions, drawn with or without the shadow code as the window draws them.</summary>
        public PictureRegion[]? Regions { get; set; }

        /// <summary>Lit and never discarded: the window draws these before the room.</summary>
        public bool IsSolid => Lit && NeverDiscards;
        public (Vector3 Min, Vector3 Max) Bounds { get; init; }
        /// <summary>What the draw writes into the stencil: 1 + a highlight colour's index, 0 (an occluder), or −1 (nothing).</summary>
        public int Stencil { get; set; } = -1;
        public SurfaceLook Look { get; } = new();
        public List<(int Slot, uint Texture, uint Sampler)> Textures { get; } = [];
    }

    public DirectRaylibScene(HeavyScene scene, RaylibDrawingDevice device)
        : this(scene.World, scene.MainCamera, scene.Platform.Room, device, HeavyScene.Width, HeavyScene.Height)
    {
    }

    /// <summary>
    /// The visible meshes of <paramref name="world"/> as <paramref name="camera"/> sees them, over the picture of
    /// <paramref name="room"/>, in the light that <paramref name="device"/> (which has drawn the camera) draws them in.
    /// </summary>
    public DirectRaylibScene(World world, Camera camera, ArPlatform.Room room, RaylibDrawingDevice device, int width, int height)
    {
        (_width, _height) = (width, height);
        _target = StencilTarget.Load(width, height);
        var view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        _viewProjection = view * RaylibDrawingDevice.GlPerspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
        device.FillLight(_roomLight, world, camera, withEnvironment: false);
        device.FillLight(_sceneLight, world, camera, withEnvironment: true);
        _environment = device.EnvironmentCubeMap;
        _brdf = device.BrdfTable;
        bool shadowed = device.DrawsShadows && camera.Background is IShadowedBackground { IsShowing: true };
        _shadows = shadowed ? device.Shadows : null;
        if (device.DrawsPictureByItsProgram) _picturePrograms = new MeshProgram?[4];

        // As the window: the room's picture goes through the picture's program, taking the shadows when the frame has any.
        foreach (var part in RoomPicture.Build(room).Parts)
        {
            var item = ItemOf(part.Mesh, part.Material, Matrix4x4.Identity);
            item.Regions = part.Regions;
            _room.Add(item);
        }
        var eye = camera.Transform.Position;
        var transparent = new List<(Item Item, float Distance)>();
        var opaque = new List<(Item Item, float Distance)>();
        foreach (var renderer in world.FindComponents<MeshRenderer>())
        {
            if (!renderer.IsVisible || renderer.Filter?.SharedMesh is not { VertexCount: > 0 } mesh || mesh.Indices.Length == 0) continue;
            var material = renderer.SharedMaterial ?? new EngineMaterial(ShaderKind.Lit);
            var item = ItemOf(mesh, material, renderer.Transform.LocalToWorldMatrix);
            if (renderer.SceneObject.GetComponentInParent<OutlineHighlight>() is { } highlight)
            {
                if (highlight.IsHighlighted)
                {
                    if (!_highlightColors.Contains(highlight.HighlightColor)) _highlightColors.Add(highlight.HighlightColor);
                    item.Stencil = 1 + _highlightColors.IndexOf(highlight.HighlightColor);
                    _highlighted.Add(item);
                }
                else if (highlight.IsOccluder)
                {
                    item.Stencil = 0;
                }
            }
            if (mesh.Topology == MeshTopology.Points) _points.Add(item);
            else if (material.IsTransparent) transparent.Add((item, Vector3.DistanceSquared(eye, renderer.Transform.Position)));
            else opaque.Add((item, Vector3.DistanceSquared(eye, renderer.Transform.Position)));
        }
        // As the window: opaque nearest first (those that mark the stencil before the rest), translucent farthest first.
        _opaque.AddRange(opaque.OrderBy(static t => t.Item.Stencil < 0).ThenBy(static t => t.Distance).Select(static t => t.Item));
        _transparent.AddRange(transparent.OrderByDescending(static t => t.Distance).Select(static t => t.Item));
    }

    public int DrawCalls => _room.Count + _opaque.Count + _points.Count + _transparent.Count + (_highlighted.Count > 0 ? 1 : 0);

    public Raylib_cs.Texture2D Picture => _target.Texture;

    /// <summary>One frame's 3D drawing into the display texture, as the window's camera draws it.</summary>
    public void Draw()
    {
        _lightSetFor = null;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        Gl.Clear(Gl.StencilBufferBit);
        Begin3D();
        bool marks = _highlighted.Count > 0;
        if (marks) Gl.Enable(Gl.StencilTest);
        // As the window: the solid meshes in the nearer half of the depth range, the room behind them in the farther
        // half (marking nothing), then the rest over it.
        Gl.DepthRange(0, 0.5);
        foreach (var item in _opaque)
        {
            if (item.IsSolid) Draw(item, _sceneLight, marks: marks);
        }
        Gl.DepthRange(0.5, 1);
        _lightSetFor = null;
        if (marks) Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        DrawRoom();
        Gl.DepthRange(0, 0.5);
        _lightSetFor = null;
        foreach (var item in _opaque)
        {
            if (!item.IsSolid) Draw(item, _sceneLight, marks: marks);
        }
        foreach (var item in _points) Draw(item, _sceneLight, marks: marks);
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent) Draw(item, _sceneLight, marks: marks);
        Rlgl.EnableDepthMask();
        Gl.DepthRange(0, 1);
        if (marks) Gl.Disable(Gl.StencilTest);
        End3D();
        Raylib.EndTextureMode();
        if (marks) DrawOutline();
    }

    /// <summary>For the probe: the parts of <see cref="Draw"/> alone, each with GL finished (ms).</summary>
    public (double Room, double Opaque, double Points, double Planes, double Outline) TimeParts()
    {
        double Part(Action draw)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            _lightSetFor = null;
            Raylib.BeginTextureMode(_target);
            Begin3D();
            draw();
            End3D();
            Raylib.EndTextureMode();
            GlWindow.Finish();
            return watch.Elapsed.TotalMilliseconds;
        }
        double room = Part(DrawRoom);
        double opaque = Part(() => { foreach (var item in _opaque) Draw(item, _sceneLight); });
        double points = Part(() => { foreach (var item in _points) Draw(item, _sceneLight); });
        double planes = Part(() => { Rlgl.DisableDepthMask(); foreach (var item in _transparent) Draw(item, _sceneLight); Rlgl.EnableDepthMask(); });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        DrawOutline();
        GlWindow.Finish();
        return (room, opaque, points, planes, watch.Elapsed.TotalMilliseconds);
    }

    private void DrawOutline()
    {
        // As the window: the edge pass covers the highlighted meshes' screen rectangle and the edge's reach.
        var area = OutlineArea.Empty;
        foreach (var item in _highlighted) area = area.Union(OutlineArea.Of(item.Bounds, item.Model * _viewProjection, _width, _height));
        var rect = area.Widened(OutlineArea.EdgeReach).ClampedTo(_width, _height);
        if (rect.Width <= 0 || rect.Height <= 0) return;

        _outline.Draw(_target, rect, _highlightColors);
    }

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


    /// <summary>One draw with the window's program for it, marking the stencil as the window does when <paramref name="marks"/>.</summary>
    private void Draw(Item item, FrameLight light, bool receiver = false, bool marks = false, IndexRuns? runs = null, bool? shadowed = null)
    {
        if (marks && item.Stencil < 0) Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        else if (marks)
        {
            Gl.StencilFunc(Gl.Always, item.Stencil, 0xFF);
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
        }
        bool takesShadows = shadowed ?? _shadows is { HasAny: true };
        var program = !item.NeverDiscards ? item.Lit ? _program : _unlitProgram
            : receiver && item.IsSolid && item.SuitsPicture && _picturePrograms is { } pictures ? PictureProgram(pictures, (item.Look.Has & 1) != 0, takesShadows)
            : receiver && item.Lit && takesShadows ? _receiverProgram
            : _opaquePrograms.For(OpaqueVariant.Of(item.Lit, item.Look, item.Mesh.Gpu.HasColors, light.OthersDrawn(drawsMainFromItsPlace: false)));
        Rlgl.EnableShader(program.Id);
        program.SetTransforms(item.Model, _viewProjection);
        program.SetLook(item.Mode, item.Color, item.PlaneNormal, item.PointSize);
        // As the window: the light is set once a program and pass.
        if (_lightSetFor != program || _lightSet != light)
        {
            program.SetLight(light);
            (_lightSetFor, _lightSet) = (program, light);
        }
        foreach (var (slot, texture, sampler) in item.Textures)
        {
            Rlgl.ActiveTextureSlot(slot);
            Gl.BindTexture(Gl.Texture2D, texture);
            Gl.BindSampler((uint)slot, sampler);
        }
        if (item.Textures.Count == 0 || item.Textures[0].Slot != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Gl.BindTexture(Gl.Texture2D, Rlgl.GetTextureIdDefault());
        }
        if (item.Lit)
        {
            if (_environment is { } environment && light == _sceneLight)
            {
                Rlgl.ActiveTextureSlot(MeshProgram.EnvironmentUnit);
                Gl.BindTexture(Gl.TextureCubeMap, environment);
            }
            Rlgl.ActiveTextureSlot(MeshProgram.BrdfUnit);
            Gl.BindTexture(Gl.Texture2D, _brdf);
        }
        Rlgl.ActiveTextureSlot(0);
        var look = item.Look;
        look.Has = (look.Has & ~MeshProgram.HasEnvironment) | (item.Lit && _environment is not null && light == _sceneLight ? MeshProgram.HasEnvironment : 0);
        program.SetSurface(look);
        program.SetShadows(receiver ? _shadows : null);
        if (item.Cull) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        GpuMeshCache.ApplyDefaults(item.Mesh.Gpu);
        Rlgl.EnableVertexArray(item.Mesh.Gpu.Vao);
        if (runs is not null) runs.Draw(item.Mesh.Primitive);
        else Gl.DrawElements(item.Mesh.Primitive, item.Mesh.Gpu.IndexCount, Gl.UnsignedInt, 0);
        Rlgl.DisableVertexArray();
        Unbind();
        Rlgl.DisableShader();
    }

    /// <summary>The room as the window draws the picture: its depth first where the picture's program draws it, then its colours.</summary>
    private void DrawRoom()
    {
        if (_picturePrograms is not null)
        {
            var depth = _pictureDepthProgram ??= new MeshProgram(ShaderSources.ShadowDepthFragment, vertexSource: PictureShaderSources.Vertex);
            Gl.ColorMask(0, 0, 0, 0);
            Rlgl.EnableShader(depth.Id);
            Rlgl.EnableBackfaceCulling();
            foreach (var item in _room)
            {
                if (!item.IsSolid || !item.SuitsPicture) continue;
                depth.SetTransforms(item.Model, _viewProjection);
                GpuMeshCache.ApplyDefaults(item.Mesh.Gpu);
                Rlgl.EnableVertexArray(item.Mesh.Gpu.Vao);
                Gl.DrawElements(item.Mesh.Primitive, item.Mesh.Gpu.IndexCount, Gl.UnsignedInt, 0);
                Rlgl.DisableVertexArray();
            }
            Rlgl.DisableShader();
            Gl.ColorMask(1, 1, 1, 1);
            _lightSetFor = null;
        }
        foreach (var item in _room)
        {
            if (_picturePrograms is null || !item.IsSolid || !item.SuitsPicture || item.Regions is not { Length: > 0 } regions || _shadows is not { HasAny: true } shadows)
            {
                Draw(item, _roomLight, receiver: true);
                continue;
            }
            _plainRuns.Clear();
            _shadowedRuns.Clear();
            foreach (var region in regions) (shadows.MayDarken(region.Min, region.Max, region.FacesUp) ? _shadowedRuns : _plainRuns).Add(region.FirstIndex, region.IndexCount);
            if (_plainRuns.Count > 0) Draw(item, _roomLight, receiver: true, runs: _plainRuns, shadowed: false);
            if (_shadowedRuns.Count > 0) Draw(item, _roomLight, receiver: true, runs: _shadowedRuns, shadowed: true);
        }
    }

    private static MeshProgram PictureProgram(MeshProgram?[] programs, bool textured, bool receivesShadows)
    {
        int use = (textured ? 1 : 0) | (receivesShadows ? 2 : 0);
        return programs[use] ??= new MeshProgram(PictureShaderSources.Fragment(textured, receivesShadows), vertexSource: PictureShaderSources.Vertex);
    }

    private static void Unbind()
    {
        for (int slot = MeshProgram.BrdfUnit; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            if (slot < MeshProgram.SlotCount) Gl.BindSampler((uint)slot, 0);
            Gl.BindTexture(Gl.Texture2D, 0);
            if (slot == MeshProgram.EnvironmentUnit) Gl.BindTexture(Gl.TextureCubeMap, 0);
        }
    }

    private Item ItemOf(EngineMesh mesh, EngineMaterial material, Matrix4x4 model, bool? neverDiscards = null)
    {
        int mode = material.Shader switch
        {
            ShaderKind.Unlit => MeshProgram.ModeUnlit,
            ShaderKind.PlaneGrid => MeshProgram.ModePlaneGrid,
            ShaderKind.Points => MeshProgram.ModePoints,
            _ => mesh.Topology == MeshTopology.Points ? MeshProgram.ModeUnlit : MeshProgram.ModeLit,
        };
        bool lit = mode == MeshProgram.ModeLit;
        var plane = material.GetVector("_PlaneNormal");
        var item = new Item
        {
            Mesh = ArraysOf(mesh),
            Model = model,
            Mode = mode,
            Color = new Vector4(material.Color.R, material.Color.G, material.Color.B, material.Color.A),
            PlaneNormal = new Vector3(plane.X, plane.Y, plane.Z),
            PointSize = material.PointSize,
            Cull = !material.DoubleSided && mesh.Topology == MeshTopology.Triangles && mode != MeshProgram.ModePlaneGrid,
            NeverDiscards = neverDiscards ?? RaylibDrawingDevice.NeverDiscards(mesh, material),
            Lit = lit,
            SuitsPicture = RaylibDrawingDevice.SuitsPictureProgram(material),
            Bounds = mesh.Bounds,
        };
        // As the window binds a material's textures: lit, every slot (base colour and emissive decoded from sRGB); otherwise the base colour alone.
        var look = item.Look;
        AddSlot(item, 0, material.MainTexture, material.MainTextureMapping, srgb: lit);
        if (lit)
        {
            AddSlot(item, 1, material.MetallicRoughnessTexture, material.MetallicRoughnessMapping, srgb: false);
            AddSlot(item, 2, material.NormalTexture, material.NormalMapping, srgb: false);
            AddSlot(item, 3, material.OcclusionTexture, material.OcclusionMapping, srgb: false);
            AddSlot(item, 4, material.EmissiveTexture, material.EmissiveMapping, srgb: true);
            look.Metallic = material.Metallic;
            look.Roughness = material.Roughness;
            look.NormalScale = material.NormalScale;
            look.OcclusionStrength = material.OcclusionStrength;
            look.Emissive = new Vector3(material.Emissive.R, material.Emissive.G, material.Emissive.B);
            look.AlphaMode = (int)material.AlphaMode;
            look.AlphaCutoff = material.AlphaCutoff;
        }
        return item;
    }

    private void AddSlot(Item item, int slot, EngineTexture? texture, TextureMapping mapping, bool srgb)
    {
        if (_textures.Get(texture, srgb) is not { } gpu) return;
        item.Textures.Add((slot, gpu.Texture.Id, _textures.Sampler(mapping.Sampler)));
        item.Look.Has |= 1 << slot;
        item.Look.TexCoordSets[slot] = mapping.TexCoord;
        (item.Look.UvRow0[slot], item.Look.UvRow1[slot]) = mapping.SampleMatrix(topRowFirst: !gpu.BottomRowFirst);
    }

    private GpuArrays ArraysOf(EngineMesh mesh)
    {
        var gpu = _meshes.Get(mesh) ?? throw new InvalidOperationException($"{mesh.Name} has nothing to draw.");
        uint primitive = mesh.Topology switch
        {
            MeshTopology.Points => Gl.Points,
            MeshTopology.Lines => Gl.Lines,
            _ => Gl.Triangles,
        };
        return new GpuArrays(gpu, primitive);
    }

    private static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _program.Dispose();
        _unlitProgram.Dispose();
        _opaquePrograms.Dispose();
        _receiverProgram.Dispose();
        foreach (var picture in _picturePrograms ?? []) picture?.Dispose();
        _pictureDepthProgram?.Dispose();
        _outline.Dispose();
        _outline.Forget(_target);
        StencilTarget.Unload(_target);
    }
}
