using System.Numerics;

namespace ARPreview.Engine.UI;

/// <summary>A rectangle that runs <see cref="Clicked"/> when a touch begins and ends on it.</summary>
public sealed class Button : Widget, IPointerHandler
{
    public event Action? Clicked;
    public bool IsPressed { get; private set; }

    public void OnPointerDown(Vector2 screenPoint) => IsPressed = true;

    public void OnPointerDrag(Vector2 screenPoint) { }

    public void OnPointerUp(Vector2 screenPoint)
    {
        bool inside = IsPressed && Contains(screenPoint);
        IsPressed = false;
        if (inside) Clicked?.Invoke();
    }
}
