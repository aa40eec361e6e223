using System.Numerics;

namespace ARPreview.Engine.UI;

/// <summary>A pointer position to hit-test against the UI, in screen pixels with the origin at the bottom-left.</summary>
public sealed class PointerQuery
{
    public PointerQuery(UiEventDispatcher dispatcher) => Dispatcher = dispatcher;

    public UiEventDispatcher Dispatcher { get; }
    public Vector2 Position { get; set; }
}
