namespace ARPreview.Engine.Core;

/// <summary>Maps the objects and components of a template hierarchy to their clones.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object clone) => _map[original] = clone;

    /// <summary>The clone of <paramref name="original"/> if it lies in the cloned hierarchy, else the original itself.</summary>
    public T Remap<T>(T original) where T : class => _map.TryGetValue(original, out var clone) ? (T)clone : original;

    internal object RemapObject(object original) => _map.TryGetValue(original, out var clone) ? clone : original;
}
