namespace ARPreview.Engine.Core;

/// <summary>Scenes by name: each name has a builder that creates the scene's objects in code.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> builder) => _builders[name] = builder;

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<World>? Find(string name) => _builders.GetValueOrDefault(name);
}
