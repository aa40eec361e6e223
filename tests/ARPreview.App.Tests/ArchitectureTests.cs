/*
 * Turns the text of docs/architecture.md into test cases: one regular expression pulls out
 * repository paths, the other names in backticks, and each distinct match becomes a theory row.
 * Paths are looked up on disk, while code names are searched for in the text of the C# sources,
 * without reflection. A separate fact inspects the built assembly for exported types. Nothing is
 * cached, so the document and the sources are read afresh on each use.
 */
using System.Text.RegularExpressions;
using ARPreview.App.Running;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>
/// docs/architecture.md stays true to the tree: every path and every code name it gives exists, and the README
/// links it. The app keeps its types to itself.
/// </summary>
public sealed partial class ArchitectureTests
{
    private static readonly string[] s_codeFolders = ["src", "tests", "bench", "fuzz", "tools"];

    private static string Doc => File.ReadAllText(Path.Combine(RepositoryFolders.Root, "docs", "architecture.md"));

    public static TheoryData<string> NamedPaths() => [.. PathPattern().Matches(Doc).Select(m => m.Value.TrimEnd('.', ',')).Distinct()];

    /// <summary>
    /// Group 1 is the name without its backticks; Distinct gives a name used several times a single
    /// row.
    /// </summary>
    public static TheoryData<string> NamedCode() => [.. CodeNamePattern().Matches(Doc).Select(m => m.Groups[1].Value).Distinct()];

    [Theory]
    [MemberData(nameof(NamedPaths))]
    public void Every_path_the_architecture_names_exists(string path)
    {
        string full = Path.Combine(RepositoryFolders.Root, path);

        Assert.True(File.Exists(full) || Directory.Exists(full), $"docs/architecture.md names {path}, which is not in the repository");
    }

    [Theory]
    [MemberData(nameof(NamedCode))]
    public void Every_code_name_the_architecture_gives_is_declared(string name)
    {
        // `World.Frame` splits into World, which must be declared as a type, and Frame, which only
        // has to occur.
        string[] parts = name.Split('.');
        var declaring = SourceFiles().Where(f => DeclaresType(File.ReadAllText(f), parts[0])).ToList();
        Assert.True(declaring.Count > 0, $"docs/architecture.md names {parts[0]}, which no source file declares");

        // A member path (World.Host.Send) names members the source has.
        string allSource = string.Concat(SourceFiles().Select(File.ReadAllText));
        foreach (string member in parts.Skip(1))
        {
            // The member is matched as a whole word in the joined text of the sources, so Send is
            // not satisfied by SendAsync, but it need not belong to the type named before it.
            Assert.Matches($@"\b{member}\b", allSource);
        }
    }

    [Fact]
    public void The_readme_links_the_architecture()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryFolders.Root, "README.md"));

        Assert.Contains("(docs/architecture.md)", readme);
        // If a pattern stopped matching the document, its theory would have no rows to check;
        // these two lines turn that into a failure.
        Assert.NotEmpty(NamedPaths());
        Assert.NotEmpty(NamedCode());
    }

    [Fact]
    public void The_app_exports_no_type()
    {
        var exported = typeof(PreviewApp).Assembly.GetExportedTypes().Select(t => t.FullName);

        Assert.Empty(exported);
    }

    /// <summary>
    /// Folders that do not exist are skipped. Build output is left out, so a name found only in
    /// generated code does not count; the separators on both sides keep a folder such as "objects"
    /// in.
    /// </summary>
    private static IEnumerable<string> SourceFiles() =>
        s_codeFolders
            .Select(folder => Path.Combine(RepositoryFolders.Root, folder))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>
    /// The name comes from CodeNamePattern, so it holds only letters and digits and needs no
    /// escaping. A `record struct` is found through its `struct` keyword.
    /// </summary>
    private static bool DeclaresType(string source, string name) =>
        Regex.IsMatch(source, $@"\b(class|interface|record|struct|enum)\s+{name}\b");

    /// <summary>A path into the repository's top folders, as prose gives it.</summary>
    [GeneratedRegex(@"\b(?:src|tests|bench|fuzz|assets|docs)/[A-Za-z0-9_./-]*[A-Za-z0-9_/]")]
    private static partial Regex PathPattern();

    /// <summary>A code name in backticks: a type, or a type and its members (`World.Frame`).</summary>
    [GeneratedRegex(@"`([A-Z][A-Za-z0-9]*(?:\.[A-Z][A-Za-z0-9]*)*)`")]
    private static partial Regex CodeNamePattern();
}
