namespace ARPreview.Engine.Files;

/// <summary>
/// A file written under a temporary name in the folder of its final path and moved there only when complete:
/// until <see cref="Commit"/> the file at the path (if any) is untouched, and a write that fails leaves
/// nothing behind. A path that names a symbolic link writes the file it leads to; a path that names anything
/// but a regular file (a folder, a device, a pipe) is refused.
/// </summary>
public sealed class PendingFile : IDisposable
{
    private readonly string _temporary;
    private bool _committed;

    private PendingFile(string path, string temporary, FileStream stream)
    {
        Path = path;
        _temporary = temporary;
        Stream = stream;
    }

    /// <summary>The final path (after following a symbolic link).</summary>
    public string Path { get; }

    /// <summary>The temporary file, open for reading and writing.</summary>
    public FileStream Stream { get; }

    /// <exception cref="IOException">The path names something other than a regular file, or the folder cannot be written.</exception>
    public static PendingFile Create(string path)
    {
        string target = FinalTarget(path);
        if (Directory.Exists(target)) throw new IOException("it is a folder");
        if (File.Exists(target) && !RegularFile.IsRegular(target)) throw new IOException("it is not a regular file");
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target)) ?? ".";
        string temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(target)}.{Guid.NewGuid():N}.part");
        // Unbuffered: a write that fails leaves nothing pending in the stream, so a writer can cut back and finish.
        var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        return new PendingFile(target, temporary, stream);
    }

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/> as one complete file, or leaves the path as it was.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> content)
    {
        using var file = Create(path);
        file.Stream.Write(content);
        file.Commit();
    }

    /// <summary>Flushes the content to the disk and moves the file over the final path.</summary>
    public void Commit()
    {
        Stream.Flush(flushToDisk: true);
        Stream.Dispose();
        File.Move(_temporary, Path, overwrite: true);
        _committed = true;
    }

    /// <summary>Closes the file; unless committed, deletes it.</summary>
    public void Dispose()
    {
        if (_committed) return;
        try
        {
            Stream.Dispose();
        }
        catch (IOException)
        {
            // The buffered rest could not be written (a full disk): the file is deleted anyway.
        }
        try
        {
            File.Delete(_temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about a temporary file that cannot be deleted.
        }
    }

    private static string FinalTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return path;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
    }
}
