using System.Runtime.InteropServices;

namespace ARPreview.Engine.Files;

/// <summary>
/// Reading files that a user or a host names, with bounds: only regular files are opened (a pipe would block
/// the open, a device such as <c>/dev/zero</c> never ends), and at most a stated number of bytes is read.
/// </summary>
public static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const ushort FileTypeMask = 0xF000;
    private const ushort RegularType = 0x8000;

    /// <summary>
    /// Whether <paramref name="path"/> names a regular file, after following symbolic links. False for a missing
    /// path, a folder, a device, a pipe or a socket.
    /// </summary>
    public static bool IsRegular(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        Span<byte> status = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, status) != 0) return false;
        ushort mode = BitConverter.ToUInt16(status[StatxModeOffset..]);
        return (mode & FileTypeMask) == RegularType;
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a regular file, or null when it can be opened.</summary>
    public static string? Refusal(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        if (!File.Exists(path)) return "no such file";
        return IsRegular(path) ? null : "it is not a regular file";
    }

    /// <summary>The whole content of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="IOException">Not a regular file, larger than the limit, or unreadable.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (Refusal(path) is { } refusal) throw new IOException(refusal);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The length is only a hint: the file may grow while it is read, so the read itself stops past the limit.
        if (stream.Length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        var content = new MemoryStream((int)Math.Min(stream.Length, maxBytes));
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            if (content.Length + n > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
            content.Write(buffer, 0, n);
        }
        return content.ToArray();
    }

    /// <summary>The UTF-8 text of a regular file of at most <paramref name="maxBytes"/> bytes (a byte-order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, Span<byte> status);
}
