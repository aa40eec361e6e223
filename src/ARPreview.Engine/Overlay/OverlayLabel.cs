using ARPreview.Engine.Core;

namespace ARPreview.Engine.Overlay;

/// <summary>A text of the overlay, with the component whose overlay callback drew it (null outside one).</summary>
public readonly record struct OverlayLabel(Rect Rect, string Text, LabelStyle Style, Component? Source);
