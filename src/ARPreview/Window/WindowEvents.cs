using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The window system's own mouse-button and key events, taken as they arrive (the window library keeps only the
/// state at the end of each poll, so a press and a release within one frame would be lost). Our callbacks are
/// put in front of the window library's, which still get every event. Where the callbacks cannot be reached,
/// the frame's states stand in: then a press and release within one frame stays invisible, as before.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Press = 1, Release = 0;

    private static InputFrame? _target;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;

    /// <summary>True when the events come from the callbacks; false when the frame's states stand in.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Sends the open window's events to <paramref name="target"/> from now on.</summary>
    public static void Install(InputFrame target)
    {
        _target = target;
        if (Hooked) return;
        var found = NativeSymbols.Find("libraylib.so", "PollInputEvents", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        nint window = (nint)Raylib.GetWindowHandle();
        if (found is null || window == 0) return;
        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found[0];
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)found[1];
        _nextMouse = setMouse(window, &OnMouseButton);
        _nextKey = setKey(window, &OnKey);
        Hooked = true;
    }

    /// <summary>Without the callbacks: the changes of the frame's states become the events.</summary>
    public static void AddPolledChanges(InputFrame target, ReadOnlySpan<KeyboardKey> keys)
    {
        if (Hooked) return;
        var at = Raylib.GetMousePosition();
        foreach (var button in (ReadOnlySpan<MouseButton>)[MouseButton.Left, MouseButton.Right, MouseButton.Middle])
        {
            if (Raylib.IsMouseButtonPressed(button)) target.Add(new ButtonEvent(InputFrame.Mouse(button), true, at));
            if (Raylib.IsMouseButtonReleased(button)) target.Add(new ButtonEvent(InputFrame.Mouse(button), false, at));
        }
        foreach (var key in keys)
        {
            if (Raylib.IsKeyPressed(key)) target.Add(new ButtonEvent(InputFrame.Key(key), true, at));
            if (Raylib.IsKeyReleased(key)) target.Add(new ButtonEvent(InputFrame.Key(key), false, at));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action is Press or Release) Record(InputFrame.Mouse((MouseButton)button), action == Press);
        if (_nextMouse != null) _nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key > 0 && action is Press or Release) Record(InputFrame.Key((KeyboardKey)key), action == Press);
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    private static void Record(int code, bool down)
    {
        try
        {
            _target?.Add(new ButtonEvent(code, down, Raylib.GetMousePosition()));
        }
        catch (Exception)
        {
            // An exception must not cross into the native event loop; a lost event is the lesser harm.
        }
    }
}
