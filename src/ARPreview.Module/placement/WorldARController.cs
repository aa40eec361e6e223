using System.Globalization;
using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Core;
using ARPreview.Engine.Host;
using ARPreview.Engine.Mathematics;
using ARPreview.Engine.Physics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Tweening;
using Common;

namespace Preview;

/// <summary>
/// The placed-asset controller: places the model the host names in front of the camera, pins it to an anchor,
/// keeps at most <see cref="maxCount"/> placed assets (evicting the oldest), holds the selection and the delete
/// widget, removes assets on request and tells the host about every change of a placed asset. Its per-frame
/// tick (plane drawing and touch gestures) lives in the other part of this class.
/// </summary>
public partial class WorldARController : Component
{
    public const int maxCount = 6;

    /// <summary>The name of the layer of placed models; their colliders are on it.</summary>
    public const string AssetLayerName = "ArAssetLayer";

    public SceneObject? planePrefabs;
    public Transform? planeRoot;
    public SceneObject? Delete_b;
    public Transform? Delete_w;
    public SceneObject? tips;
    public Transform? backGround;
    internal Camera? mCamera;
    public readonly List<ARDiscoveryLogoVisualizer> addedAssets = [];
    public readonly List<string> excutingAssets = [];
    public int addedCount;
    internal readonly List<ArPlane> newPlanes = [];
    public ARDiscoveryLogoVisualizer? selectedAsset;
    public bool isDelete;
    private HostClass? jc;
    private HostObject? jo;
    internal float lastDis;
    internal float nowDis;
    public bool isDrag;
    public bool isRotate;
    internal Tween? ds;
    internal Tween? df;

    /// <summary>The controller of the scene, or null before one exists.</summary>
    public static WorldARController? Instance { get; private set; }

    private ArLogger? Log => World.GetService<IArPlatform>()?.Logger;

    protected override void OnCreated()
    {
        Instance = this;
        mCamera = World.MainCamera;
    }

    protected override void OnStart()
    {
        jc = World.Host.GetPlayerClass();
        jo = jc.GetStatic(HostClass.CurrentActivityField);
    }

    protected override void OnTick() => _Tick();

    /// <summary>The per-frame work: new planes, then touch gestures (the other part of this class).</summary>
    partial void _Tick();

    /// <summary>Inbound host operation: place the model named by the asset id.</summary>
    public void SetSelectedAsset(string id)
    {
        if (IsAssetExist(id) || excutingAssets.Contains(id)) return;
        excutingAssets.Add(id);
        PutModelIn(id);
    }

    internal bool IsAssetExist(string id)
    {
        foreach (var asset in addedAssets)
        {
            if (asset.trackingState == 0 && string.Equals(asset.assetId, id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    internal void PutModelIn(string id)
    {
        try
        {
            PlaceModel(id);
        }
        finally
        {
            // A placement that stops early, for whatever reason, must not block this id for ever.
            excutingAssets.Remove(id);
        }
    }

    private void PlaceModel(string id)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            Log?.Info("_DrawARLogo, selectedId is null!");
            return;
        }
        var fields = id.Split(':');
        Log?.Info("SelectedID: {0} ,SplitLength: {1}", id, fields.Length);
        float offset = fields.Length >= 2 ? ParseFactor(fields[1], 0f) : 0f;
        float scale = fields.Length >= 3 ? ParseFactor(fields[2], 1f) : 1f;

        var template = ResourceManager.Instance?.LoadPrefab(fields[0]);
        if (template is null)
        {
            Log?.Info("LoadPrafab failed {0}", fields[0]);
            return;
        }

        // Only a request that has its model evicts the oldest one, so that a bad request destroys nothing.
        if (addedAssets.Count > maxCount - 1)
        {
            var oldest = addedAssets[0];
            oldest.Remove();
            addedAssets.Remove(oldest);
        }

        var clone = World.Instantiate(template);
        clone.SetActive(false);
        MakeSelectable(clone);

        var camera = mCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        int n = addedAssets.Count;
        double depth = (maxCount - n) * 0.1 + 1.0;
        var point = camera.ScreenToWorldPoint(new Vector3(World.Screen.Width / 2, World.Screen.Height / 2, (float)depth));
        float dist = Vector3.Distance(camera.Transform.Position, point);
        clone.Transform.LocalScale *= scale;
        clone.Transform.Position = point + new Vector3(0, dist * offset, 0);
        var templateEuler = clone.Transform.EulerAngles;
        clone.Transform.Rotation = Euler.LookRotation(-camera.Transform.Forward, camera.Transform.Up);
        clone.Transform.EulerAngles = clone.Transform.EulerAngles + templateEuler;

        ArAnchor? anchor = null;
        try
        {
            anchor = World.GetService<IArPlatform>()?.CreateAnchor(new ArPose(clone.Transform.Position, clone.Transform.Rotation));
        }
        catch (ArSessionNotRunningException)
        {
            // Placed without an anchor; the visual keeps trying to make one.
        }

        var visual = clone.GetComponent<ARDiscoveryLogoVisualizer>() ?? clone.AddComponent<ARDiscoveryLogoVisualizer>();
        int idx = addedCount;
        addedCount++;
        visual.Initialize(anchor, id, idx);
        if (anchor is not null)
        {
            visual.SetUpdatePos(true);
            visual.SetUpdateRot(true);
        }
        clone.SetActive(true);

        addedAssets.Add(visual);
        excutingAssets.Remove(id);
        CheckAssetState();
        jo!.Call("putModle");
    }

    // Host input is never an error: an unparsable or non-finite factor takes its default.
    private static float ParseFactor(string text, float fallback) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value) && float.IsFinite(value) ? value : fallback;

    // Touches find a model by a ray against a box around it on the asset layer.
    private static void MakeSelectable(SceneObject clone)
    {
        SetLayer(clone.Transform, Layers.NameToLayer(AssetLayerName));
        var collider = clone.AddComponent<BoxCollider>();
        var (min, max) = ModelBounds(clone);
        collider.Center = (min + max) * 0.5f;
        collider.Size = max - min;
    }

    private static void SetLayer(Transform part, int layer)
    {
        part.SceneObject.Layer = layer;
        foreach (var child in part.Children) SetLayer(child, layer);
    }

    // The bounds of every mesh of the model, in the root's own space; an animated model's cover its whole clip.
    private static (Vector3 Min, Vector3 Max) ModelBounds(SceneObject root)
    {
        if (root.GetComponent<AnimationPlayer>() is { } player) return (player.BoundsMin, player.BoundsMax);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { VertexCount: > 0 } mesh) continue;
            var toRootSpace = filter.Transform.LocalToWorldMatrix * toRoot;
            var (lo, hi) = mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var q = Vector3.Transform(p, toRootSpace);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        return float.IsFinite(min.X) ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Inbound host operation: remove the asset with that placement index, or all of them for "-1".</summary>
    public void RemoveVisualizer(string id)
    {
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.CurrentCulture, out int number)) return;
        if (number != -1)
        {
            var asset = addedAssets.Find(a => a.index == number);
            if (asset is not null)
            {
                asset.Remove();
                addedAssets.Remove(asset);
            }
        }
        else
        {
            foreach (var asset in addedAssets.ToArray()) asset.Remove();
            addedAssets.Clear();
        }
        CancelSelect();
    }

    /// <summary>Inbound host operation (and the drop on the delete zone): remove the selected asset.</summary>
    public void RemoveAsset() => selectedAsset?.Remove();

    /// <summary>
    /// Inbound host operation: drop the selection. A gesture still open on the selected model ends with it (its
    /// modes and the delete mark cleared, the widget back to its plain look), so that it cannot act on the model
    /// the next touch selects.
    /// </summary>
    public void CancelSelect()
    {
        if (selectedAsset is null) return;
        _EndGesture(selectedAsset);
        selectedAsset.SetHightLightOn(false);
        selectedAsset = null;
    }

    public void NoticeAssetHide(ARDiscoveryLogoVisualizer ar)
    {
        if (ar == selectedAsset) CancelSelect();
        CheckAssetState();
        jo!.Call("hideAsset", ar.assetId ?? "");
    }

    public void NoticeAssetResume(ARDiscoveryLogoVisualizer ar)
    {
        CheckAssetState();
        jo!.Call("resumeAsset", ar.assetId ?? "");
    }

    public void NoticeAssetDestroy(ARDiscoveryLogoVisualizer ar)
    {
        if (ar == selectedAsset) CancelSelect();
        addedAssets.Remove(ar);
        CheckAssetState();
        jo!.Call("destroyAsset", ar.assetId ?? "");
    }

    /// <summary>Shows the delete widget while some placed asset tracks.</summary>
    public void CheckAssetState() => SetDeleteBtnVisible(addedAssets.Exists(static a => a.trackingState == 0));

    /// <summary>Inbound host operation: "true" shows the delete widget if some asset tracks; anything else hides it.</summary>
    public void SetDeleteVisible(string visible)
    {
        if (bool.TryParse(visible, out bool show) && show) CheckAssetState();
        else SetDeleteBtnVisible(false);
    }

    internal void SetDeleteBtnVisible(bool visible)
    {
        Delete_b?.SetActive(visible);
        Delete_w?.SceneObject.SetActive(visible);
        _ResetDeleteBackground();
    }

    /// <summary>Inbound host operation: show the delete tip for 3 s.</summary>
    public void ShowDeleteTip()
    {
        tips?.SetActive(true);
        CallLater(nameof(InvisibleTip), 3f);
    }

    internal void InvisibleTip() => tips?.SetActive(false);
}
