using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Window;

/// <summary>
/// The shadows of one camera's picture, made just before its background is drawn, from where the casters are
/// now (a drag, turn or pinch of this frame is in them): the renderers that cast shadows and are drawn, one batch
/// per model (<see cref="MeshBatcher"/>), drawn into the shadow map from the main light's box fitted round them,
/// and the contact shadow of each model on the room's horizontal surface under it, at most
/// <see cref="MaxContacts"/> (the nearest to the camera). A mesh that its skin bends as it is drawn, and a big mesh,
/// are not joined into a batch (<see cref="DrawnAlone"/>): each is drawn into the map alone; its bounds count toward
/// its model's contact shadow. A hidden model is not drawn, so it casts neither.
/// </summary>
internal sealed class FrameShadows : IDisposable
{
    public const int MaxContacts = 8;

    /// <summary>Half the width of a shadow's soft edge, in metres.</summary>
    public const float SoftMetres = 0.025f;

    /// <summary>How far a receiver must lie behind a caster's depth to count as hidden by it, in metres.</summary>
    public const float BiasMetres = 0.015f;

    private readonly ShadowMap _map = new();
    private readonly MeshBatcher _casters = new();
    private readonly List<Renderer> _renderers = [];
    private readonly List<Vector3> _corners = [];
    private readonly List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> _draws = [];
    private readonly List<(Mesh Mesh, int Version, int Pose, Matrix4x4 Model)> _inMap = [];
    private readonly List<(Mesh Mesh, int Version, int Pose, Matrix4x4 Model)> _wanted = [];
    private readonly List<(Mesh Mesh, Transform Transform)> _alone = [];
    private ShadowFrustum? _mapFrustum;
    private readonly List<(ContactShadow Contact, float Distance)> _found = [];
    private readonly ContactShadow[] _contacts = new ContactShadow[MaxContacts];
    // Every caster's bounds by its model (top-level object), and one model's of them: a model casts one contact shadow.
    private readonly List<(Transform Root, (Vector3, Vector3, Matrix4x4) Part)> _parts = [];
    private readonly List<(Vector3, Vector3, Matrix4x4)> _modelParts = [];
    private readonly List<Transform> _models = [];

    /// <summary>The light's box of this frame's shadow map, or null when nothing casts a shadow.</summary>
    public ShadowFrustum? Frustum { get; private set; }

    public uint MapTexture => _map.Texture;

    public int ContactCount { get; private set; }

    /// <summary>Whether this frame has any shadow to draw: a shadow map or a contact shadow.</summary>
    public bool HasAny => Frustum is not null || ContactCount > 0;

    public ReadOnlySpan<ContactShadow> Contacts => _contacts.AsSpan(0, ContactCount);

    /// <summary>Gathers the casters that <paramref name="camera"/> draws and makes this frame's shadows of them.</summary>
    public void Prepare(World world, Camera camera, Room room, Vector3 towardLight, GpuMeshCache meshes)
    {
        Frustum = null;
        ContactCount = 0;
        _casters.Begin();
        _alone.Clear();
        world.FindComponents(_renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.CastsShadows || !renderer.IsVisible || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            if (renderer is not MeshRenderer { Filter.SharedMesh: { Topology: MeshTopology.Triangles, VertexCount: > 0 } mesh } meshRenderer) continue;
            if (mesh.Indices.Length == 0) continue;
            if (DrawnAlone(mesh))
            {
                _alone.Add((mesh, renderer.Transform));
                continue;
            }
            _casters.Add(meshRenderer, mesh, Color.White, 0, MeshBatcher.RootOf(renderer.Transform));
        }
        _casters.End();
        if (_casters.Touched.Count == 0 && _alone.Count == 0) return;

        _corners.Clear();
        _draws.Clear();
        _wanted.Clear();
        _found.Clear();
        _parts.Clear();
        _models.Clear();
        foreach (var batch in _casters.Touched) AddCaster(batch.Mesh, batch.Root.LocalToWorldMatrix, batch.Root, meshes);
        foreach (var (mesh, transform) in _alone) AddCaster(mesh, transform.LocalToWorldMatrix, MeshBatcher.RootOf(transform), meshes);
        FindContacts(room, camera.Transform.Position);

        _found.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        ContactCount = Math.Min(_found.Count, MaxContacts);
        for (int i = 0; i < ContactCount; i++) _contacts[i] = _found[i].Contact;

        Frustum = ShadowFrustum.Fit(towardLight, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_corners), 2f * SoftMetres);
        if (Frustum is not { } frustum) return;
        // A map of the same casters in the same places from the same light is the map already drawn (a still
        // scene, or a second camera in the frame).
        if (_mapFrustum == frustum && SameCasters()) return;
        _map.Render(frustum, _draws);
        _mapFrustum = frustum;
        _inMap.Clear();
        _inMap.AddRange(_wanted);
    }

    /// <summary>
    /// Whether a caster is drawn into the map alone rather than joined into its model's batch: a mesh its skin bends as
    /// it is drawn (its vertices are the rest pose), and a big one, as in the camera's draw (copying it into the batch
    /// would cost more than its draw call, and again at every edit, each frame for a mesh bent on the CPU).
    /// </summary>
    private static bool DrawnAlone(Mesh mesh) => mesh.Skin is not null || mesh.VertexCount > RaylibDrawingDevice.MaxBatchedVertices;

    private void AddCaster(Mesh mesh, Matrix4x4 toWorld, Transform model, GpuMeshCache meshes)
    {
        var (min, max) = mesh.Bounds;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            _corners.Add(Vector3.Transform(local, toWorld));
        }
        if (meshes.Get(mesh) is { } gpu)
        {
            var skin = mesh.Skin;
            _draws.Add((gpu.Vao, gpu.IndexCount, toWorld, skin));
            // A skinned caster is in the map as its mesh and its pose: the mesh stays as it is while the pose changes.
            _wanted.Add((mesh, mesh.Version, skin?.PoseVersion ?? 0, toWorld));
        }
        _parts.Add((model, (min, max, toWorld)));
        if (!_models.Contains(model)) _models.Add(model);
    }

    /// <summary>The contact shadow of each model, from the bounds of all of its casters.</summary>
    private void FindContacts(Room room, Vector3 eye)
    {
        foreach (var model in _models)
        {
            _modelParts.Clear();
            foreach (var (root, part) in _parts)
            {
                if (root == model) _modelParts.Add(part);
            }
            if (ContactShadow.Find(room, model.Right, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_modelParts)) is { } contact)
            {
                _found.Add((contact, Vector3.DistanceSquared(eye, contact.Center)));
            }
        }
    }

    private bool SameCasters()
    {
        if (_inMap.Count != _wanted.Count) return false;
        for (int i = 0; i < _wanted.Count; i++)
        {
            var (a, b) = (_inMap[i], _wanted[i]);
            if (a.Mesh != b.Mesh || a.Version != b.Version || a.Pose != b.Pose || a.Model != b.Model) return false;
        }
        return true;
    }

    public void Dispose() => _map.Dispose();
}
