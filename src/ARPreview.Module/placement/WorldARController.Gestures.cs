using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Input;
using ARPreview.Engine.Mathematics;
using ARPreview.Engine.Physics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Common;

namespace Preview;

/// <summary>
/// The controller's per-frame tick: new planes get their visuals, then the touches select, drag (with the
/// delete zone), turn and pinch the selected model.
/// </summary>
public partial class WorldARController
{
    private const float k_gestureRayLength = 100f;
    private const float k_deleteZoneRadius = 125f;
    private const float k_armedDuration = 0.5f;
    private const float k_armedOpacity = 0.8f;
    private static readonly Vector3 k_armedScale = new(2f, 2f, 2f);
    private static readonly Color k_restColor = new(1f, 1f, 1f, 0.1f);

    /// <summary>The camera frame whose new planes have been given visuals.</summary>
    private int m_planeFrameNumber = -1;

    partial void _Tick()
    {
        _DrawPlane();

        var input = World.Input;
        if (input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Began) _SelectAt(input.GetTouch(0).Position);

        if (selectedAsset is null) return;

        if (input.TouchCount == 1)
        {
            _OneFingerGesture(input.GetTouch(0));
            return;
        }

        if (input.TouchCount == 2) _Pinch(input.GetTouch(0), input.GetTouch(1));
    }

    /// <summary>Gives every plane that is new in this camera frame, unless it faces down or is vertical, a plane visual under the plane root.</summary>
    private void _DrawPlane()
    {
        var frame = World.GetService<IArPlatform>()?.Frame;
        if (frame is null || planePrefabs is null) return;

        // The platform lists a frame's new planes until its next update; a frame without an update has none.
        if (frame.Number == m_planeFrameNumber) return;
        m_planeFrameNumber = frame.Number;

        newPlanes.Clear();
        frame.GetPlanes(newPlanes, ArPlaneQuery.New);
        foreach (var plane in newPlanes)
        {
            if (plane.Type is (int)ArPlaneType.HorizontalDown or (int)ArPlaneType.Vertical) continue;
            var visual = World.Instantiate(planePrefabs, planeRoot, Vector3.Zero, Quaternion.Identity);
            visual.GetComponent<TrackedPlaneVisualizer>()?.Initialize(plane);
        }
    }

    /// <summary>Tap selection: the placed model under the finger becomes the selected one; a miss changes nothing.</summary>
    private void _SelectAt(Vector2 screenPosition)
    {
        if (!_RaycastAsset(screenPosition, out var hit)) return;
        var asset = hit.Collider.SceneObject.GetComponentInParent<ARDiscoveryLogoVisualizer>();
        if (asset is null || asset == selectedAsset) return;
        selectedAsset?.SetHightLightOn(false);
        selectedAsset = asset;
        selectedAsset.SetHightLightOn(true);
    }

    private void _OneFingerGesture(Touch touch)
    {
        if (Utils.IsPointerOverGameObject(World, touch.Position)) return;
        var asset = selectedAsset!;

        if (touch.Phase == TouchPhase.Began)
        {
            if (_RaycastAsset(touch.Position, out _)) isDrag = true;
            else isRotate = true;
        }

        if (touch.Phase == TouchPhase.Moved && isRotate)
        {
            asset.SetUpdateRot(false);
            var turn = Euler.AngleAxis(-touch.DeltaPosition.X, Vector3.UnitY) * Euler.AngleAxis(-touch.DeltaPosition.Y, Vector3.UnitX);
            asset.Transform.Rotation *= turn;
        }

        if (touch.Phase == TouchPhase.Moved && !isRotate && isDrag) _DragTo(asset, touch.Position);

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (isDrag) _Drop(asset);
            if (isRotate && selectedAsset is not null) selectedAsset.SetUpdateRot(true);
            isDrag = false;
            isRotate = false;
        }
    }

    /// <summary>Moves the model under the finger at its depth and arms or disarms the delete zone by where it stood before the move.</summary>
    private void _DragTo(ARDiscoveryLogoVisualizer asset, Vector2 finger)
    {
        planeRoot?.SceneObject.SetActive(true);
        asset.SetUpdatePos(false);
        if (mCamera is null) return;

        var before = mCamera.WorldToScreenPoint(asset.Transform.Position);
        asset.Transform.Position = mCamera.ScreenToWorldPoint(new Vector3(finger, before.Z));

        if (Delete_w is null) return;
        var zone = Delete_w.Position;
        float dist = Vector2.Distance(new Vector2(before.X, before.Y), new Vector2(zone.X, zone.Y));
        Log?.Info("ARLogo to delete distance is {0}", dist);

        if (dist <= k_deleteZoneRadius)
        {
            if (Delete_b is { ActiveSelf: false }) _ArmDeleteZone();
            isDelete = true;
        }
        else
        {
            if (Delete_b is { ActiveSelf: true }) _DisarmDeleteZone();
            isDelete = false;
        }
    }

    private void _ArmDeleteZone()
    {
        Delete_b?.SetActive(true);
        Delete_w?.SceneObject.SetActive(false);
        if (backGround is null) return;
        ds = World.Tweens.ScaleTo(backGround, k_armedScale, k_armedDuration);
        if (backGround.SceneObject.GetComponent<Image>() is { } image) df = World.Tweens.AlphaTo(image, k_armedOpacity, k_armedDuration);
    }

    private void _DisarmDeleteZone()
    {
        Delete_b?.SetActive(false);
        Delete_w?.SceneObject.SetActive(true);
        _ResetDeleteBackground();
    }

    /// <summary>The release of a drag: the model follows its anchor from where it was dropped, and is deleted if the zone was armed.</summary>
    private void _Drop(ARDiscoveryLogoVisualizer asset)
    {
        asset.SetUpdatePos(true);
        planeRoot?.SceneObject.SetActive(false);
        _DisarmDeleteZone();
        if (!isDelete) return;
        isDelete = false;
        RemoveAsset();
    }

    /// <summary>Ends an open one-finger gesture without its release: nothing is deleted, the model follows its anchor again.</summary>
    private void _EndGesture(ARDiscoveryLogoVisualizer asset)
    {
        if (isDrag || isDelete)
        {
            asset.SetUpdatePos(true);
            planeRoot?.SceneObject.SetActive(false);
            _DisarmDeleteZone();
        }
        if (isRotate) asset.SetUpdateRot(true);
        isDrag = false;
        isRotate = false;
        isDelete = false;
    }

    private void _ResetDeleteBackground()
    {
        ds?.Stop(complete: false);
        ds = null;
        df?.Stop(complete: false);
        df = null;
        if (backGround is null) return;
        backGround.LocalScale = Vector3.Zero;
        if (backGround.SceneObject.GetComponent<Image>() is { } image) image.Color = k_restColor;
    }

    /// <summary>
    /// Two fingers: the first frame records their distance; each later frame with a move scales the model by the
    /// ratio of the new distance to the last. A step from or to a distance of 0 scales nothing (it would scale by
    /// zero or without bound and leave the model collapsed); it only records the new distance.
    /// </summary>
    private void _Pinch(Touch first, Touch second)
    {
        if (first.Phase == TouchPhase.Began || second.Phase == TouchPhase.Began)
        {
            lastDis = Vector2.Distance(first.Position, second.Position);
            return;
        }

        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved) return;

        nowDis = Vector2.Distance(first.Position, second.Position);
        if (lastDis > 0f && nowDis > 0f) selectedAsset!.Transform.LocalScale *= nowDis / lastDis;
        lastDis = nowDis;
    }

    private bool _RaycastAsset(Vector2 screenPosition, out RaycastHit hit)
    {
        hit = default;
        if (mCamera is null) return false;
        var ray = mCamera.ScreenPointToRay(screenPosition);
        return World.Physics.Raycast(ray, out hit, k_gestureRayLength, 1 << Layers.NameToLayer(AssetLayerName));
    }
}
