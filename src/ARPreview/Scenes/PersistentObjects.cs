using ARPreview.Engine.Core;

namespace ARPreview.App.Scenes;

/// <summary>Objects made once at start-up that live across scene switches (the scene switcher).</summary>
internal static partial class PersistentObjects
{
    public static void Build(World world, SceneSettings settings) => AddSceneSwitcher(world, settings);

    static partial void AddSceneSwitcher(World world, SceneSettings settings);
}
