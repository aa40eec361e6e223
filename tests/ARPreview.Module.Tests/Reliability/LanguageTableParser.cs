namespace ARPreview.Module.Tests.Reliability;

/// <summary>The module's language table grammar, as <see cref="ParserOracles"/> calls it from the test assembly.</summary>
internal static class LanguageTableParser
{
    public static void Parse(string text, Dictionary<string, Dictionary<string, string>> table) => LanguageCsv.Parse(text, table);
}
