using System.Reflection;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// The module's language table grammar for the shared oracles. The grammar is internal to the module; the harness
/// reaches it by reflection rather than widening its access.
/// </summary>
internal static class LanguageTableParser
{
    private static readonly MethodInfo s_parse = typeof(LanguageManager).Assembly
        .GetType("LanguageCsv", throwOnError: true)!
        .GetMethod("Parse", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;

    public static void Parse(string text, Dictionary<string, Dictionary<string, string>> table) =>
        s_parse.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [text, table], null);
}
