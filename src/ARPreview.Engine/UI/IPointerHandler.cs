using System.Numerics;

namespace ARPreview.Engine.UI;

/// <summary>A widget that reacts to a touch that begins on it.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 screenPoint);
    void OnPointerDrag(Vector2 screenPoint);
    void OnPointerUp(Vector2 screenPoint);
}
