using System.Numerics;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>One press or release of a mouse button or key, where the pointer was when it happened.</summary>
internal readonly record struct ButtonEvent(int Code, bool Down, Vector2 Position);

/// <summary>
/// Every press and release of the mouse buttons and keys, in the order they happened, handed to the frames one
/// change per button a frame: a press and its release that both came between two frames are seen as a press in
/// one frame and a release in the next, so that a click or a key tap of any length counts. An event for a
/// button that already changed this frame waits for the next frame, and so do all events after it.
/// </summary>
internal sealed class InputFrame
{
    /// <summary>Events beyond this many waiting ones are dropped (a stalled window must not grow without end).</summary>
    public const int MaxPending = 512;

    private readonly Queue<ButtonEvent> _pending = new();
    private readonly HashSet<int> _down = [];
    private readonly Dictionary<int, ButtonEvent> _changed = [];

    /// <summary>The code of a mouse button (keys use their own key codes, which are positive).</summary>
    public static int Mouse(MouseButton button) => -1 - (int)button;

    public static int Key(KeyboardKey key) => (int)key;

    public int Pending => _pending.Count;

    public void Add(ButtonEvent e)
    {
        if (_pending.Count < MaxPending) _pending.Enqueue(e);
    }

    /// <summary>Takes this frame's changes from the waiting events.</summary>
    public void NextFrame()
    {
        _changed.Clear();
        while (_pending.TryPeek(out var e))
        {
            if (_changed.ContainsKey(e.Code)) break;
            _pending.Dequeue();
            if (e.Down == _down.Contains(e.Code)) continue;
            if (e.Down) _down.Add(e.Code);
            else _down.Remove(e.Code);
            _changed[e.Code] = e;
        }
    }

    /// <summary>Everything is up, nothing waits (the window lost its events, or a test starts over).</summary>
    public void Clear()
    {
        _pending.Clear();
        _down.Clear();
        _changed.Clear();
    }

    public bool IsDown(int code) => _down.Contains(code);

    /// <summary>Down, and no release of it waits: held, not merely tapped (a tap's release waits for the next frame).</summary>
    public bool IsHeld(int code)
    {
        if (!IsDown(code)) return false;
        foreach (var e in _pending)
        {
            if (e.Code == code && !e.Down) return false;
        }
        return true;
    }

    public bool IsHeld(KeyboardKey key) => IsHeld(Key(key));

    public bool Pressed(int code) => _changed.TryGetValue(code, out var e) && e.Down;

    public bool Released(int code) => _changed.TryGetValue(code, out var e) && !e.Down;

    /// <summary>Where the pointer was at this frame's change of <paramref name="code"/>, or null when it did not change.</summary>
    public Vector2? ChangedAt(int code) => _changed.TryGetValue(code, out var e) ? e.Position : null;

    public bool IsDown(MouseButton button) => IsDown(Mouse(button));
    public bool Pressed(MouseButton button) => Pressed(Mouse(button));
    public bool Released(MouseButton button) => Released(Mouse(button));
    public bool IsDown(KeyboardKey key) => IsDown(Key(key));
    public bool Pressed(KeyboardKey key) => Pressed(Key(key));
}
