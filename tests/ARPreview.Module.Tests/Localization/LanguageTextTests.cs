/*
 * Checks how a LanguageText finds its text in the Language.csv table, where the key picks the row
 * and the device language picks the column. Each test builds a LanguageWorld around a table, runs
 * frames so that loading and the widget's start can happen, then compares Value with the cell or
 * the untouched scene text. Order matters: a widget made before the table has loaded behaves
 * differently from one made after.
 */
namespace ARPreview.Module.Tests.Localization;

public sealed class LanguageTextTests
{
    /// <summary>
    /// Only \n ends a row and cells are not trimmed, so the Stray row splits into "Stray", "Odd\r"
    /// and "Komisch".
    /// </summary>
    private const string Table = "Key,English,German\nGreeting,Hello,Hallo\nPadded, Hi , Servus \nStray,Odd\r,Komisch\n";

    [Theory]
    [InlineData("English", "Greeting", "Hello")]
    [InlineData("German", "Greeting", "Hallo")]
    [InlineData("German", "Padded", " Servus ")]
    [InlineData("English", "Stray", "Odd\r")]
    public void A_widget_made_after_loading_shows_its_cell_when_it_starts(string language, string key, string expected)
    {
        using var fixture = new LanguageWorld(Table, language);
        fixture.LoadedManager();
        var text = fixture.CreateText("scene text", key);
        fixture.Frames(1);

        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void A_widget_present_at_scene_start_keeps_its_scene_text_until_its_key_is_set()
    {
        using var fixture = new LanguageWorld(Table, "German");
        fixture.CreateManager();
        var text = fixture.CreateText("scene text", "Greeting");
        fixture.Frames(5);
        Assert.Equal("scene text", text.Value);

        // CreateText already stored this key in the field, yet assigning the property looks the
        // cell up all the same.
        text.Key = "Greeting";
        Assert.Equal("Hallo", text.Value);
    }

    /// <summary>
    /// "Missing" has no row, while "French" and "Unknown" have no column.
    /// </summary>
    [Theory]
    [InlineData("English", "Missing")]
    [InlineData("French", "Greeting")]
    [InlineData("Unknown", "Greeting")]
    public void Without_an_entry_or_a_column_the_previous_text_stays(string language, string key)
    {
        using var fixture = new LanguageWorld(Table, language);
        fixture.LoadedManager();
        var text = fixture.CreateText("scene text", key: null);
        fixture.Frames(1);

        text.Key = key;
        Assert.Equal("scene text", text.Value);
    }

    [Fact]
    public void Setting_a_missing_key_after_a_found_one_keeps_the_found_text()
    {
        using var fixture = new LanguageWorld(Table);
        fixture.LoadedManager();
        var text = fixture.CreateText("scene text", key: null);
        fixture.Frames(1);

        text.Key = "Greeting";
        text.Key = "Missing";
        Assert.Equal("Hello", text.Value);
    }

    [Fact]
    public void With_CR_LF_line_ends_the_last_column_never_matches_but_the_others_do()
    {
        // The \r stays on the last header cell, which becomes "German\r" and does not equal
        // "German"; "English" ends at a comma and matches.
        const string crlf = "Key,English,German\r\nGreeting,Hello,Hallo\r\n";
        using var german = new LanguageWorld(crlf, "German");
        german.LoadedManager();
        var germanText = german.CreateText("scene text", "Greeting");
        german.Frames(1);
        Assert.Equal("scene text", germanText.Value);

        using var english = new LanguageWorld(crlf, "English");
        english.LoadedManager();
        var englishText = english.CreateText("scene text", "Greeting");
        english.Frames(1);
        Assert.Equal("Hello", englishText.Value);
    }
}
