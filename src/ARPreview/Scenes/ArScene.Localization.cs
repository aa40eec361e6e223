using ARPreview.Engine.Core;

namespace ARPreview.App.Scenes;

internal static partial class ArScene
{
    /// <summary>The language table, read from the packaged data folder.</summary>
    public static LanguageManager AddLocalization(World world, string dataDirectory)
    {
        world.Data.Path = dataDirectory;
        return world.CreateObject("LanguageManager").AddComponent<LanguageManager>();
    }
}
