using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.App.Window;
using ARPreview.Engine.Highlight;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineMaterial = ARPreview.Engine.Rendering.Material;
using EngineMesh = ARPreview.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// The peer of the window's draw: the heavy scene's meshes drawn by the drawing library directly, with no scene
/// graph. At set-up every visible mesh of the scene becomes a library mesh (uploaded once) with a library material
/// on the window's own mesh program, and its world matrix, look and drawing order are written into a flat list;
/// each draw then walks that list: the camera picture, the opaque meshes, the points, the translucent planes back
/// to front, and the outline of the selected model (mask and edge pass), with the same GL states as the window.
/// The program's vertex inputs are renumbered to the library's attribute slots; everything else is the window's.
/// </summary>
public sealed unsafe class DirectRaylibScene : IDisposable
{
    private readonly List<Item> _opaque = [];
    private readonly List<Item> _transparent = [];
    private readonly List<Item> _points = [];
    private readonly List<Item> _occluders = [];
    private readonly List<Item> _highlighted = [];
    private readonly Dictionary<EngineMesh, RlMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textures = [];
    private readonly Shader _shader;
    private readonly Shader _edge;
    private readonly int _mode, _flipV, _planeNormal, _mvp, _model, _normalMatrix, _edgeTexel;
    private readonly RlMaterial _material;
    private readonly List<Item> _room = [];
    private readonly RenderTexture2D _target;
    private readonly RenderTexture2D _mask;
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;

    private readonly record struct Item(RlMesh Mesh, Texture2D? Texture, Vector4 Color, Matrix4x4 Model, int Mode, Vector3 PlaneNormal, bool FlipV, bool Cull, int Count, (Vector3 Min, Vector3 Max) Bounds);

    public DirectRaylibScene(HeavyScene scene)
    {
        string vertex = ShaderSources.MeshVertex
            .Replace("layout(location = 1) in vec3 aNormal", "layout(location = 2) in vec3 aNormal", StringComparison.Ordinal)
            .Replace("layout(location = 2) in vec2 aUv", "layout(location = 1) in vec2 aUv", StringComparison.Ordinal);
        _shader = Raylib.LoadShaderFromMemory(vertex, ShaderSources.MeshFragment);
        _mvp = Raylib.GetShaderLocation(_shader, "uMvp");
        _model = Raylib.GetShaderLocation(_shader, "uModel");
        _normalMatrix = Raylib.GetShaderLocation(_shader, "uNormalMatrix");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = _mvp;
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = _model;
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = _normalMatrix;
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_shader, "uColor");
        _shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(_shader, "uTexture");
        _mode = Raylib.GetShaderLocation(_shader, "uMode");
        _flipV = Raylib.GetShaderLocation(_shader, "uFlipV");
        _planeNormal = Raylib.GetShaderLocation(_shader, "uPlaneNormal");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uLightDir"), Vector3.Normalize(new Vector3(0.3f, 1f, -0.45f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uPointSize"), 3f, ShaderUniformDataType.Float);
        _edge = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.OutlineEdgeFragment);
        _edgeTexel = Raylib.GetShaderLocation(_edge, "uTexel");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _target = Raylib.LoadRenderTexture(HeavyScene.Width, HeavyScene.Height);
        _mask = Raylib.LoadRenderTexture(HeavyScene.Width, HeavyScene.Height);

        var camera = scene.MainCamera;
        _view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        _projection = RaylibDrawingDevice.GlPerspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);

        foreach (var part in RoomPicture.Build(scene.Platform.Room).Parts) _room.Add(ItemOf(part.Mesh, part.Material, Matrix4x4.Identity));
        var eye = camera.Transform.Position;
        var transparent = new List<(Item Item, float Distance)>();
        var opaque = new List<(Item Item, float Distance)>();
        foreach (var renderer in scene.World.FindComponents<MeshRenderer>())
        {
            if (!renderer.IsVisible || renderer.Filter?.SharedMesh is not { VertexCount: > 0 } mesh || mesh.Indices.Length == 0) continue;
            var material = renderer.SharedMaterial ?? new EngineMaterial(ShaderKind.Lit);
            var item = ItemOf(mesh, material, renderer.Transform.LocalToWorldMatrix);
            if (renderer.SceneObject.GetComponentInParent<OutlineHighlight>() is { } highlight)
            {
                if (highlight.IsHighlighted) _highlighted.Add(item with { Mode = 4, Color = ToVector(highlight.HighlightColor) });
                if (highlight.IsOccluder) _occluders.Add(item with { Mode = 4 });
            }
            if (mesh.Topology == MeshTopology.Points) _points.Add(item);
            else if (material.IsTransparent) transparent.Add((item, Vector3.DistanceSquared(eye, renderer.Transform.Position)));
            else opaque.Add((item, Vector3.DistanceSquared(eye, renderer.Transform.Position)));
        }
        // As the window: opaque nearest first, translucent farthest first.
        _opaque.AddRange(opaque.OrderBy(static t => t.Distance).Select(static t => t.Item));
        _transparent.AddRange(transparent.OrderByDescending(static t => t.Distance).Select(static t => t.Item));
    }

    public int DrawCalls => 1 + _opaque.Count + _points.Count + _transparent.Count + _occluders.Count + _highlighted.Count + 1;

    public Texture2D Picture => _target.Texture;

    /// <summary>One frame's 3D drawing into the display texture, as the window's camera draws it.</summary>
    public void Draw()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        Begin3D();
        foreach (var item in _room) Draw(item);
        Gl.Clear(Gl.DepthBufferBit);
        foreach (var item in _opaque) Draw(item);
        foreach (var item in _points) DrawPoints(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent) Draw(item);
        Rlgl.EnableDepthMask();
        End3D();
        Raylib.EndTextureMode();
        if (_highlighted.Count > 0) DrawOutline();
    }

    /// <summary>For the probe: the parts of <see cref="Draw"/> alone, each with GL finished (ms).</summary>
    public (double Room, double Opaque, double Points, double Planes, double Outline) TimeParts()
    {
        double Part(Action draw)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Raylib.BeginTextureMode(_target);
            Begin3D();
            draw();
            End3D();
            Raylib.EndTextureMode();
            GlWindow.Finish();
            return watch.Elapsed.TotalMilliseconds;
        }
        double room = Part(() => { foreach (var item in _room) Draw(item); });
        double opaque = Part(() => { foreach (var item in _opaque) Draw(item); });
        double points = Part(() => { foreach (var item in _points) DrawPoints(item); });
        double planes = Part(() => { Rlgl.DisableDepthMask(); foreach (var item in _transparent) Draw(item); Rlgl.EnableDepthMask(); });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        DrawOutline();
        GlWindow.Finish();
        return (room, opaque, points, planes, watch.Elapsed.TotalMilliseconds);
    }

    private void DrawOutline()
    {
        // As the window: mask and edge pass cover the highlighted meshes' screen rectangle and the edge's reach.
        var area = OutlineArea.Empty;
        foreach (var item in _highlighted) area = area.Union(OutlineArea.Of(item.Bounds, item.Model * _view * _projection, HeavyScene.Width, HeavyScene.Height));
        var rect = area.Widened(OutlineArea.EdgeReach).ClampedTo(HeavyScene.Width, HeavyScene.Height);
        if (rect.Width <= 0 || rect.Height <= 0) return;

        Raylib.BeginTextureMode(_mask);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Begin3D();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X, HeavyScene.Height - rect.Y - rect.Height, rect.Width, rect.Height);
        Rlgl.ColorMask(false, false, false, false);
        foreach (var item in _occluders) Draw(item);
        Rlgl.ColorMask(true, true, true, true);
        foreach (var item in _highlighted) Draw(item);
        Rlgl.DisableScissorTest();
        End3D();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_target);
        Raylib.SetShaderValue(_edge, _edgeTexel, new Vector2(1f / HeavyScene.Width, 1f / HeavyScene.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_edge);
        var source = new Rectangle(rect.X, HeavyScene.Height - rect.Y - rect.Height, rect.Width, -rect.Height);
        Raylib.DrawTexturePro(_mask.Texture, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Begin3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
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

    private void Draw(in Item item)
    {
        SetLook(item);
        if (item.Cull) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        var material = _material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(item.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.DrawMesh(item.Mesh, material, Matrix4x4.Transpose(item.Model));
    }

    private void DrawPoints(in Item item)
    {
        SetLook(item);
        Rlgl.EnableShader(_shader.Id);
        var mvp = item.Model * _view * _projection;
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(mvp));
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(item.Model));
        Rlgl.SetUniformMatrix(_normalMatrix, Matrix4x4.Identity);
        var color = item.Color;
        Rlgl.SetUniform(_shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(item.Mesh.VaoId);
        Gl.DrawArrays(Gl.Points, 0, item.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void SetLook(in Item item)
    {
        int mode = item.Mode, flip = item.FlipV ? 1 : 0;
        var normal = item.PlaneNormal;
        Raylib.SetShaderValue(_shader, _mode, &mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _flipV, &flip, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _planeNormal, &normal, ShaderUniformDataType.Vec3);
    }

    private Item ItemOf(EngineMesh mesh, EngineMaterial material, Matrix4x4 model)
    {
        int mode = material.Shader switch
        {
            ShaderKind.Unlit => 1,
            ShaderKind.PlaneGrid => 2,
            ShaderKind.Points => 3,
            _ => mesh.Topology == MeshTopology.Points ? 1 : 0,
        };
        var plane = material.GetVector("_PlaneNormal");
        Texture2D? texture = material.MainTexture is ARPreview.Engine.Rendering.Texture2D image ? Upload(image) : null;
        bool flip = material.MainTexture is ARPreview.Engine.Rendering.Texture2D { TopRowFirst: true };
        bool cull = !material.DoubleSided && mesh.Topology == MeshTopology.Triangles && mode != 2;
        int count = mesh.Topology == MeshTopology.Points ? mesh.Indices.Length : mesh.VertexCount;
        return new Item(MeshOf(mesh), texture, ToVector(material.Color), model, mode, new Vector3(plane.X, plane.Y, plane.Z), flip, cull, count, mesh.Bounds);
    }

    private RlMesh MeshOf(EngineMesh source)
    {
        if (_meshes.TryGetValue(source, out var done)) return done;
        bool points = source.Topology == MeshTopology.Points;
        var mesh = new RlMesh(source.VertexCount, points ? 0 : source.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        source.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
        var normals = mesh.NormalsAs<Vector3>();
        if (source.Normals is { } n && n.Length == source.VertexCount) n.CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var uvs = mesh.TexCoordsAs<Vector2>();
        if (source.Uvs is { } u && u.Length == source.VertexCount) u.CopyTo(uvs);
        else uvs.Clear();
        var colors = mesh.ColorsAs<Color>();
        for (int i = 0; i < colors.Length; i++) colors[i] = source.Colors is { } c && c.Length == source.VertexCount ? ToRl(new Vector4(c[i].R, c[i].G, c[i].B, c[i].A)) : Color.White;
        if (!points)
        {
            if (source.VertexCount > ushort.MaxValue) throw new InvalidOperationException($"{source.Name}: too many vertices for 16-bit indices.");
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)source.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        _meshes[source] = mesh;
        return mesh;
    }

    private Texture2D Upload(ARPreview.Engine.Rendering.Texture2D image)
    {
        fixed (byte* pixels = image.Pixels)
        {
            uint id = Rlgl.LoadTexture(pixels, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            _textures.Add(texture);
            return texture;
        }
    }

    private static Vector4 ToVector(ARPreview.Engine.Rendering.Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToRl(Vector4 c) => new((byte)Math.Clamp(MathF.Round(c.X * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.W * 255f), 0f, 255f));

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        foreach (var texture in _textures) Rlgl.UnloadTexture(texture.Id);
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadRenderTexture(_mask);
        Raylib.UnloadShader(_edge);
        Raylib.UnloadShader(_shader);
    }
}
