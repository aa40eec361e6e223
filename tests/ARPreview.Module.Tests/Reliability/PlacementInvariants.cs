using System.Numerics;
using ARPreview.Engine.Host;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Common;
using Preview;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// What must hold of the placed assets after every frame, whatever the host and the user did:
/// <list type="bullet">
/// <item>at most six in <c>addedAssets</c>;</item>
/// <item>every live model is in <c>addedAssets</c>, or has left it in this frame or the one before and waits for its
/// anchor's stop to end it;</item>
/// <item>each model that ended got exactly one "destroyAsset", and no notice names an id never placed;</item>
/// <item>the selection is none or in <c>addedAssets</c>, and it is the only highlighted model;</item>
/// <item>at every notice that follows <c>CheckAssetState</c>, the delete widget shows exactly when some asset tracks;</item>
/// <item>nothing reached the engine's error log.</item>
/// </list>
/// Models are known from the moment their "putModle" goes out. A scene switch ends the scene's models without
/// notices, as the scene's end ends every component; those models leave the accounting.
/// </summary>
internal sealed class PlacementInvariants
{
    private readonly AppDriver _driver;
    private readonly List<(ARDiscoveryLogoVisualizer Asset, string Id)> _placed = [];
    private readonly HashSet<ARDiscoveryLogoVisualizer> _endedWithScene = [];
    private readonly HashSet<ARDiscoveryLogoVisualizer> _liveAtLastCheck = [];
    private readonly Dictionary<ARDiscoveryLogoVisualizer, long> _leftAtFrame = [];
    private readonly Dictionary<string, int> _destroyNotices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ended = new(StringComparer.Ordinal);
    private readonly HashSet<string> _placedIds = new(StringComparer.Ordinal);
    private readonly List<string> _noticeProblems = [];
    private WorldARController? _controller;

    public PlacementInvariants(AppDriver driver)
    {
        _driver = driver;
        driver.App.World.Host.Outbound += OnNotice;
    }

    public long Checks { get; private set; }

    public int Placements { get; private set; }

    /// <summary>Checks in which an asset was selected, notices at which the delete widget was checked, and "destroyAsset" notices.</summary>
    public long SelectedChecks { get; private set; }

    public int WidgetChecks { get; private set; }

    public int DestroyNotices { get; private set; }

    public void Check()
    {
        Checks++;
        var world = _driver.App.World;
        if (world.Log.ExceptionCount != 0 || _driver.ExceptionLines != 0)
        {
            Fail($"the engine's error log has {world.Log.ExceptionCount} exceptions, first: {_driver.FirstExceptionLine}");
        }

        if (_noticeProblems.Count > 0) Fail(_noticeProblems[0]);

        var controller = WorldARController.Instance is { IsDestroyed: false } c ? c : null;
        if (!ReferenceEquals(controller, _controller))
        {
            // A new scene: what the old one still held at the last check ended with it.
            _endedWithScene.UnionWith(_liveAtLastCheck);
            _controller = controller;
        }

        _liveAtLastCheck.Clear();
        foreach ((ARDiscoveryLogoVisualizer asset, _) in _placed)
        {
            if (!asset.IsDestroyed) _liveAtLastCheck.Add(asset);
        }

        if (controller is null) return;
        var added = controller.addedAssets;
        if (added.Count > WorldARController.maxCount) Fail($"addedAssets holds {added.Count}");

        foreach (var asset in world.FindComponents<ARDiscoveryLogoVisualizer>())
        {
            if (_endedWithScene.Contains(asset)) continue;
            if (added.Contains(asset))
            {
                _leftAtFrame.Remove(asset);
                continue;
            }

            if (!_leftAtFrame.TryGetValue(asset, out long left)) _leftAtFrame[asset] = left = _driver.Frames;
            if (!asset.HasAnchor) Fail($"asset {asset.index} '{Short(asset.assetId)}' left addedAssets but lives on without an anchor");
            if (_driver.Frames - left > 1) Fail($"asset {asset.index} '{Short(asset.assetId)}' left addedAssets at frame {left} and still lives at {_driver.Frames}");
        }

        // Models that ended since the last check move from the list to the counts, so that a long run keeps no
        // more than the live ones.
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            (ARDiscoveryLogoVisualizer asset, string id) = _placed[i];
            if (!asset.IsDestroyed) continue;
            if (!_endedWithScene.Remove(asset)) _ended[id] = _ended.GetValueOrDefault(id) + 1;
            _leftAtFrame.Remove(asset);
            _placed.RemoveAt(i);
        }

        foreach (string id in _ended.Keys.Union(_destroyNotices.Keys))
        {
            int notices = _destroyNotices.GetValueOrDefault(id);
            int count = _ended.GetValueOrDefault(id);
            if (notices != count) Fail($"'{Short(id)}': {count} models ended, {notices} destroyAsset notices");
        }

        var selected = controller.selectedAsset;
        if (selected is not null) SelectedChecks++;
        if (selected is not null && !added.Contains(selected)) Fail($"the selection, asset {selected.index}, is not in addedAssets");
        foreach (var asset in world.FindComponents<ARDiscoveryLogoVisualizer>())
        {
            if (asset.IsHighlighted && asset != selected) Fail($"asset {asset.index} is highlighted but not selected");
        }

        if (selected is { IsDestroyed: false, IsHighlighted: false }) Fail($"the selected asset {selected.index} is not highlighted");
    }

    private void OnNotice(OutboundCall call)
    {
        switch (call.Method)
        {
            case "putModle":
                if (WorldARController.Instance is { addedAssets: [.., var newest] } controller)
                {
                    _placed.Add((newest, newest.assetId ?? ""));
                    Placements++;
                    _placedIds.Add(newest.assetId ?? "");
                    CheckWidget(controller, call.Method);
                }

                break;
            case "hideAsset" or "resumeAsset" or "destroyAsset":
                string id = call.Arguments.Length > 0 ? call.Arguments[0] as string ?? "" : "";
                if (!_placedIds.Contains(id)) _noticeProblems.Add($"{call.Method} names '{Short(id)}', never placed");
                if (call.Method == "destroyAsset")
                {
                    _destroyNotices[id] = _destroyNotices.GetValueOrDefault(id) + 1;
                    DestroyNotices++;
                }

                if (WorldARController.Instance is { } owner) CheckWidget(owner, call.Method);
                break;
        }
    }

    // Each of these notices is the last step after CheckAssetState, so the widget is exactly what it decided.
    private void CheckWidget(WorldARController controller, string notice)
    {
        WidgetChecks++;
        bool tracking = controller.addedAssets.Exists(static a => a.trackingState == 0);
        bool plain = controller.Delete_w?.SceneObject.ActiveSelf ?? false;
        bool armed = controller.Delete_b?.ActiveSelf ?? false;
        var background = controller.backGround;
        bool atRest = background is null
            || (background.LocalScale == Vector3.Zero
                && (background.SceneObject.GetComponent<Image>() is not { } image || image.Color == new Color(1, 1, 1, 0.1f)));
        if (plain != tracking || armed != tracking || !atRest)
        {
            _noticeProblems.Add($"at {notice}: delete widget plain {plain}, armed {armed}, background at rest {atRest}, but an asset tracks: {tracking}");
        }
    }

    private static string Short(string? id) => id is null ? "(null)" : id.Length <= 40 ? id : $"{id[..40]}... ({id.Length} chars)";

    private static void Fail(string message) => throw new InvariantViolation(message);
}

/// <summary>An invariant of the placed assets does not hold.</summary>
public sealed class InvariantViolation(string message) : Exception(message);
