using ARPreview.Tests.Shared;

namespace ARPreview.Engine.Tests.Fuzz;

/// <summary>
/// The fuzzing files kept in the repository: the campaign's seeds under fuzz/seeds/TARGET, and the inputs that once
/// failed under this folder's corpus/TARGET.
/// </summary>
internal static class FuzzCorpus
{
    public static IEnumerable<string> Seeds(string target) => FilesIn(Path.Combine(RepositoryFolders.Root, "fuzz", "seeds", target));

    public static IEnumerable<string> Regressions(string target) =>
        FilesIn(Path.Combine(RepositoryFolders.Root, "tests", "ARPreview.Engine.Tests", "Fuzz", "corpus", target));

    private static IEnumerable<string> FilesIn(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal) : [];
}
