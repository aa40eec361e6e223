namespace ARPreview.Engine.Tests.Fuzz;

/// <summary>
/// The fuzzing files kept in the repository: the campaign's seeds under fuzz/seeds/TARGET, and the inputs that once
/// failed under this folder's corpus/TARGET.
/// </summary>
internal static class FuzzCorpus
{
    private static readonly Lazy<string> s_root = new(FindRoot);

    public static IEnumerable<string> Seeds(string target) => FilesIn(Path.Combine(s_root.Value, "fuzz", "seeds", target));

    public static IEnumerable<string> Regressions(string target) =>
        FilesIn(Path.Combine(s_root.Value, "tests", "ARPreview.Engine.Tests", "Fuzz", "corpus", target));

    private static IEnumerable<string> FilesIn(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal) : [];

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "fuzz", "seeds"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("fuzz/seeds not found above " + AppContext.BaseDirectory);
    }
}
