namespace ARPreview.Engine.Overlay;

public readonly record struct OverlayLabel(Rect Rect, string Text, LabelStyle Style);
