using System.Runtime.InteropServices;

namespace ARPreview.App.Window;

/// <summary>
/// The few GL calls that the drawing library does not wrap: draw calls with a chosen primitive and 32-bit
/// indices, the front-face winding, depth clears, a framebuffer's colour buffers and pixel read-back. They act on the context the window made.
/// </summary>
internal static unsafe partial class Gl
{
    private const string Library = "libGL.so.1";

    public const uint Points = 0x0000;
    public const uint Lines = 0x0001;
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint UnsignedByte = 0x1401;
    public const uint Rgba = 0x1908;
    public const uint Clockwise = 0x0900;
    public const uint CounterClockwise = 0x0901;
    public const uint DepthBufferBit = 0x00000100;
    public const uint ProgramPointSize = 0x8642;
    public const uint PackAlignment = 0x0D05;
    public const uint PackRowLength = 0x0D02;
    public const uint None = 0;

    [LibraryImport(Library, EntryPoint = "glDrawElements")]
    public static partial void DrawElements(uint mode, int count, uint type, nint indices);

    [LibraryImport(Library, EntryPoint = "glDrawArrays")]
    public static partial void DrawArrays(uint mode, int first, int count);

    [LibraryImport(Library, EntryPoint = "glFrontFace")]
    public static partial void FrontFace(uint mode);

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(uint capability);

    [LibraryImport(Library, EntryPoint = "glDrawBuffer")]
    public static partial void DrawBuffer(uint buffer);

    [LibraryImport(Library, EntryPoint = "glReadBuffer")]
    public static partial void ReadBuffer(uint buffer);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(uint name, int value);

    [LibraryImport(Library, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
}
