namespace ARPreview.Engine.Overlay;

/// <summary>An overlay rectangle in pixels, origin top-left, y growing downward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height);
