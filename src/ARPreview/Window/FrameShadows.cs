using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Window;

/// <summary>
/// The shadows of one camera's picture, made just before its background is drawn, from where the casters are
/// now (a drag, turn or pinch of this frame is in them): the renderers that cast shadows and are drawn, the solid
/// ones in one batch per model (<see cref="MeshBatcher"/>) and the cut-out (MASK) and blended ones each alone, with
/// their alpha, drawn into the shadow map from the main light's view fitted round them (a directional light's box, a
/// point or spot light's perspective view from where it is: <see cref="ShadowFrustum"/>), and the contact shadow of each
/// model on the room's horizontal surface under it, at most <see cref="MaxContacts"/> (the nearest to the camera).
/// A hidden model is not drawn, so it casts neither.
/// <para>
/// Drawn alone too: a big solid mesh, as in the camera's draw (copying it into the batch would cost more than its
/// draw call, and again at every edit, each frame for a mesh bent on the CPU), and a mesh that its skin bends as it
/// is drawn (its vertices are the rest pose), by the skinned variant of the depth program, or of the cut-out
/// program when its material cuts out or blends.
/// </para>
/// <para>
/// While some casters move and others stand still (a drag, a turn, a pinch), the still ones' depth is kept in a
/// second depth texture, copied into the map each frame, and only the moved ones are drawn over it; the light's box
/// is then kept while it holds the casters, fitted with room to move in when it does not, and fitted tightly again
/// once they all stand still (<see cref="FitFromAfar"/>, <see cref="DrawMap"/>).
/// </para>
/// <para>
/// A depth map can only tell hidden from lit, so a blended part casts the shadow of what of it is mostly opaque:
/// it is drawn into the map as a cut-out of cutoff <see cref="BlendShadowAlpha"/>. Clear glass (the lantern's panes,
/// a dial's cover) casts none, where a solid shadow would be far more wrong than none; the opaque texels of a blended
/// texture (a leaf, a label on clear film) and a nearly opaque tinted part cast theirs.
/// </para>
/// </summary>
internal sealed class FrameShadows : IDisposable
{
    public const int MaxContacts = 8;

    /// <summary>A blended part's texels at least this opaque (factor × vertex colour × texture alpha) cast a shadow.</summary>
    public const float BlendShadowAlpha = 0.5f;

    /// <summary>Half the width of a shadow's soft edge, in metres.</summary>
    public const float SoftMetres = 0.025f;

    /// <summary>How far a receiver must lie behind a caster's depth to count as hidden by it, in metres.</summary>
    public const float BiasMetres = 0.015f;

    /// <summary>
    /// While casters move, the room to move in that a directional light's box is fitted with, on every side: this share
    /// of the size of the largest moved model (a dragged model goes that far before the box is fitted again; a model
    /// that turns in place, or a part that its animation swings, stays inside it).
    /// </summary>
    public const float MoveRoom = 0.25f;

    /// <summary>While casters move, the box of the map drawn before is kept until it is this many times as wide as the tight box.</summary>
    public const float MaxLooseness = 2f;

    private readonly ShadowMap _map = new();
    private readonly MeshBatcher _casters = new();
    private readonly List<Renderer> _renderers = [];
    private readonly List<Vector3> _corners = [];
    private readonly List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> _draws = [];
    private readonly List<(Mesh Mesh, Transform Transform)> _alone = [];
    private readonly List<ShadowMap.CutOutCaster> _cutOutDraws = [];
    private readonly List<(MeshRenderer Renderer, Mesh Mesh, Material Material)> _cutOuts = [];
    private readonly List<CasterKey> _inMap = [];
    private readonly HashSet<CasterKey> _inMapSet = [];
    private readonly List<CasterKey> _wanted = [];
    private ShadowFrustum? _mapFrustum;
    // The light the map's box was fitted along (a directional light's; null for a point or spot light's view).
    private Vector3? _mapTowardLight;
    // Whether the casters had changed in the last frame that fitted a directional light's box.
    private bool _changedBefore;
    // This frame's casters split by whether they stand still since the map was drawn, and the kept depth's casters and box.
    private readonly HashSet<CasterKey> _still = [];
    private readonly List<(uint Vao, int IndexCount, Matrix4x4 Model, MeshSkin? Skin)> _stillDraws = [], _movedDraws = [];
    private readonly List<ShadowMap.CutOutCaster> _stillCutOuts = [], _movedCutOuts = [];
    private readonly HashSet<CasterKey> _kept = [];
    private ShadowFrustum? _keptFrustum;
    // While the map is the kept depth with casters drawn over it, the texels (x, y, width, height) those may cover:
    // the only ones the next such map must copy from the kept depth again. Null when the whole map must be.
    private (int X, int Y, int Width, int Height)? _overKept;
    private readonly List<(ContactShadow Contact, float Distance, Transform Root)> _found = [];
    private readonly ContactShadow[] _contacts = new ContactShadow[MaxContacts];
    private readonly Transform[] _contactRoots = new Transform[MaxContacts];
    private int _contactCount;
    // This frame's contact shadows of the still models and of the moved ones, and the still ones that StillVersion stands for.
    private readonly ContactShadow[] _stillContacts = new ContactShadow[MaxContacts], _movedContacts = new ContactShadow[MaxContacts];
    private int _stillContactCount, _movedContactCount;
    private readonly ContactShadow[] _versionContacts = new ContactShadow[MaxContacts];
    private int _versionContactCount, _versions;
    // Whether the next SplitContacts starts a new StillVersion (the kept depth was drawn, or the map became one drawn over it).
    private bool _newStillVersion;
    // The top-level objects of the casters in _wanted, and those of the casters drawn over the kept depth.
    private readonly List<Transform> _wantedRoots = [];
    private readonly HashSet<Transform> _movedRoots = [], _movedNow = [];
    // Where each model's top-level object was when the map was drawn, and whether this frame's box was chosen for a model moved as a whole.
    private readonly Dictionary<Transform, Matrix4x4> _rootsInMap = [];
    private bool _modelsMoved;
    // Each caster's bounds and place with its model's top-level object, and one model's of them at a time.
    private readonly List<(Transform Root, (Vector3 Min, Vector3 Max, Matrix4x4 ToWorld) Part)> _parts = [];
    private (Vector3, Vector3, Matrix4x4)[] _modelParts = new (Vector3, Vector3, Matrix4x4)[8];
    // The mesh of each of _parts.
    private readonly List<Mesh> _partMeshes = [];
    // The casters' rectangles in the map, widened by a receiver's reach (see FindCasterRects), the rectangles of their
    // boxes (CasterBoxes) that they hold, and whether a skinned caster makes it the whole map.
    private readonly List<CasterRect> _casterRects = [], _stillRects = [], _movedRects = [];
    private readonly List<Vector4> _boxRects = [];
    private bool _castsAcrossMap;

    /// <summary>
    /// What a caster in the map was drawn from: a mesh as it was, where, the pose of its skin (a mesh bent as it is
    /// drawn stays as it is while its pose changes), and a cut-out's alpha and texture.
    /// </summary>
    /// <summary>
    /// A caster's rectangle (x0, y0, x1, y1) in the light's clip space, and the run of <see cref="_boxRects"/> that
    /// its triangles' boxes cover there (each inside it).
    /// </summary>
    private readonly record struct CasterRect(Vector4 Whole, int FirstBox, int BoxCount);

    private readonly record struct CasterKey(Mesh Mesh, int Version, int Pose, Matrix4x4 Model, float Alpha, float Cutoff, Texture? Texture, int TextureVersion, TextureMapping? Mapping);

    /// <summary>The light's box of this frame's shadow map, or null when nothing casts a shadow.</summary>
    public ShadowFrustum? Frustum { get; private set; }

    /// <summary>The depth texture that the receivers read in the current <see cref="View"/>: the map, or in <see cref="ShadowView.Still"/> the kept depth of the still casters.</summary>
    public uint MapTexture => View == ShadowView.Still ? _map.KeptTexture : _map.Texture;

    /// <summary>The contact shadows of the current <see cref="View"/> (see <see cref="Contacts"/>).</summary>
    public int ContactCount => View == ShadowView.Still ? _stillContactCount : _contactCount;

    /// <summary>The shadow maps drawn since this was made (a frame that reuses the map draws none).</summary>
    public int MapsDrawn { get; private set; }

    /// <summary>The casters (a model's solid batch, a mesh drawn alone, a cut-out part) drawn into a shadow map or its kept depth since this was made.</summary>
    public int CastersDrawn { get; private set; }

    /// <summary>
    /// Whether a map whose casters partly stand still starts from the kept depth of those (default); false draws every
    /// caster into every map (to compare, side by side). The box the map is drawn from is chosen the same either way.
    /// </summary>
    public bool KeepsStillCasters { get; set; } = true;

    /// <summary>Whether this frame has any shadow to draw: a shadow map or a contact shadow.</summary>
    public bool HasAny => Frustum is not null || _contactCount > 0;

    /// <summary>
    /// The contact shadows that receivers take in the current <see cref="View"/>: all of this frame's, or in
    /// <see cref="ShadowView.Still"/> those of the models that stand still (in the order of all, the nearest to the camera first).
    /// </summary>
    public ReadOnlySpan<ContactShadow> Contacts => View == ShadowView.Still ? _stillContacts.AsSpan(0, _stillContactCount) : _contacts.AsSpan(0, _contactCount);

    /// <summary>
    /// Which of this frame's shadows the receivers take and <see cref="MayDarken"/> answers for: all of them (the
    /// default); only the still casters' (their kept depth, the still models' contact shadows), which a picture kept
    /// while others move is drawn with; or all of them, but <see cref="MayDarken"/> only where the moved casters'
    /// shadows can fall (the regions to draw again on that kept picture).
    /// </summary>
    public ShadowView View { get; set; }

    /// <summary>
    /// Nonzero while this frame's map is the kept depth of the still casters with the moved ones drawn over it: a
    /// number that stands for the kept depth and the still models' contact shadows (a new one whenever either
    /// changes), so that a picture drawn with <see cref="ShadowView.Still"/> can be kept while it holds.
    /// </summary>
    public int StillVersion { get; private set; }

    /// <summary>
    /// Whether a shadow of this frame can fall anywhere in the box from <paramref name="min"/> to
    /// <paramref name="max"/> (world space) of a surface that faces up or not: the box reaches across the shadow map's
    /// square (a receiver outside it is lit whatever its depth), or, facing up, a contact shadow's height and reach.
    /// False means the receiver's program would leave every point of it as it is.
    /// </summary>
    public bool MayDarken(Vector3 min, Vector3 max, bool facesUp)
    {
        if (Frustum is { } frustum && InCastersReach(frustum.WorldToClip, min, max)) return true;
        if (!facesUp) return false;
        foreach (var contact in View == ShadowView.Moved ? _movedContacts.AsSpan(0, _movedContactCount) : Contacts)
        {
            var c = contact.Center;
            if (max.Y < c.Y - ContactShadow.HeightReach || min.Y > c.Y + ContactShadow.HeightReach) continue;
            float dx = MathF.Max(MathF.Max(min.X - c.X, c.X - max.X), 0f), dz = MathF.Max(MathF.Max(min.Z - c.Z, c.Z - max.Z), 0f);
            if ((dx * dx) + (dz * dz) <= contact.Reach * contact.Reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the box's corners, in the light's clip space, reach across the map's square from −1 to 1 and across one
    /// of the casters' rectangles there (<see cref="_casterRects"/>), and in it across the rectangle of one of its
    /// triangles' boxes: elsewhere the map holds its cleared far depth in every texel that a receiver's taps read, so
    /// every tap finds the point lit. A box that reaches behind a point or spot light (or up to it) is taken to.
    /// </summary>
    private bool InCastersReach(Matrix4x4 worldToClip, Vector3 min, Vector3 max)
    {
        if (ClipRect(min, max, worldToClip) is not { } rect) return true;
        if (rect.Z < -1f || rect.X > 1f || rect.W < -1f || rect.Y > 1f) return false;
        if (_castsAcrossMap) return true;
        foreach (var caster in View switch { ShadowView.Still => _stillRects, ShadowView.Moved => _movedRects, _ => _casterRects })
        {
            if (!Overlap(rect, caster.Whole)) continue;
            for (int i = caster.FirstBox; i < caster.FirstBox + caster.BoxCount; i++)
            {
                if (Overlap(rect, _boxRects[i])) return true;
            }
        }
        return false;
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.Z >= b.X && a.X <= b.Z && a.W >= b.Y && a.Y <= b.W;

    /// <summary>
    /// The rectangle (x0, y0, x1, y1) that the corners of the box from <paramref name="min"/> to <paramref name="max"/>
    /// cover after <paramref name="toClip"/> and the perspective divide; null when a corner lies behind the light or at it.
    /// </summary>
    private static Vector4? ClipRect(Vector3 min, Vector3 max, Matrix4x4 toClip)
    {
        float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y0 = float.PositiveInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (clip.W < 1e-4f) return null;
            x0 = MathF.Min(x0, clip.X / clip.W);
            x1 = MathF.Max(x1, clip.X / clip.W);
            y0 = MathF.Min(y0, clip.Y / clip.W);
            y1 = MathF.Max(y1, clip.Y / clip.W);
        }
        return new Vector4(x0, y0, x1, y1);
    }

    /// <summary>
    /// Each caster's rectangle in the directional light's clip space, from its bounds, and those of its triangles'
    /// boxes (<see cref="CasterBoxes"/>), widened by the reach of a receiver's taps (the soft edge's radius and two
    /// texels for the filter): no shadow falls outside the boxes' union. A mesh bent by its skin may leave its bounds,
    /// and the taps of a point or spot light's map reach farther the nearer the receiver is to the light: with
    /// either, the whole square counts.
    /// </summary>
    private void FindCasterRects(ShadowFrustum frustum)
    {
        _casterRects.Clear();
        _stillRects.Clear();
        _movedRects.Clear();
        _boxRects.Clear();
        if (_castsAcrossMap) return;
        float reach = 2f * ((SoftMetres / frustum.WidthMetres) + (2f / ShadowMap.Size));
        var widen = new Vector4(-reach, -reach, reach, reach);
        for (int part = 0; part < _parts.Count; part++)
        {
            var (root, (min, max, toWorld)) = _parts[part];
            var toClip = toWorld * frustum.WorldToClip;
            if (ClipRect(min, max, toClip) is not { } clip)
            {
                _castsAcrossMap = true;
                continue;
            }
            int first = _boxRects.Count;
            foreach (var (boxMin, boxMax) in CasterBoxes.Of(_partMeshes[part]))
            {
                _boxRects.Add((ClipRect(boxMin, boxMax, toClip) ?? clip) + widen);
            }
            var rect = new CasterRect(clip + widen, first, _boxRects.Count - first);
            _casterRects.Add(rect);
            (_movedRoots.Contains(root) ? _movedRects : _stillRects).Add(rect);
        }
    }

    /// <summary>
    /// Gathers the casters that <paramref name="camera"/> draws and makes this frame's shadows of them, from a main light
    /// that comes from <paramref name="towardLight"/> (a directional light) or is at <paramref name="lightPosition"/> (a
    /// point or spot light).
    /// </summary>
    public void Prepare(World world, Camera camera, Room room, Vector3 towardLight, Vector3? lightPosition, GpuMeshCache meshes, GpuTextureCache textures)
    {
        Frustum = null;
        View = ShadowView.All;
        _contactCount = _stillContactCount = _movedContactCount = 0;
        _castsAcrossMap = lightPosition is not null;
        _casters.Begin();
        _cutOuts.Clear();
        _alone.Clear();
        world.FindComponents(_renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.CastsShadows || !renderer.IsVisible || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            if (renderer is not MeshRenderer { Filter.SharedMesh: { Topology: MeshTopology.Triangles, VertexCount: > 0 } mesh } meshRenderer) continue;
            if (mesh.IndexCount == 0) continue;
            var material = meshRenderer.SharedMaterial;
            _castsAcrossMap |= mesh.Skin is not null;
            if (material is { AlphaMode: AlphaMode.Mask } or { IsTransparent: true }) _cutOuts.Add((meshRenderer, mesh, material));
            else if (mesh.Skin is not null) _alone.Add((mesh, renderer.Transform));
            else if (mesh.VertexCount > RaylibDrawingDevice.MaxBatchedVertices) _alone.Add((mesh, renderer.Transform));
            else _casters.Add(meshRenderer, mesh, Color.White, 0, MeshBatcher.RootOf(renderer.Transform));
        }
        _casters.End();
        if (_casters.Touched.Count == 0 && _cutOuts.Count == 0 && _alone.Count == 0)
        {
            StillVersion = 0;
            return;
        }

        _corners.Clear();
        _draws.Clear();
        _cutOutDraws.Clear();
        _wanted.Clear();
        _wantedRoots.Clear();
        _parts.Clear();
        _partMeshes.Clear();
        foreach (var batch in _casters.Touched)
        {
            var toWorld = batch.Root.LocalToWorldMatrix;
            AddBounds(batch.Root, batch.Mesh, toWorld);
            if (meshes.Get(batch.Mesh) is { } gpu)
            {
                _draws.Add((gpu.Vao, gpu.IndexCount, toWorld, null));
                _wanted.Add(new CasterKey(batch.Mesh, batch.Mesh.Version, 0, toWorld, 1f, 0f, null, 0, null));
                _wantedRoots.Add(batch.Root);
            }
        }
        foreach (var (mesh, transform) in _alone)
        {
            var toWorld = transform.LocalToWorldMatrix;
            AddBounds(MeshBatcher.RootOf(transform), mesh, toWorld);
            if (meshes.Get(mesh) is { } gpu)
            {
                var skin = mesh.Skin;
                _draws.Add((gpu.Vao, gpu.IndexCount, toWorld, skin));
                _wanted.Add(new CasterKey(mesh, mesh.Version, skin?.PoseVersion ?? 0, toWorld, 1f, 0f, null, 0, null));
                _wantedRoots.Add(MeshBatcher.RootOf(transform));
            }
        }
        foreach (var (renderer, mesh, material) in _cutOuts)
        {
            var toWorld = renderer.Transform.LocalToWorldMatrix;
            AddBounds(MeshBatcher.RootOf(renderer.Transform), mesh, toWorld);
            // The texture first: an upload flushes the drawing library's batch, which must not fall in the map's pass.
            var texture = textures.Get(material.MainTexture, srgb: true);
            if (meshes.Get(mesh) is not { } gpu) continue;
            var mapping = material.MainTextureMapping;
            var (row0, row1) = texture is { } t ? mapping.SampleMatrix(topRowFirst: !t.BottomRowFirst) : default;
            uint sampler = texture is null ? 0 : textures.Sampler(mapping.Sampler);
            float cutoff = material.AlphaMode == AlphaMode.Mask ? material.AlphaCutoff : BlendShadowAlpha;
            var skin = mesh.Skin;
            _cutOutDraws.Add(new ShadowMap.CutOutCaster(gpu, toWorld, material.Color.A, cutoff, texture?.Texture.Id ?? 0, sampler, mapping.TexCoord, row0, row1, skin));
            int textureVersion = material.MainTexture is Texture2D image ? image.Version : 0;
            _wanted.Add(new CasterKey(mesh, mesh.Version, skin?.PoseVersion ?? 0, toWorld, material.Color.A, cutoff, material.MainTexture, textureVersion, mapping));
            _wantedRoots.Add(MeshBatcher.RootOf(renderer.Transform));
        }

        FindContacts(room, camera.Transform.Position);

        var corners = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_corners);
        bool changed = !SameCasters();
        Frustum = lightPosition is { } at ? ShadowFrustum.FitFrom(at, corners, 2f * SoftMetres) : FitFromAfar(towardLight, corners, changed);
        if (Frustum is not { } frustum)
        {
            StillVersion = 0;
            return;
        }
        // A map of the same casters in the same places from the same light is the map already drawn (a still
        // scene, or a second camera in the frame).
        if (_mapFrustum != frustum || changed)
        {
            DrawMap(frustum);
            _mapFrustum = frustum;
            _mapTowardLight = lightPosition is null ? towardLight : null;
            _inMap.Clear();
            _inMap.AddRange(_wanted);
            _inMapSet.Clear();
            // Added one by one: the set's own union takes any sequence and boxes the list's enumerator.
            foreach (var key in _inMap) _inMapSet.Add(key);
        }
        FindCasterRects(frustum);
        SplitContacts();
    }

    /// <summary>Whether the kept depth's casters are this frame's still ones (without the boxed enumerators of the set's own comparison).</summary>
    private bool KeptHoldsStill()
    {
        if (_kept.Count != _still.Count) return false;
        foreach (var key in _still)
        {
            if (!_kept.Contains(key)) return false;
        }
        return true;
    }

    /// <summary>
    /// This frame's contact shadows of the still models and of the moved ones (those drawn over the kept depth); a new
    /// <see cref="StillVersion"/> when the still ones are not those it stood for.
    /// </summary>
    private void SplitContacts()
    {
        for (int i = 0; i < _contactCount; i++)
        {
            if (_movedRoots.Contains(_contactRoots[i])) _movedContacts[_movedContactCount++] = _contacts[i];
            else _stillContacts[_stillContactCount++] = _contacts[i];
        }
        bool sameContacts = _stillContacts.AsSpan(0, _stillContactCount).SequenceEqual(_versionContacts.AsSpan(0, _versionContactCount));
        if (!_newStillVersion && (StillVersion == 0 || sameContacts)) return;
        _newStillVersion = false;
        StillVersion = ++_versions;
        _stillContacts.AsSpan(0, _stillContactCount).CopyTo(_versionContacts);
        _versionContactCount = _stillContactCount;
    }

    /// <summary>
    /// The directional light's box of this frame: fitted tightly round the casters while they stand still and in the
    /// first frame of a change (so that a single change draws what a still scene does); while some keep moving (a
    /// drag, a turn, a pinch), the box of the map already drawn as long as it holds them all and is not much wider
    /// than the tight one, else a box fitted with room to move in, so that the casters that stand still keep their
    /// depth in it frame after frame (<see cref="DrawMap"/>). The first still frame fits tightly again.
    /// </summary>
    private ShadowFrustum? FitFromAfar(Vector3 towardLight, ReadOnlySpan<Vector3> corners, bool changed)
    {
        var tight = ShadowFrustum.Fit(towardLight, corners, 2f * SoftMetres);
        bool moving = changed && _changedBefore;
        _changedBefore = changed;
        _modelsMoved = false;
        if (!moving || tight is not { } fitted) return tight;
        // Only a model that is moved as a whole (dragged, turned, pinched) is given room; parts that an animation
        // moves in place get the tight box of every frame, as they did without a kept depth.
        float room = MoveRoom * MovedModelSize();
        if (room == 0f) return tight;
        _modelsMoved = true;
        if (_mapFrustum is { } kept && _mapTowardLight == towardLight && kept.WidthMetres <= MaxLooseness * fitted.WidthMetres && kept.Holds(corners)) return kept;
        return ShadowFrustum.Fit(towardLight, corners, 2f * SoftMetres, room);
    }

    /// <summary>
    /// The largest diagonal of the bounds (in the world) of a caster whose model is not in the map as it is now and
    /// whose top-level object is not where it was when the map was drawn; 0 when no such model moved.
    /// </summary>
    private float MovedModelSize()
    {
        _movedNow.Clear();
        for (int i = 0; i < _wanted.Count; i++)
        {
            var root = _wantedRoots[i];
            if (_inMapSet.Contains(_wanted[i]) || (_rootsInMap.TryGetValue(root, out var place) && place == root.LocalToWorldMatrix)) continue;
            _movedNow.Add(root);
        }
        float size = 0f;
        for (int part = 0; part < _parts.Count; part++)
        {
            if (!_movedNow.Contains(_parts[part].Root)) continue;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int i = 8 * part; i < (8 * part) + 8; i++)
            {
                min = Vector3.Min(min, _corners[i]);
                max = Vector3.Max(max, _corners[i]);
            }
            size = MathF.Max(size, Vector3.Distance(min, max));
        }
        return size;
    }

    /// <summary>
    /// Draws the map of this frame's casters from <paramref name="frustum"/>. When some casters are in the map as they
    /// were drawn (same mesh, place, pose, cut-out) and others are not, the ones that stand still are drawn into the
    /// kept depth (unless it holds just them from this frustum already), which is copied into the map, and only the
    /// others are drawn over it: a drag draws one model a frame instead of all. The map is the same to the bit as
    /// all of them drawn at once (each texel keeps the nearest depth, whatever the order).
    /// </summary>
    private void DrawMap(ShadowFrustum frustum)
    {
        _stillDraws.Clear();
        _movedDraws.Clear();
        _stillCutOuts.Clear();
        _movedCutOuts.Clear();
        _still.Clear();
        for (int i = 0; i < _wanted.Count; i++)
        {
            bool still = _inMapSet.Contains(_wanted[i]);
            if (still) _still.Add(_wanted[i]);
            if (i < _draws.Count) (still ? _stillDraws : _movedDraws).Add(_draws[i]);
            else (still ? _stillCutOuts : _movedCutOuts).Add(_cutOutDraws[i - _draws.Count]);
        }
        MapsDrawn++;
        int moved = _wanted.Count - _still.Count;
        _movedRoots.Clear();
        _rootsInMap.Clear();
        foreach (var root in _wantedRoots) _rootsInMap[root] = root.LocalToWorldMatrix;
        // A kept depth pays off while the box stays: in a drag, or while the box is the map's already.
        bool keeps = KeepsStillCasters && (_modelsMoved || _mapFrustum == frustum);
        if (!keeps || _still.Count == 0 || moved == 0)
        {
            _overKept = null;
            _map.Render(frustum, _draws, _cutOutDraws);
            CastersDrawn += _wanted.Count;
            StillVersion = 0;
            return;
        }
        for (int i = 0; i < _wanted.Count; i++)
        {
            if (!_still.Contains(_wanted[i])) _movedRoots.Add(_wantedRoots[i]);
        }
        if (_keptFrustum != frustum || !KeptHoldsStill())
        {
            _map.RenderKept(frustum, _stillDraws, _stillCutOuts);
            CastersDrawn += _still.Count;
            _keptFrustum = frustum;
            _kept.Clear();
            foreach (var key in _still) _kept.Add(key);
            _newStillVersion = true;
            _overKept = null;
        }
        else if (StillVersion == 0) _newStillVersion = true;
        _map.RestoreKept(_overKept);
        _map.RenderOver(frustum, _movedDraws, _movedCutOuts);
        _overKept = MovedTexels(frustum);
        CastersDrawn += moved;
    }

    /// <summary>
    /// The texels of the map that the casters of the models in <see cref="_movedRoots"/> can cover, from their
    /// bounds, with a texel to spare on every side; null (the whole map) when a caster may leave its bounds (bent by
    /// a skin as it is drawn) or reaches behind a point or spot light.
    /// </summary>
    private (int X, int Y, int Width, int Height)? MovedTexels(ShadowFrustum frustum)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int part = 0; part < _parts.Count; part++)
        {
            var (root, (min, max, toWorld)) = _parts[part];
            if (!_movedRoots.Contains(root)) continue;
            if (_partMeshes[part].Skin is not null || ClipRect(min, max, toWorld * frustum.WorldToClip) is not { } clip) return null;
            (x0, y0, x1, y1) = (MathF.Min(x0, clip.X), MathF.Min(y0, clip.Y), MathF.Max(x1, clip.Z), MathF.Max(y1, clip.W));
        }
        if (x0 > x1) return (0, 0, 0, 0);
        static int Texel(float clip) => (int)Math.Clamp(MathF.Floor(((clip * 0.5f) + 0.5f) * ShadowMap.Size), -1f, ShadowMap.Size + 1f);
        int left = Math.Max(Texel(x0) - 1, 0), bottom = Math.Max(Texel(y0) - 1, 0);
        int right = Math.Min(Texel(x1) + 2, ShadowMap.Size), top = Math.Min(Texel(y1) + 2, ShadowMap.Size);
        return (left, bottom, Math.Max(right - left, 0), Math.Max(top - bottom, 0));
    }

    /// <summary>Adds a caster's bounds (in its own space) placed by <paramref name="toWorld"/>: to the light's box, and to its model's footprint.</summary>
    private void AddBounds(Transform root, Mesh mesh, Matrix4x4 toWorld)
    {
        var (min, max) = mesh.Bounds;
        _partMeshes.Add(mesh);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            _corners.Add(Vector3.Transform(local, toWorld));
        }
        _parts.Add((root, (min, max, toWorld)));
    }

    /// <summary>The contact shadow of each model whose casters were gathered, the nearest to <paramref name="eye"/> kept.</summary>
    private void FindContacts(Room room, Vector3 eye)
    {
        _found.Clear();
        for (int i = 0; i < _parts.Count; i++)
        {
            var root = _parts[i].Root;
            bool seen = false;
            for (int k = 0; k < i && !seen; k++) seen = _parts[k].Root == root;
            if (seen) continue;
            int count = 0;
            for (int k = i; k < _parts.Count; k++)
            {
                if (_parts[k].Root != root) continue;
                if (count == _modelParts.Length) Array.Resize(ref _modelParts, count * 2);
                _modelParts[count++] = _parts[k].Part;
            }
            if (ContactShadow.Find(room, root.Right, _modelParts.AsSpan(0, count)) is { } contact)
            {
                _found.Add((contact, Vector3.DistanceSquared(eye, contact.Center), root));
            }
        }
        _found.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        _contactCount = Math.Min(_found.Count, MaxContacts);
        for (int i = 0; i < _contactCount; i++) (_contacts[i], _contactRoots[i]) = (_found[i].Contact, _found[i].Root);
    }

    private bool SameCasters()
    {
        if (_inMap.Count != _wanted.Count) return false;
        for (int i = 0; i < _wanted.Count; i++)
        {
            if (_inMap[i] != _wanted[i]) return false;
        }
        return true;
    }

    public void Dispose() => _map.Dispose();
}
