/*
 * Implements the partial hook that Build calls, creating one object that carries a ScenceManager.
 */
using ARPreview.Engine.Core;

namespace ARPreview.App.Scenes;

internal static partial class PersistentObjects
{
    static partial void AddSceneSwitcher(World world, SceneSettings settings) =>
        world.CreateObject("ScenceManager").AddComponent<ScenceManager>();
}
