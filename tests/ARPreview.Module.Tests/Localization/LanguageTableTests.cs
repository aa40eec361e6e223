/*
 * Loads language files through a LanguageManager in a test world and checks the resulting table
 * and the log. Each case gives the file text to LanguageWorld, lets the fetch finish over some
 * frames and then reads MultiLanguage, which maps a key to its row and a column name to a cell. A
 * faulty line ends the parse with one warning and keeps the rows above it, while a missing file
 * gives an empty table and no message. The language itself is taken from the device when the
 * manager is created.
 */
namespace ARPreview.Module.Tests.Localization;

public sealed class LanguageTableTests
{
    /// <summary>
    /// A file, the rows the table must hold afterwards (key → column → cell; a row given in full must match
    /// exactly), and the 1-based line that the warning names, or null for no warning.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, Dictionary<string, string>>, int?> Files => new()
    {
        { "header only", "Key,English,German\n", [], null },
        { "header only, no final line end", "Key,English,German", [], null },
        {
            "every line loads; the final empty line ends the parse silently",
            "Key,English,German\nHello,Hello,Hallo\nBye,Bye,Tschüss\n",
            new()
            {
                ["Hello"] = new() { ["Key"] = "Hello", ["English"] = "Hello", ["German"] = "Hallo" },
                ["Bye"] = new() { ["Key"] = "Bye", ["English"] = "Bye", ["German"] = "Tschüss" },
            },
            null
        },
        {
            "a short line ends the parse; lines above it stay",
            "Key,English,German\nA,a,aa\nB,b\nC,c,cc\n",
            new() { ["A"] = new() { ["Key"] = "A", ["English"] = "a", ["German"] = "aa" } },
            3
        },
        {
            "a repeated key ends the parse at its second occurrence",
            "Key,English\nA,first\nA,second\nB,b\n",
            new() { ["A"] = new() { ["Key"] = "A", ["English"] = "first" } },
            3
        },
        {
            "spaces around cells and keys are kept",
            "Key,English\n A , spaced \nA,plain\n",
            new()
            {
                [" A "] = new() { ["Key"] = " A ", ["English"] = " spaced " },
                ["A"] = new() { ["Key"] = "A", ["English"] = "plain" },
            },
            null
        },
        {
            "CR LF line ends: the last column's name and cells end in CR",
            "Key,English,German\r\nA,a,aa\r\nB,b,bb\r\n",
            new()
            {
                ["A"] = new() { ["Key"] = "A", ["English"] = "a", ["German\r"] = "aa\r" },
                ["B"] = new() { ["Key"] = "B", ["English"] = "b", ["German\r"] = "bb\r" },
            },
            null
        },
        {
            "cells beyond the header are ignored",
            "Key,English\nA,a,extra,more\n",
            new() { ["A"] = new() { ["Key"] = "A", ["English"] = "a" } },
            null
        },
        {
            "an empty first cell is the empty key",
            "Key,English\n,nameless\n",
            new() { [""] = new() { ["Key"] = "", ["English"] = "nameless" } },
            null
        },
        {
            "a header that repeats a column name ends the parse at the first entry",
            "Key,English,English\nA,a,b\n",
            [],
            2
        },
        {
            "an empty line inside the file ends the parse there",
            "Key,English\nA,a\n\nB,b\n",
            new() { ["A"] = new() { ["Key"] = "A", ["English"] = "a" } },
            3
        },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void File_loads_as_the_grammar_says(string caseName, string csv, Dictionary<string, Dictionary<string, string>> expected, int? warnedLine)
    {
        // A null csv stands for a missing file, so even the shortest case here passes a header.
        using var fixture = new LanguageWorld(csv);
        var manager = fixture.LoadedManager();

        // Compares the complete key sets, so a row loaded past the end of the parse fails too.
        // Both sides are sorted since the order of a dictionary means nothing, and ordinal sorting
        // keeps " A " and "A" apart.
        Assert.True(expected.Keys.Order(StringComparer.Ordinal).SequenceEqual(manager.MultiLanguage.Keys.Order(StringComparer.Ordinal)), caseName);
        // Rows compare by content, columns included: a cell stored under "German" instead of
        // "German\r" fails in the CR LF case.
        foreach (var (key, row) in expected) Assert.Equal(row, manager.MultiLanguage[key]);

        var warnings = fixture.Log.Warnings.ToList();
        if (warnedLine is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Exactly one warning is allowed, since the parse stops at the first faulty line and
            // never reaches later ones.
            var warning = Assert.Single(warnings);
            Assert.Contains($"line {warnedLine} ", warning, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_missing_file_leaves_the_table_empty_without_a_message()
    {
        using var fixture = new LanguageWorld(csv: null);
        var manager = fixture.LoadedManager();

        Assert.Empty(manager.MultiLanguage);
        // Looks at all log lines and not just the warnings, so a message of any level fails.
        Assert.Empty(fixture.Log.Lines);
    }

    [Fact]
    public void The_table_stays_empty_until_the_fetch_completes_in_a_later_frame()
    {
        using var fixture = new LanguageWorld("Key,English\nA,a\n");
        var manager = fixture.CreateManager();
        // One frame is too early for the fetch to complete, so readers of the table must cope with
        // it being empty at first. After two more frames the row is there.
        fixture.Frames(1);
        Assert.Empty(manager.MultiLanguage);

        fixture.Frames(2);
        Assert.Equal("a", manager.MultiLanguage["A"]["English"]);
    }

    [Fact]
    public void Creation_publishes_the_manager_and_takes_the_device_language_once()
    {
        using var fixture = new LanguageWorld("Key,English\n", language: "German");
        var manager = fixture.CreateManager();
        // Changed only after creation: a manager that read the device again in any of the
        // following three frames would report French.
        fixture.World.Device.Language = "French";
        fixture.Frames(3);

        // Instance must be the manager just created, not one left over from another world.
        Assert.Same(manager, LanguageManager.Instance);
        Assert.Equal("German", manager.Language);
    }
}
