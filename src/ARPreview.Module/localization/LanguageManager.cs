using ARPreview.ArPlatform;
using ARPreview.Engine.Core;

/// <summary>
/// Holds the language table, fetched from "Language.csv" in the packaged data folder, and the device language
/// taken once on creation. Text widgets read both from <see cref="Instance"/>; the table fills in one step a few
/// frames after creation and nobody is told when.
/// </summary>
public sealed class LanguageManager : Component
{
    /// <summary>Text key → (column name → cell text), ordinal on both levels. Filled once, then never changed.</summary>
    public Dictionary<string, Dictionary<string, string>> MultiLanguage { get; } = new(StringComparer.Ordinal);

    /// <summary>The most recently created manager.</summary>
    public static LanguageManager? Instance { get; private set; }

    /// <summary>The device's system language name, as it was on creation.</summary>
    public string Language { get; private set; } = "";

    protected override void OnCreated()
    {
        Instance = this;
        Language = World.Device.Language;
        StartRoutine(ReadCsv());
    }

    private IEnumerator<object?> ReadCsv()
    {
        var request = World.Data.Fetch(World.Data.Path + "/Language.csv");
        while (!request.IsDone) yield return null;

        var stop = LanguageCsv.Parse(request.Text, MultiLanguage);
        // The empty line after a final LF ends every well-formed file; only a real bad line is worth a warning.
        if (stop is { IsFinalEmptyLine: false } bad)
        {
            World.GetService<IArPlatform>()?.Logger.Warning(
                "Language.csv line {0} cannot be added ({1}); it and the lines after it are not loaded", bad.LineIndex + 1, bad.Reason);
        }
    }
}
