using System.Collections.Concurrent;
using System.Reflection;

namespace ARPreview.Engine.Host;

/// <summary>
/// A handle on a host object (the host activity). <see cref="Call"/> finds the host's public method by name
/// and by the exact kinds of the arguments (string, 32-bit float, 32-bit int), as the host bridge does on a
/// device, and raises <see cref="HostCallException"/> when there is none.
/// </summary>
public sealed class HostObject
{
    private static readonly ConcurrentDictionary<(Type, string, string), MethodInfo?> Methods = new();
    private readonly HostBridge _bridge;

    internal HostObject(HostBridge bridge, object target)
    {
        _bridge = bridge;
        Target = target;
    }

    public object Target { get; }

    public void Call(string method, params object[] args)
    {
        var signature = string.Join(",", args.Select(static a => a switch
        {
            string => "string",
            float => "float",
            int => "int",
            _ => throw new HostCallException($"Argument kind {a?.GetType().Name ?? "null"} cannot cross the host bridge."),
        }));
        var info = Methods.GetOrAdd((Target.GetType(), method, signature), static key => Find(key.Item1, key.Item2, key.Item3));
        if (info is null) throw new HostCallException($"The host activity has no method {method}({signature}).");
        _bridge.RecordOutbound(method, args);
        info.Invoke(Target, args);
    }

    private static MethodInfo? Find(Type type, string name, string signature)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.ReturnType != typeof(void)) continue;
            var kinds = string.Join(",", m.GetParameters().Select(static p =>
                p.ParameterType == typeof(string) ? "string" : p.ParameterType == typeof(float) ? "float" : p.ParameterType == typeof(int) ? "int" : "?"));
            if (kinds == signature) return m;
        }
        return null;
    }
}
