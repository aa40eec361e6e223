using System.Runtime.InteropServices;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Overlay;

/// <summary>
/// A text of the overlay, with the component whose overlay callback drew it (null outside one). The characters are
/// a string's, or for a label drawn from characters the overlay's own copy of them, valid until the overlay's next
/// frame.
/// </summary>
public readonly record struct OverlayLabel(Rect Rect, ReadOnlyMemory<char> Characters, LabelStyle Style, Component? Source)
{
    /// <summary>The text as a string: the one it was drawn with, or one made of its characters.</summary>
    public string Text =>
        MemoryMarshal.TryGetString(Characters, out string? text, out int start, out int length) && start == 0 && length == text.Length
            ? text
            : new string(Characters.Span);
}
