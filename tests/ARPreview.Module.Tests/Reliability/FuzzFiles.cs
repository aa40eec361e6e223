using System.Globalization;
using System.Text;
using ARPreview.Tests.Shared;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// The fuzzing files kept in the repository: the campaign's seeds and dictionaries under fuzz/, and the inputs that
/// once failed under this folder's corpus/ (one folder per target).
/// </summary>
internal static class FuzzFiles
{
    public static string Root => RepositoryFolders.Root;

    public static IEnumerable<string> Seeds(string target) => FilesIn(Path.Combine(Root, "fuzz", "seeds", target));

    public static IEnumerable<string> Regressions(string target) =>
        FilesIn(Path.Combine(Root, "tests", "ARPreview.Module.Tests", "Reliability", "corpus", target));

    /// <summary>The values of a dictionary file in the fuzzer's format: name="value", with \xNN, \" and \\.</summary>
    public static IEnumerable<string> DictionaryTokens(string file)
    {
        foreach (string line in File.ReadLines(Path.Combine(Root, "fuzz", "dictionaries", file)))
        {
            int open = line.IndexOf('"');
            int close = line.LastIndexOf('"');
            if (line.StartsWith('#') || open < 0 || close <= open) continue;
            yield return Unescape(line[(open + 1)..close]);
        }
    }

    private static IEnumerable<string> FilesIn(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal) : [];

    private static string Unescape(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 3 < text.Length && text[i + 1] == 'x')
            {
                bytes.Add(byte.Parse(text.AsSpan(i + 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 3;
            }
            else if (text[i] == '\\' && i + 1 < text.Length)
            {
                bytes.Add((byte)text[++i]);
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }

        return Encoding.UTF8.GetString([.. bytes]);
    }
}
