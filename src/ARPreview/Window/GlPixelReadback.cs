/*
 * Carries pixels from a render texture to a byte array without making the frame wait. TryStart
 * queues the copy into a new pixel-pack buffer and puts a fence behind it; IsReady polls that
 * fence; Complete waits for it if need be, copies the bytes out and disposes. The buffer and fence
 * handles are the object's whole state: zero means released or never obtained, and the other
 * members test for it, so completing or disposing twice does nothing more.
 */
using System.Runtime.InteropServices;
using ARPreview.Engine.Rendering;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// A read-back through a GL pixel-pack buffer: <c>glReadPixels</c> into the buffer returns at once and the GPU
/// copies while the frame goes on; a fence tells when it is done; <see cref="Complete"/> maps the buffer and
/// copies it into the destination. It must be completed and disposed on the thread of the GL context.
/// </summary>
internal sealed unsafe partial class GlPixelReadback : PixelReadback
{
    private const string Library = "libGL.so.1";
    private const uint PixelPackBuffer = 0x88EB;
    private const uint StreamRead = 0x88E1;
    private const uint MapReadBit = 0x0001;
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommandsBit = 0x0001;
    private const uint AlreadySignaled = 0x911A;
    private const uint ConditionSatisfied = 0x911C;
    private const uint WaitFailed = 0x911D;
    /// <summary>
    /// The wait's timeout is given in nanoseconds.
    /// </summary>
    private const ulong OneSecond = 1_000_000_000;

    /// <summary>
    /// The caller's own array, not a copy: its contents are not the picture until Complete has run.
    /// It may be longer than needed; only the first _bytes are written.
    /// </summary>
    private readonly byte[] _destination;
    private readonly int _bytes;
    private uint _buffer;
    private nint _fence;

    private GlPixelReadback(uint buffer, nint fence, byte[] destination, int bytes)
    {
        _buffer = buffer;
        _fence = fence;
        _destination = destination;
        _bytes = bytes;
    }

    /// <summary>
    /// Starts reading the rectangle of <paramref name="target"/> into <paramref name="destination"/>; null when the
    /// rectangle is not wholly inside the target or GL gives no buffer (the caller then reads at once).
    /// </summary>
    public static GlPixelReadback? TryStart(RenderTexture2D target, int x, int y, int width, int height, byte[] destination)
    {
        // Four bytes per RGBA pixel: 640 x 480 takes 1,228,800.
        int bytes = width * height * 4;
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > target.Texture.Width || y + height > target.Texture.Height || destination.Length < bytes) return null;
        uint buffer = 0;
        GenBuffers(1, &buffer);
        if (buffer == 0) return null;
        // Draws still queued by Rlgl belong to the framebuffer bound now, so they are sent before
        // the binding changes and before the pixels are read.
        Rlgl.DrawRenderBatchActive();
        BindBuffer(PixelPackBuffer, buffer);
        BufferData(PixelPackBuffer, bytes, null, StreamRead);
        Rlgl.EnableFramebuffer(target.Id);
        Gl.PixelStore(Gl.PackAlignment, 1);
        // Null is offset 0 in the bound pack buffer, so the call need not wait for the pixels.
        Gl.ReadPixels(x, y, width, height, Gl.Rgba, Gl.UnsignedByte, null);
        Gl.PixelStore(Gl.PackAlignment, 4);
        Rlgl.DisableFramebuffer();
        // Left bound, the buffer would turn the pointer of any later ReadPixels into an offset.
        BindBuffer(PixelPackBuffer, 0);
        // Made after the read, so that its signal covers the copy.
        nint fence = FenceSync(SyncGpuCommandsComplete, 0);
        return new GlPixelReadback(buffer, fence, destination, bytes);
    }

    /// <summary>
    /// A timeout of 0 only polls. The flush bit sends the fence to the GPU, without which it might
    /// never signal.
    /// </summary>
    public override bool IsReady => _buffer == 0 || _fence == 0 || ClientWaitSync(_fence, SyncFlushCommandsBit, 0) is AlreadySignaled or ConditionSatisfied;

    public override void Complete()
    {
        if (_buffer == 0) return;
        if (_fence != 0)
        {
            uint status;
            // A timeout just starts another wait, so this blocks for as long as the GPU needs; a
            // failed wait ends the loop and goes on to the mapping.
            do status = ClientWaitSync(_fence, SyncFlushCommandsBit, OneSecond);
            while (status is not (AlreadySignaled or ConditionSatisfied or WaitFailed));
        }
        BindBuffer(PixelPackBuffer, _buffer);
        void* mapped = MapBufferRange(PixelPackBuffer, 0, _bytes, MapReadBit);
        if (mapped is not null)
        {
            new ReadOnlySpan<byte>(mapped, _bytes).CopyTo(_destination);
            UnmapBuffer(PixelPackBuffer);
        }
        else
        {
            // When mapping fails the caller gets zeros, not whatever the array held before.
            _destination.AsSpan(0, _bytes).Clear();
        }
        BindBuffer(PixelPackBuffer, 0);
        // Zeroes the handles, after which IsReady is true and another Complete returns at once.
        Dispose();
    }

    public override void Dispose()
    {
        if (_fence != 0) DeleteSync(_fence);
        _fence = 0;
        if (_buffer == 0) return;
        // DeleteBuffers needs an address, and a local has one without pinning the object.
        uint buffer = _buffer;
        DeleteBuffers(1, &buffer);
        _buffer = 0;
    }

    [LibraryImport(Library, EntryPoint = "glGenBuffers")]
    private static partial void GenBuffers(int count, uint* buffers);

    [LibraryImport(Library, EntryPoint = "glDeleteBuffers")]
    private static partial void DeleteBuffers(int count, uint* buffers);

    [LibraryImport(Library, EntryPoint = "glBindBuffer")]
    private static partial void BindBuffer(uint target, uint buffer);

    [LibraryImport(Library, EntryPoint = "glBufferData")]
    private static partial void BufferData(uint target, nint size, void* data, uint usage);

    [LibraryImport(Library, EntryPoint = "glMapBufferRange")]
    private static partial void* MapBufferRange(uint target, nint offset, nint length, uint access);

    /// <summary>
    /// GL returns a one-byte boolean, where the default marshalling of bool would read four bytes.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glUnmapBuffer")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool UnmapBuffer(uint target);

    [LibraryImport(Library, EntryPoint = "glFenceSync")]
    private static partial nint FenceSync(uint condition, uint flags);

    [LibraryImport(Library, EntryPoint = "glClientWaitSync")]
    private static partial uint ClientWaitSync(nint sync, uint flags, ulong timeout);

    [LibraryImport(Library, EntryPoint = "glDeleteSync")]
    private static partial void DeleteSync(nint sync);
}
