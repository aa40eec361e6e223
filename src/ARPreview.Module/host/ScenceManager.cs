using ARPreview.Engine.Core;

/// <summary>
/// Replaces the current scene by the one named in <see cref="LoadScence"/>. Its own scene object is kept across
/// scene switches; it is the only part of the module that survives one.
/// </summary>
public sealed class ScenceManager : Component
{
    /// <summary>The most recently created switcher.</summary>
    public static ScenceManager? Instance { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        World.KeepAcrossScenes(SceneObject);
    }

    /// <summary>Loads the scene <paramref name="name"/> in place of every other in the next frame.</summary>
    public void LoadScence(string name) => World.LoadScene(name);
}
