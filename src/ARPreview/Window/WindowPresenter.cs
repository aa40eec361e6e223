using System.Runtime.InteropServices;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// Shows each drawn frame in the window and keeps the frame rate. Where the GL can copy a rectangle of the back
/// buffer into the window (GLX's copy-sub-buffer), the back buffer is never swapped: it keeps the whole window's
/// picture from one frame to the next, so a frame draws again only what changed (<see cref="Kept"/>) and copies
/// only those rectangles into the window (<see cref="Changed"/>). On a software GL under an X server a swap copies
/// every pixel of the window to the server, and the frame drew the background, the panel's pictures and the
/// phone's frame again for it each time; here they are drawn and copied when they change. The whole window is
/// drawn and copied in the first frame, whenever the loop asks (<see cref="BeginFrame"/>: a new layout, an overlay),
/// after a change of the window's size and every <see cref="WholeEvery"/> frames, which mends within a second
/// any part of the window that another window uncovered. Without the copy (another GL, no X display) each frame
/// is drawn whole and shown with the drawing library's swap, as before.
/// </summary>
internal sealed unsafe partial class WindowPresenter
{
    /// <summary>The window's background: a whole frame starts from it.</summary>
    public static readonly Color Background = new(48, 50, 56, 255);

    /// <summary>At least every this many frames the whole window is drawn and copied.</summary>
    public const int WholeEvery = 60;

    private const int GlxScreen = 0x800C;

    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;
    private readonly double _targetSeconds;
    private readonly List<Rectangle> _changed = [];
    private nint _display;
    private nint _drawable;
    private int _width;
    private int _height;
    private int _sinceWhole;
    private bool _wholeNext = true;
    private double _lastEnd = -1;
    private int _swapsLeft;
    private static int s_copyErrors;

    /// <summary>After a change of the window's size, frames shown by the swap before the copies start again.</summary>
    private const int SwapsAfterResize = 3;

    /// <param name="targetFps">The most frames a second (the drawing library's limit, which its swap keeps); 0 for none.</param>
    public WindowPresenter(int targetFps)
    {
        _targetSeconds = targetFps > 0 ? 1.0 / targetFps : 0;
        _copySubBuffer = FindCopySubBuffer(out _display, out _drawable);
    }

    /// <summary>Whether the window is shown by copying rectangles of a back buffer that keeps its picture.</summary>
    public bool CopiesRectangles => _copySubBuffer != null;

    /// <summary>False makes every frame draw and copy the whole window (for comparing the two ways in one run).</summary>
    public bool KeepsPicture { get; set; } = true;

    /// <summary>
    /// This frame draws only what changed: the back buffer holds the last frame's window, and what is not drawn again
    /// shows as it was. False: the frame draws the whole window from its clear.
    /// </summary>
    public bool Kept { get; private set; }

    /// <summary>Frames drawn on the kept picture so far.</summary>
    public int KeptFrames { get; private set; }

    /// <summary>The last frame's time, present to present (with the wait for the frame-rate limit), in seconds.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Decides how this frame draws: whole when <paramref name="whole"/> (the loop's reasons), or for one of the presenter's own.</summary>
    public void BeginFrame(bool whole)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        bool resized = width != _width || height != _height;
        _width = width;
        _height = height;
        // A window whose pixels are not its points (a scaled desktop) has its rectangles in other units: drawn whole.
        bool pointsArePixels = width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight();
        // While the window's size settles (the GL's buffer and the window library's size may differ for a frame or
        // two), frames are shown by the swap, which knows the buffer's own size.
        if (resized) _swapsLeft = SwapsAfterResize;
        else if (_swapsLeft > 0) _swapsLeft--;
        Kept = CopiesRectangles && KeepsPicture && pointsArePixels && _swapsLeft == 0 && !whole && !_wholeNext && _sinceWhole < WholeEvery;
        _wholeNext = false;
        _sinceWhole = Kept ? _sinceWhole + 1 : 0;
        if (Kept) KeptFrames++;
        _changed.Clear();
    }

    /// <summary>A rectangle of the window (in window pixels) drawn again in a kept frame: it is copied into the window.</summary>
    public void Changed(Rectangle area)
    {
        if (Kept && area.Width > 0 && area.Height > 0) _changed.Add(area);
    }

    /// <summary>The next frame draws the whole window (what this frame drew over its parts must go: an overlay).</summary>
    public void WholeNext() => _wholeNext = true;

    /// <summary>Shows the frame, waits for the frame-rate limit and takes the window's events.</summary>
    public void Present()
    {
        if (!CopiesRectangles || _swapsLeft > 0)
        {
            // A swap leaves the back buffer undefined: the first frame copied after it is drawn whole.
            _wholeNext |= CopiesRectangles;
            Raylib.EndDrawing();
            EndFrame();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // A rectangle the GL's buffer does not hold (its size changed under the window library's feet) is an X error,
        // which would end the process: taken here, and the frame is shown by the swap instead.
        var previous = SetErrorHandler(&OnCopyError);
        if (!Kept) Copy(0, 0, _width, _height);
        else
        {
            foreach (var area in _changed)
            {
                int left = Math.Max(0, (int)MathF.Floor(area.X)), top = Math.Max(0, (int)MathF.Floor(area.Y));
                int right = Math.Min(_width, (int)MathF.Ceiling(area.X + area.Width)), bottom = Math.Min(_height, (int)MathF.Ceiling(area.Y + area.Height));
                if (right > left && bottom > top) Copy(left, _height - bottom, right - left, bottom - top);
            }
        }
        Sync(_display, 0);
        SetErrorHandler(previous);
        if (s_copyErrors > 0)
        {
            s_copyErrors = 0;
            _swapsLeft = SwapsAfterResize;
            _wholeNext = true;
            Raylib.EndDrawing();
            EndFrame();
            return;
        }
        // As the drawing library's end of frame: a frame shorter than the limit waits for the rest of it, then the events.
        if (_targetSeconds > 0 && _lastEnd >= 0)
        {
            double left = _targetSeconds - (Raylib.GetTime() - _lastEnd);
            if (left > 0) Raylib.WaitTime(left);
        }
        EndFrame();
        Raylib.PollInputEvents();
    }

    private void EndFrame()
    {
        double now = Raylib.GetTime();
        if (_lastEnd >= 0) FrameSeconds = (float)(now - _lastEnd);
        _lastEnd = now;
    }

    /// <summary>Copies a rectangle of the back buffer into the window; <paramref name="y"/> counts from the bottom.</summary>
    private void Copy(int x, int y, int width, int height) => _copySubBuffer(_display, _drawable, x, y, width, height);

    [UnmanagedCallersOnly]
    private static int OnCopyError(nint display, nint error)
    {
        s_copyErrors++;
        return 0;
    }

    /// <summary>The GL's copy of a back-buffer rectangle into the window, when the current context is GLX's and has it.</summary>
    private static delegate* unmanaged<nint, nint, int, int, int, int, void> FindCopySubBuffer(out nint display, out nint drawable)
    {
        display = drawable = 0;
        try
        {
            display = GetCurrentDisplay();
            drawable = GetCurrentDrawable();
            nint context = GetCurrentContext();
            if (display == 0 || drawable == 0 || context == 0 || !NativeLibrary.TryLoad("libX11.so.6", out _)) return null;
            if (QueryContext(display, context, GlxScreen, out int screen) != 0) return null;
            string extensions = Marshal.PtrToStringAnsi(QueryExtensionsString(display, screen)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            return (delegate* unmanaged<nint, nint, int, int, int, int, void>)GetProcAddress("glXCopySubBufferMESA");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static partial delegate* unmanaged<nint, nint, int> SetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int Sync(nint display, int discard);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryContext")]
    private static partial int QueryContext(nint display, nint context, int attribute, out int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);
}
