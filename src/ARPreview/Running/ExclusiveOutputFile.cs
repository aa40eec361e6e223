using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ARPreview.App.Running;

/// <summary>
/// An output file that one run writes at a time while anyone may read it as it grows (the <c>--log</c> and
/// <c>--notices</c> files): a second writer is refused with an <see cref="IOException"/>, and the file is cut to
/// zero only once the lock is held, so the refused run leaves the first run's lines as they were.
/// </summary>
/// <remarks>
/// On Linux the lock is an open-file-description lock (<c>F_OFD_SETLK</c>): it excludes a second writer in this
/// process too, and it does not meet the advisory <c>flock</c> that .NET readers take, so they can read the file
/// while it is written. On Windows the sharing mode excludes the second writer and lets readers in. Other systems
/// take an exclusive <c>flock</c>, which keeps .NET readers out too.
/// </remarks>
internal static partial class ExclusiveOutputFile
{
    private const int OfdSetLock = 37;
    private const short WriteLock = 1;
    private const int WouldBlock = 11;
    private const int AccessDenied = 13;

    public static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        try
        {
            LockWhole(stream.SafeFileHandle);
            stream.SetLength(0);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static void LockWhole(SafeFileHandle file)
    {
        var whole = new LockRange { Type = WriteLock };
        if (Fcntl(file, OfdSetLock, ref whole) == 0) return;
        int error = Marshal.GetLastPInvokeError();
        if (error is WouldBlock or AccessDenied) throw new IOException("another run is writing it");
        // A file system without these locks: written unlocked, as a platform without them would.
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct LockRange
    {
        public short Type;
        public short Whence;
        public long Start;
        public long Length;
        public int ProcessId;
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(SafeFileHandle file, int command, ref LockRange range);
}
