using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Overlay;

/// <summary>How an overlay label looks. The defaults: white text, font size 14, upper-left, no background.</summary>
public sealed record LabelStyle
{
    public Color TextColor { get; init; } = Color.White;
    public int FontSize { get; init; } = 14;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    /// <summary>Null for no background.</summary>
    public Color? Background { get; init; }
}
