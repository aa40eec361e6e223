using System.Numerics;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// Immediate-mode controls for the window's own panels: buttons that click on release inside where they were
/// pressed, one-line text fields that take the keyboard while focused, and labels. While a modal box is open
/// (<see cref="Modal"/>), only the controls drawn between <see cref="BeginModal"/> and <see cref="EndModal"/> see
/// the pointer and the wheel. Everything a control draws goes through <see cref="Fill"/>, <see cref="TextIn"/> and
/// their kin, so that a cached panel can run its controls in two passes (<see cref="PaintMode"/>).
/// </summary>
internal sealed class PanelUi(TextPainter text, InputFrame input)
{
    public const float FontSize = 14f;
    public static readonly RlColor Background = new(30, 32, 38, 255);
    public static readonly RlColor Foreground = new(225, 228, 235, 255);
    public static readonly RlColor Dim = new(150, 155, 165, 255);
    public static readonly RlColor ButtonFill = new(58, 63, 75, 255);
    public static readonly RlColor ButtonHover = new(78, 85, 100, 255);
    public static readonly RlColor ButtonActive = new(45, 110, 190, 255);
    public static readonly RlColor FieldFill = new(18, 19, 23, 255);

    private Vector2 _mouse;
    private Vector2 _pressedAt;
    private bool _pressed;
    private bool _released;
    private float _wheel;
    private bool _inModal;
    private bool _caretOn;
    private PanelRecord? _record;
    private Vector2 _paintOrigin;

    public static readonly RlColor OkColor = new(110, 200, 120, 255);
    public static readonly RlColor InfoColor = new(120, 170, 240, 255);
    public static readonly RlColor WarningColor = new(240, 200, 90, 255);
    public static readonly RlColor ErrorColor = new(255, 120, 110, 255);

    public TextPainter Text { get; } = text;

    /// <summary>The pointer in window pixels (where this frame's button change happened, if one did).</summary>
    public Vector2 Mouse => _mouse;

    /// <summary>The wheel's turn this frame (none for the controls under an open modal box, none when painting again).</summary>
    public float Wheel => Live && Mode != PaintMode.Repaint ? _wheel : 0f;

    /// <summary>How the controls draw now; <see cref="PaintMode.Direct"/> unless a cached panel says otherwise.</summary>
    public PaintMode Mode { get; private set; }

    /// <summary>The controls draw on the window and act on the input: the one pass of an uncached panel or box.</summary>
    public void DrawDirectly() => Mode = PaintMode.Direct;

    /// <summary>The controls act on the input and note what they would draw into <paramref name="record"/>, drawing nothing.</summary>
    public void RecordInto(PanelRecord record)
    {
        Mode = PaintMode.Record;
        _record = record;
    }

    /// <summary>
    /// The controls draw (into a picture whose top-left is <paramref name="origin"/> in window pixels) as they look this
    /// frame, and act on nothing: the input was taken by the recording pass.
    /// </summary>
    public void Repaint(Vector2 origin)
    {
        Mode = PaintMode.Repaint;
        _paintOrigin = origin;
    }

    /// <summary>A modal box is open: the controls outside it are dead.</summary>
    public bool Modal { get; set; }

    private bool Live => !Modal || _inModal;

    public void BeginModal() => _inModal = true;

    public void EndModal() => _inModal = false;

    public static RlColor ColorOf(NoteKind kind) => kind switch
    {
        NoteKind.Ok => OkColor,
        NoteKind.Info => InfoColor,
        NoteKind.Warning => WarningColor,
        _ => ErrorColor,
    };

    /// <summary>The colour of a log line by its level letter.</summary>
    public static RlColor ColorOfLevel(char level) => level switch
    {
        'E' or 'X' => ErrorColor,
        'W' => WarningColor,
        _ => Foreground,
    };

    public bool Hover(Rectangle rect) => Live && Raylib.CheckCollisionPointRec(_mouse, rect);

    /// <summary>The field that takes the keyboard, or null.</summary>
    public TextField? Focused { get; private set; }

    public bool HasKeyboard => Focused is not null;

    public void BeginFrame()
    {
        var changedAt = input.ChangedAt(InputFrame.Mouse(MouseButton.Left));
        _mouse = changedAt ?? Raylib.GetMousePosition();
        _pressed = input.Pressed(MouseButton.Left);
        _released = input.Released(MouseButton.Left);
        _wheel = Raylib.GetMouseWheelMove();
        _caretOn = (int)(Raylib.GetTime() * 2) % 2 == 0;
        if (_pressed)
        {
            _pressedAt = _mouse;
            Focused = null;
        }
    }

    public bool Button(Rectangle rect, ReadOnlySpan<char> label, bool active = false)
    {
        bool hover = Hover(rect);
        Fill(rect, active ? ButtonActive : hover ? ButtonHover : ButtonFill);
        TextIn(label, rect, FontSize, TextAnchor.MiddleCenter, Foreground, wrap: false);
        return Acts && _released && hover && Raylib.CheckCollisionPointRec(_pressedAt, rect);
    }

    /// <summary>A clickable area without its own look (thumbnails).</summary>
    public bool Clicked(Rectangle rect) =>
        Acts && _released && Hover(rect) && Raylib.CheckCollisionPointRec(_pressedAt, rect);

    public void Field(Rectangle rect, TextField field, string hint)
    {
        if (Acts && _pressed && Hover(rect)) Focused = field;
        bool focused = Focused == field;
        if (focused && Acts) Type(field);
        Fill(rect, FieldFill);
        Outline(rect, 1f, focused ? ButtonActive : ButtonFill);
        var inner = new Rectangle(rect.X + 4, rect.Y, rect.Width - 8, rect.Height);
        if (field.Value.Length == 0 && !focused) TextIn(hint, inner, FontSize, TextAnchor.MiddleLeft, Dim, wrap: false);
        else TextIn(field.Value, inner, FontSize, TextAnchor.MiddleLeft, Foreground, wrap: false);
        if (focused && _caretOn)
        {
            float x = inner.X + Text.Measure(field.Value, FontSize).X + 1;
            Line(new Vector2(x, rect.Y + 4), new Vector2(x, rect.Y + rect.Height - 4), 1f, Foreground);
        }
    }

    public void Label(Vector2 at, ReadOnlySpan<char> label, RlColor? color = null, float size = FontSize)
    {
        var c = color ?? Foreground;
        if (Mode == PaintMode.Record)
        {
            _record!.Add('t', at, at, size, c);
            _record.Add(label);
        }
        else Text.Draw(label, at, size, c);
    }

    /// <summary>Text in a rectangle, as <see cref="TextPainter.DrawInRect"/> draws it.</summary>
    public void TextIn(ReadOnlySpan<char> label, Rectangle rect, float size, TextAnchor alignment, RlColor color, bool wrap)
    {
        if (Mode == PaintMode.Record)
        {
            _record!.Add(wrap ? 'w' : 'r', rect, color);
            _record.Add(BitConverter.SingleToInt32Bits(size));
            _record.Add((int)alignment);
            _record.Add(label);
        }
        else Text.DrawInRect(label, rect, size, alignment, color, wrap);
    }

    public void Fill(Rectangle rect, RlColor color)
    {
        if (Mode == PaintMode.Record) _record!.Add('f', rect, color);
        else Raylib.DrawRectangleRec(rect, color);
    }

    public void Outline(Rectangle rect, float thickness, RlColor color)
    {
        if (Mode == PaintMode.Record)
        {
            _record!.Add('o', rect, color);
            _record.Add(BitConverter.SingleToInt32Bits(thickness));
        }
        else Raylib.DrawRectangleLinesEx(rect, thickness, color);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, RlColor color)
    {
        if (Mode == PaintMode.Record) _record!.Add('l', from, to, thickness, color);
        else Raylib.DrawLineEx(from, to, thickness, color);
    }

    /// <summary>A texture's <paramref name="source"/> rectangle drawn into <paramref name="rect"/>.</summary>
    public void Image(Raylib_cs.Texture2D texture, Rectangle source, Rectangle rect)
    {
        if (Mode == PaintMode.Record)
        {
            _record!.Add('i', rect, RlColor.White);
            _record.Add('s', source, RlColor.White);
            _record.Add((int)texture.Id);
        }
        else Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>Drawing from here to <see cref="EndClip"/> stays inside <paramref name="rect"/> (window pixels).</summary>
    public void BeginClip(Rectangle rect)
    {
        if (Mode == PaintMode.Record)
        {
            _record!.Add('c', rect, default);
            return;
        }
        var origin = Mode == PaintMode.Repaint ? _paintOrigin : Vector2.Zero;
        Raylib.BeginScissorMode((int)(rect.X - origin.X), (int)(rect.Y - origin.Y), (int)rect.Width, (int)rect.Height);
    }

    public void EndClip()
    {
        if (Mode == PaintMode.Record) _record!.Add('C', default, default);
        else Raylib.EndScissorMode();
    }

    /// <summary>Whether a control acts on the input now: not while painting again what the recording pass saw.</summary>
    private bool Acts => Mode != PaintMode.Repaint;

    private void Type(TextField field)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (field.Value.Length < field.MaxLength && c >= 32) field.Value += char.ConvertFromUtf32(c);
        }
        if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && field.Value.Length > 0)
        {
            field.Value = field.Value[..^1];
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) Focused = null;
    }
}

/// <summary>The text of a one-line field of a panel.</summary>
internal sealed class TextField(string value = "", int maxLength = 200)
{
    public string Value { get; set; } = value;
    public int MaxLength { get; } = maxLength;
}

/// <summary>How <see cref="PanelUi"/>'s controls draw.</summary>
internal enum PaintMode
{
    /// <summary>On the window, acting on the input: one pass.</summary>
    Direct,

    /// <summary>Acting on the input and noting what would be drawn, drawing nothing: a cached panel's first pass.</summary>
    Record,

    /// <summary>Drawing, acting on nothing: a cached panel's second pass, only for the parts whose record changed.</summary>
    Repaint,
}
