using System.Numerics;
using ARPreview.Engine.Input;

namespace ARPreview.Engine.UI;

/// <summary>
/// The UI hit test and the delivery of the first finger to the widget under it. Widgets are hit when they are
/// active, enabled, marked as hit-test targets, lie under a canvas and contain the point.
/// </summary>
public sealed class UiEventDispatcher
{
    private static readonly Comparer<UiHit> TopmostFirst = Comparer<UiHit>.Create(static (a, b) => b.Depth.CompareTo(a.Depth));

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private IPointerHandler? _pressed;
    private int _pressedFinger = -1;

    internal UiEventDispatcher(World world) => _world = world;

    internal void Add(Canvas canvas) => _canvases.Add(canvas);

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Adds every hit at the query's position to <paramref name="results"/>, topmost first.</summary>
    public void RaycastAll(PointerQuery query, List<UiHit> results)
    {
        int start = results.Count;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            int order = 0;
            Collect(canvas.SceneObject.Transform, query.Position, results, ref order);
        }
        results.Sort(start, results.Count - start, TopmostFirst);
    }

    private static void Collect(Core.Transform t, Vector2 point, List<UiHit> results, ref int order)
    {
        if (!t.SceneObject.ActiveSelf) return;
        // Indexed loops: the hit test runs in every frame of a drag and must make no garbage (no boxed enumerators).
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget { HitTestTarget: true } w && w.IsActiveAndEnabled && w.Contains(point)) results.Add(new UiHit(w, order));
        }
        order++;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], point, results, ref order);
    }

    /// <summary>Sends the first finger's press, drag and release to the topmost pointer handler under it.</summary>
    // The hits and the query of a touch that begins, kept: a tap makes no garbage.
    private readonly List<UiHit> _touchHits = [];
    private PointerQuery? _touchQuery;

    internal void ProcessTouches(TouchInput input)
    {
        // Static steps with their arguments: touches come every frame, and capturing them would make garbage.
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && _pressed is null)
            {
                var hits = _touchHits;
                hits.Clear();
                _touchQuery ??= new PointerQuery(this);
                _touchQuery.Position = touch.Position;
                RaycastAll(_touchQuery, hits);
                foreach (var hit in hits)
                {
                    if (hit.Widget is IPointerHandler handler)
                    {
                        _pressed = handler;
                        _pressedFinger = touch.FingerId;
                        _world.Guard(static (_, call) => call.Handler.OnPointerDown(call.Position), (Handler: handler, touch.Position));
                        break;
                    }
                }
            }
            else if (touch.FingerId == _pressedFinger && _pressed is { } pressed)
            {
                if (touch.Phase == TouchPhase.Moved)
                {
                    _world.Guard(static (_, call) => call.Handler.OnPointerDrag(call.Position), (Handler: pressed, touch.Position));
                }
                else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _pressed = null;
                    _pressedFinger = -1;
                    _world.Guard(static (_, call) => call.Handler.OnPointerUp(call.Position), (Handler: pressed, touch.Position));
                }
            }
        }
    }
}
