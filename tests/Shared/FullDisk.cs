using System.Diagnostics;

namespace ARPreview.Tests.Shared;

/// <summary>
/// A folder on a file system that is full: a small tmpfs mounted for the test, filled up to the last block
/// after the test has put its own files there. Mounting needs the rights to mount (root in a container);
/// tests that need it are skipped, with the reason, where those rights are missing.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    private FullDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Why no small file system can be mounted here, or null when it can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    public static FullDisk Mount(int kilobytes = 256)
    {
        var folder = Directory.CreateTempSubdirectory("full-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder) != 0)
            throw new InvalidOperationException($"cannot mount a tmpfs on {folder}");
        return new FullDisk(folder);
    }

    public string PathFor(string name) => Path.Combine(Folder, name);

    /// <summary>Takes every free byte with a filler file but <paramref name="leaveFree"/> bytes (rounded to whole pages by the file system).</summary>
    public void Fill(int leaveFree = 0)
    {
        var gap = PathFor(".gap");
        File.WriteAllBytes(gap, new byte[leaveFree]);
        FillAll();
        File.Delete(gap);
    }

    private void FillAll()
    {
        using var filler = new FileStream(PathFor(".filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            while (true) filler.Write(block, 0, 1);
        }
        catch (IOException)
        {
            // Full to the last byte.
        }
    }

    /// <summary>The names in the folder besides the filler.</summary>
    public string[] Names() => [.. Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Where(n => n is not ".filler" and not ".gap").Order()!];

    public void Dispose()
    {
        Run("umount", Folder);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux tmpfs";
        try
        {
            using var disk = Mount(16);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "needs the rights to mount a tmpfs (root), to make a full disk";
        }
    }

    private static int Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode;
    }
}

/// <summary>A test on a full disk: skipped, with the reason, where no small file system can be mounted.</summary>
internal sealed class FullDiskTheoryAttribute : TheoryAttribute
{
    public FullDiskTheoryAttribute()
    {
        if (FullDisk.Unavailable is { } reason) Skip = reason;
    }
}
