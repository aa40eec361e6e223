using System.Runtime.InteropServices;

namespace ARPreview.App.Window;

/// <summary>
/// Whether the X display named by DISPLAY takes a connection. The window library does not stop when it cannot
/// reach the display: it goes on into its GL set-up with no context and crashes, so the run asks first and refuses
/// with a clear line instead.
/// </summary>
internal static partial class XDisplayCheck
{
    /// <summary>False only when the X library is there and says the display cannot be opened.</summary>
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out nint library)) return true;
        NativeLibrary.Free(library);
        nint display = XOpenDisplay(0);
        if (display == 0) return false;
        XCloseDisplay(display);
        return true;
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);
}
