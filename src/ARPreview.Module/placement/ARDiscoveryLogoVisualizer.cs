using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Highlight;
using ARPreview.Engine.Mathematics;
using ARPreview.Engine.Rendering;
using Preview;

namespace Common;

/// <summary>
/// The visual of one placed asset, on the root of its model. Each frame it keeps the model on its anchor (the
/// anchor's pose plus the offsets the gestures leave), shows or hides the model as the anchor's tracking state
/// says and tells the controller once per change; it destroys the model when the anchor has stopped, and makes
/// an anchor itself when the model has none.
/// <para>Tracking states (<see cref="trackingState"/>): 0 tracking, 1 paused, 2 stopped, as the platform's anchors.</para>
/// </summary>
public class ARDiscoveryLogoVisualizer : Component
{
    private const int k_tracking = 0;
    private const int k_paused = 1;
    private const int k_stopped = 2;

    private ArAnchor? m_anchor;
    public string? assetId;
    public int index;
    private bool updatePos;
    private bool updateRot;
    private Vector3 posOffset;
    private Vector3 originPos;
    private Vector3 rotOffset;
    private Vector3 originRot;
    private OutlineHighlight? highlight;
    private Renderer[] Renderers = [];
    public int trackingState = k_tracking;

    /// <summary>Whether the model is pinned to an anchor yet.</summary>
    public bool HasAnchor => m_anchor is not null;

    /// <summary>The anchor the model is pinned to, for the app's inspector and script (the platform owns it).</summary>
    internal ArAnchor? Anchor => m_anchor;

    /// <summary>Whether the selection highlight is on.</summary>
    public bool IsHighlighted => highlight?.IsHighlighted ?? false;

    private ArLogger? Log => World.GetService<IArPlatform>()?.Logger;

    /// <summary>Called once by the controller right after adding this component to a new, still inactive model.</summary>
    public void Initialize(ArAnchor? anchor, string id, int idx)
    {
        m_anchor = anchor;
        assetId = id;
        index = idx;
        if (anchor is not null) CaptureOrigin(anchor);
        // The model is still inactive here, so its renderers are gathered including inactive objects.
        Renderers = [.. SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        highlight = SceneObject.AddComponent<OutlineHighlight>();
        highlight.OccluderOn();
    }

    /// <summary>Removes the model: an anchored one ends through its stopped anchor on the next tick, another one at once.</summary>
    public void Remove()
    {
        if (m_anchor is not null)
        {
            m_anchor.Detach();
            return;
        }
        SetVisible(false);
        WorldARController.Instance?.NoticeAssetDestroy(this);
        World.Destroy(SceneObject);
    }

    public void SetVisible(bool visible)
    {
        foreach (var renderer in Renderers) renderer.Enabled = visible;
    }

    public void SetHightLightOn(bool isOn)
    {
        if (highlight is null) return;
        if (isOn)
        {
            highlight.OccluderOff();
            highlight.ConstantOnImmediate(new Color(1, 1, 1, 1));
        }
        else
        {
            highlight.ConstantOffImmediate();
            highlight.OccluderOn();
        }
    }

    public void SetUpdatePos(bool update)
    {
        if (update) posOffset = Transform.Position - originPos;
        updatePos = update;
    }

    public void SetUpdateRot(bool update)
    {
        if (update) rotOffset = Transform.EulerAngles - originRot;
        updateRot = update;
    }

    protected override void OnTick()
    {
        if (m_anchor is null && !TryCreateAnchor()) return;
        var anchor = m_anchor!;
        int state = anchor.TrackingState;
        if (state == k_paused)
        {
            Log?.Info("{0} anchor paused", Name);
            SetVisible(false);
            if (trackingState != k_paused)
            {
                trackingState = k_paused;
                WorldARController.Instance?.NoticeAssetHide(this);
            }
        }
        else if (state == k_tracking)
        {
            Log?.Info("{0} anchor tracking", Name);
            var pose = anchor.GetPose();
            if (updatePos) Transform.Position = pose.Position + posOffset;
            if (updateRot) Transform.EulerAngles = Euler.FromQuaternion(pose.Rotation) + rotOffset;
            SetVisible(true);
            if (trackingState != k_tracking)
            {
                trackingState = k_tracking;
                WorldARController.Instance?.NoticeAssetResume(this);
            }
        }
        else
        {
            Log?.Info("{0} anchor stopped", Name);
            SetVisible(false);
            trackingState = k_stopped;
            WorldARController.Instance?.NoticeAssetDestroy(this);
            World.Destroy(SceneObject);
        }
    }

    // The model was placed without an anchor: try again at its current pose; on success follow from here.
    private bool TryCreateAnchor()
    {
        var platform = World.GetService<IArPlatform>();
        if (platform is null) return false;
        ArAnchor? anchor;
        try
        {
            anchor = platform.CreateAnchor(new ArPose(Transform.Position, Transform.Rotation));
        }
        catch (ArSessionNotRunningException)
        {
            // The platform refuses while its session is not running: not yet.
            return false;
        }
        if (anchor is null) return false;
        m_anchor = anchor;
        CaptureOrigin(anchor);
        SetUpdatePos(true);
        SetUpdateRot(true);
        return true;
    }

    private void CaptureOrigin(ArAnchor anchor)
    {
        var pose = anchor.GetPose();
        originPos = pose.Position;
        originRot = Euler.FromQuaternion(pose.Rotation);
    }
}
