namespace ARPreview.App.Window;

/// <summary>What a row of the file browser is: the folder above, a folder, a model file, or a bundle of the bundle folder.</summary>
internal enum EntryKind
{
    Up,
    Folder,
    Model,
    Bundle,
}

/// <summary>One row of the file browser: its kind, the name shown and the full path.</summary>
internal readonly record struct FolderEntry(EntryKind Kind, string Name, string Path);

/// <summary>
/// A folder as the file browser lists it: the folder above (unless at the root), the folders inside, the
/// <c>.glb</c> / <c>.gltf</c> models, and, in the bundle folder, its <c>.bundle</c> files; each group sorted by
/// name, hidden entries left out. A folder that cannot be read lists nothing and says why.
/// </summary>
internal static class ModelFolder
{
    public static bool IsModel(string path) =>
        System.IO.Path.GetExtension(path).ToLowerInvariant() is ".glb" or ".gltf";

    public static IReadOnlyList<FolderEntry> List(string folder, string bundleFolder, out string? problem)
    {
        problem = null;
        var entries = new List<FolderEntry>();
        string full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        if (System.IO.Path.GetDirectoryName(full) is { } parent)
        {
            entries.Add(new FolderEntry(EntryKind.Up, "..", parent));
        }
        try
        {
            var dir = new DirectoryInfo(full);
            var visible = dir.EnumerateFileSystemInfos().Where(e => !e.Name.StartsWith('.') && !e.Attributes.HasFlag(FileAttributes.Hidden)).ToList();
            bool isBundleFolder = SameFolder(full, bundleFolder);
            entries.AddRange(Sorted(visible.OfType<DirectoryInfo>(), EntryKind.Folder));
            entries.AddRange(Sorted(visible.OfType<FileInfo>().Where(f => IsModel(f.Name)), EntryKind.Model));
            if (isBundleFolder) entries.AddRange(Sorted(visible.OfType<FileInfo>().Where(f => f.Extension.Equals(".bundle", StringComparison.OrdinalIgnoreCase)), EntryKind.Bundle));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            problem = $"{full} cannot be read: {e.Message}";
        }
        return entries;
    }

    public static bool SameFolder(string a, string b) =>
        string.Equals(
            System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(a)),
            System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(b)),
            StringComparison.Ordinal);

    private static IEnumerable<FolderEntry> Sorted(IEnumerable<FileSystemInfo> items, EntryKind kind) =>
        items.OrderBy(i => i.Name, StringComparer.OrdinalIgnoreCase).Select(i => new FolderEntry(kind, i.Name, i.FullName));
}
