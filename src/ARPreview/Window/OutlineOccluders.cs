using System.Numerics;
using ARPreview.Engine.Core;

namespace ARPreview.App.Window;

/// <summary>
/// Which occluders the outline's mask must draw: only a top-level object that can hide part of a highlighted one.
/// It can when the screen rectangle of its meshes' bounds meets that of the highlighted meshes and its nearest
/// point is nearer than their farthest. A highlighted object's own occluder depth is the depth its highlight
/// writes anyway (the same meshes, drawn flat with the same program), so it is not drawn twice.
/// </summary>
internal sealed class OutlineOccluders
{
    private readonly Dictionary<Transform, (OutlineArea Area, float Nearest)> _roots = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Transform> _highlighted = new(ReferenceEqualityComparer.Instance);
    private OutlineArea _highlightArea = OutlineArea.Empty;
    private float _highlightFarthest;

    /// <summary>The screen rectangle of the highlighted meshes so far.</summary>
    public OutlineArea HighlightArea => _highlightArea;

    public void Begin()
    {
        _roots.Clear();
        _highlighted.Clear();
        _highlightArea = OutlineArea.Empty;
        _highlightFarthest = float.NegativeInfinity;
    }

    /// <summary>A highlighted mesh of <paramref name="root"/>: its bounds under the model-view-projection matrix.</summary>
    public void AddHighlighted(Transform root, (Vector3 Min, Vector3 Max) bounds, Matrix4x4 modelViewProjection, int width, int height)
    {
        _highlighted.Add(root);
        _highlightArea = _highlightArea.Union(OutlineArea.Of(bounds, modelViewProjection, width, height));
        _highlightFarthest = MathF.Max(_highlightFarthest, OutlineArea.DepthRange(bounds, modelViewProjection).Farthest);
    }

    /// <summary>An occluding mesh of <paramref name="root"/> (after every highlighted one).</summary>
    public void AddOccluder(Transform root, (Vector3 Min, Vector3 Max) bounds, Matrix4x4 modelViewProjection, int width, int height)
    {
        if (_highlighted.Contains(root)) return;
        var area = OutlineArea.Of(bounds, modelViewProjection, width, height);
        float nearest = OutlineArea.DepthRange(bounds, modelViewProjection).Nearest;
        _roots[root] = _roots.TryGetValue(root, out var known) ? (known.Area.Union(area), MathF.Min(known.Nearest, nearest)) : (area, nearest);
    }

    /// <summary>Whether the occluders of <paramref name="root"/> go into the mask.</summary>
    public bool CanHide(Transform root) =>
        _roots.TryGetValue(root, out var occluder) && occluder.Nearest < _highlightFarthest && occluder.Area.Meets(_highlightArea);
}
