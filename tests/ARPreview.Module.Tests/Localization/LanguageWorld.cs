/*
 * Prepares a World for the language tests by writing the table to a new temporary folder and
 * pointing the data path and device language at it. Tests then add a manager and widgets, step the
 * frames by hand, and dispose the object to delete the folder.
 */
using System.Text;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;

namespace ARPreview.Module.Tests.Localization;

/// <summary>A world whose packaged data folder holds a given Language.csv, with the AR platform's log captured.</summary>
internal sealed class LanguageWorld : IDisposable
{
    private readonly string _dataDirectory;

    public LanguageWorld(string? csv, string language = "English")
    {
        _dataDirectory = Directory.CreateTempSubdirectory("language-").FullName;
        // A null csv leaves the folder without a table. The encoding writes no byte order mark,
        // which would otherwise stand before the first header cell.
        if (csv is not null) File.WriteAllBytes(Path.Combine(_dataDirectory, "Language.csv"), new UTF8Encoding(false).GetBytes(csv));
        World = new World(540, 960);
        World.Data.Path = _dataDirectory;
        World.Device.Language = language;
        var room = new Room("empty", [], [], ArPose.Identity);
        World.AddService<IArPlatform>(new ArPlatform.ArPlatform(DeviceProfile.Default, room, 1, Log));
    }

    public World World { get; }
    public RecordingLog Log { get; } = new();

    public LanguageManager CreateManager() => World.CreateObject("LanguageManager").AddComponent<LanguageManager>();

    public LanguageText CreateText(string sceneText, string? key)
    {
        var text = World.CreateObject("Label").AddComponent<LanguageText>();
        text.Value = sceneText;
        // Set through the field rather than the Key property, so no lookup replaces the scene text
        // here.
        text.key = key;
        return text;
    }

    /// <summary>A manager whose table has finished loading.</summary>
    public LanguageManager LoadedManager()
    {
        var manager = CreateManager();
        Frames(3);
        return manager;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Frame(1f / 60f);
    }

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);
}
