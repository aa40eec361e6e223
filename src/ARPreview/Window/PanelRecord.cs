using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// What a part of the panel drew in a frame, as a list of characters: each drawing call with its kind, its
/// rectangle or point, its colour and its text. Two records are equal exactly when the two frames drew the same,
/// so that a cached part is painted again only when something on it changed. The buffer grows to the part's
/// size and is then used again: recording costs no allocation.
/// </summary>
internal sealed class PanelRecord
{
    private char[] _items = new char[1024];
    private int _length;

    public ReadOnlySpan<char> Items => _items.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public bool SameAs(PanelRecord other) => Items.SequenceEqual(other.Items);

    public void Add(char kind, Rectangle rect, RlColor color)
    {
        Put(kind);
        Put(rect.X);
        Put(rect.Y);
        Put(rect.Width);
        Put(rect.Height);
        Put(color);
    }

    public void Add(char kind, Vector2 a, Vector2 b, float size, RlColor color)
    {
        Put(kind);
        Put(a.X);
        Put(a.Y);
        Put(b.X);
        Put(b.Y);
        Put(size);
        Put(color);
    }

    /// <summary>A number of the call (a font size, an alignment, a texture id) beside its rectangle or point.</summary>
    public void Add(int value)
    {
        Room(2);
        _items[_length++] = (char)value;
        _items[_length++] = (char)(value >> 16);
    }

    /// <summary>A text of the call, with its length first so that two texts in a row cannot read as one.</summary>
    public void Add(ReadOnlySpan<char> text)
    {
        Add(text.Length);
        Room(text.Length);
        text.CopyTo(_items.AsSpan(_length));
        _length += text.Length;
    }

    private void Put(char c)
    {
        Room(1);
        _items[_length++] = c;
    }

    private void Put(float value) => Add(BitConverter.SingleToInt32Bits(value));

    private void Put(RlColor color) => Add(color.R | color.G << 8 | color.B << 16 | color.A << 24);

    private void Room(int more)
    {
        if (_length + more <= _items.Length) return;
        Array.Resize(ref _items, Math.Max(_items.Length * 2, _length + more));
    }
}
