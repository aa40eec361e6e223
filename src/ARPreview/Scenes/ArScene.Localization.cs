using ARPreview.Engine.Core;

namespace ARPreview.App.Scenes;

public static partial class ArScene
{
    static partial void AddLocalization(SceneContext context)
    {
        context.World.Data.Path = context.Settings.DataDirectory;
        context.World.CreateObject("LanguageManager").AddComponent<LanguageManager>();
    }
}
