namespace ARPreview.Engine.Host;

/// <summary>A handle on the engine's player class, whose static field "currentActivity" names the host activity.</summary>
public sealed class HostClass
{
    public const string CurrentActivityField = "currentActivity";
    private readonly HostBridge _bridge;

    internal HostClass(HostBridge bridge, string name)
    {
        _bridge = bridge;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Reads a static field of the class; only "currentActivity" exists.</summary>
    public HostObject? GetStatic(string field)
    {
        if (field != CurrentActivityField) throw new HostCallException($"The class {Name} has no static field {field}.");
        return _bridge.CurrentActivity;
    }
}
