/*
 * Turns a culture into one of a fixed set of English language names. FromOperatingSystem starts
 * from the current UI culture, or from the locale environment variables when that culture is
 * invariant, and passes the result to FromCulture. There Chinese is split by script or region, and
 * other languages are looked up by two-letter code, with "Unknown" for those not in the table.
 */
using System.Globalization;

namespace ARPreview.Engine.Platform;

/// <summary>The device language as one of the engine's language names, from a culture.</summary>
public static class SystemLanguage
{
    /// <summary>The language names the engine reports.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch",
        "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic",
        "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese",
        "Romanian", "Russian", "SerboCroatian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish",
        "Ukrainian", "Vietnamese", "ChineseSimplified", "ChineseTraditional", "Unknown",
    ];

    /// <summary>
    /// Several codes may share a name, as nb, nn and no do. Chinese is absent because FromCulture
    /// settles it before the lookup. A name added here must also be in Names, or IsKnown rejects
    /// it.
    /// </summary>
    private static readonly Dictionary<string, string> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese"
    };

    public static string FromCulture(CultureInfo culture)
    {
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            string name = culture.Name;
            // The script tag or a region ending decides: zh-Hant and zh-TW give traditional, while
            // zh and zh-CN match nothing here and give simplified.
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        return ByIsoCode.TryGetValue(culture.TwoLetterISOLanguageName, out var lang) ? lang : "Unknown";
    }

    /// <summary>The language of the OS locale (LANG / LC_ALL on Linux), "English" for the invariant culture.</summary>
    public static string FromOperatingSystem()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (culture.Equals(CultureInfo.InvariantCulture))
        {
            string? lang = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG");
            // The C and POSIX locales, including forms such as C.UTF-8, name no language, so they
            // count as English.
            if (string.IsNullOrEmpty(lang) || lang is "C" or "POSIX" || lang.StartsWith("C.", StringComparison.Ordinal)) return "English";
            // Drops the encoding and modifier and uses the hyphen that culture names expect:
            // de_AT.UTF-8 becomes de-AT.
            string code = lang.Split('.', '@')[0].Replace('_', '-');
            try
            {
                culture = CultureInfo.GetCultureInfo(code);
            }
            catch (CultureNotFoundException)
            {
                // A locale name the runtime rejects ends as "Unknown" rather than as an exception
                // for the caller.
                return "Unknown";
            }
        }
        return FromCulture(culture);
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "english" is not known; plain "Chinese" is,
    /// although FromCulture returns only its two variants.
    /// </summary>
    public static bool IsKnown(string name) => Names.Contains(name);
}
