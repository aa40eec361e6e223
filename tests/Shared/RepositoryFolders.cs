namespace ARPreview.Tests.Shared;

/// <summary>
/// Folders of the repository, found upwards from the test binaries. Each test project that needs them compiles
/// this same file.
/// </summary>
internal static class RepositoryFolders
{
    /// <summary>The folder that holds ARPreview.slnx.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "ARPreview.slnx"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException("The repository root (ARPreview.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The shipped assets: bundles, data, device profiles, rooms.</summary>
    public static string Assets => Path.Combine(Root, "assets");
}
