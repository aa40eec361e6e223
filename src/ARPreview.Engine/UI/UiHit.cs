/*
 * Pairs a hit widget with its hierarchy visiting order; RaycastAll sorts larger Depth first.
 */
namespace ARPreview.Engine.UI;

public readonly record struct UiHit(Widget Widget, int Depth);
