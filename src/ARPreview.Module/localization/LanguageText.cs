using ARPreview.Engine.UI;

/// <summary>
/// A text widget that shows the language-table entry for <see cref="key"/> in the current language. It looks the
/// text up when it starts and whenever <see cref="Key"/> is set, never otherwise; without an entry (or a cell for
/// the language) it keeps the text it has.
/// </summary>
public sealed class LanguageText : Text
{
    /// <summary>The language-table key, set in the scene or through <see cref="Key"/>.</summary>
    public string? key;

    public string Key
    {
        set
        {
            key = value;
            SetText();
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        SetText();
    }

    private void SetText()
    {
        var manager = LanguageManager.Instance;
        if (manager is null || key is null) return;
        if (!manager.MultiLanguage.TryGetValue(key, out var row)) return;
        if (!row.TryGetValue(manager.Language, out var text)) return;
        Value = text;
    }
}
