using System.Numerics;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// Immediate-mode controls for the window's own panels: buttons that click on release inside where they were
/// pressed, one-line text fields that take the keyboard while focused, and labels. While a modal box is open
/// (<see cref="Modal"/>), only the controls drawn between <see cref="BeginModal"/> and <see cref="EndModal"/> see
/// the pointer and the wheel.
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

    public static readonly RlColor OkColor = new(110, 200, 120, 255);
    public static readonly RlColor InfoColor = new(120, 170, 240, 255);
    public static readonly RlColor WarningColor = new(240, 200, 90, 255);
    public static readonly RlColor ErrorColor = new(255, 120, 110, 255);

    public TextPainter Text { get; } = text;

    /// <summary>The pointer in window pixels (where this frame's button change happened, if one did).</summary>
    public Vector2 Mouse => _mouse;

    /// <summary>The wheel's turn this frame (none for the controls under an open modal box).</summary>
    public float Wheel => Live ? _wheel : 0f;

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
        if (_pressed)
        {
            _pressedAt = _mouse;
            Focused = null;
        }
    }

    public bool Button(Rectangle rect, ReadOnlySpan<char> label, bool active = false)
    {
        bool hover = Hover(rect);
        Raylib.DrawRectangleRec(rect, active ? ButtonActive : hover ? ButtonHover : ButtonFill);
        Text.DrawInRect(label, rect, FontSize, TextAnchor.MiddleCenter, Foreground, wrap: false);
        return _released && hover && Raylib.CheckCollisionPointRec(_pressedAt, rect);
    }

    /// <summary>A clickable area without its own look (thumbnails).</summary>
    public bool Clicked(Rectangle rect) =>
        _released && Hover(rect) && Raylib.CheckCollisionPointRec(_pressedAt, rect);

    public void Field(Rectangle rect, TextField field, string hint)
    {
        if (_pressed && Hover(rect)) Focused = field;
        bool focused = Focused == field;
        if (focused) Type(field);
        Raylib.DrawRectangleRec(rect, FieldFill);
        Raylib.DrawRectangleLinesEx(rect, 1f, focused ? ButtonActive : ButtonFill);
        var inner = new Rectangle(rect.X + 4, rect.Y, rect.Width - 8, rect.Height);
        if (field.Value.Length == 0 && !focused) Text.DrawInRect(hint, inner, FontSize, TextAnchor.MiddleLeft, Dim, wrap: false);
        else Text.DrawInRect(field.Value, inner, FontSize, TextAnchor.MiddleLeft, Foreground, wrap: false);
        if (focused && (int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            float x = inner.X + Text.Measure(field.Value, FontSize).X + 1;
            Raylib.DrawLineEx(new Vector2(x, rect.Y + 4), new Vector2(x, rect.Y + rect.Height - 4), 1f, Foreground);
        }
    }

    public void Label(Vector2 at, ReadOnlySpan<char> label, RlColor? color = null, float size = FontSize) =>
        Text.Draw(label, at, size, color ?? Foreground);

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
