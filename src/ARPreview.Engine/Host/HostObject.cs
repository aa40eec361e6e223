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
    // Argument kinds packed two bits each (1 string, 2 float, 3 int) under the count, so that finding the method
    // of a call costs no text building; longer argument lists than fit are keyed by their kinds' text.
    private const int MaxPackedArguments = 28;

    private static readonly ConcurrentDictionary<(Type, string, ulong), MethodInfo?> Methods = new();
    private static readonly ConcurrentDictionary<(Type, string, string), MethodInfo?> LongMethods = new();
    private readonly HostBridge _bridge;

    internal HostObject(HostBridge bridge, object target)
    {
        _bridge = bridge;
        Target = target;
    }

    public object Target { get; }

    public void Call(string method, params object[] args)
    {
        ulong kinds = (ulong)args.Length << (2 * MaxPackedArguments);
        for (int i = 0; i < args.Length; i++)
        {
            ulong kind = args[i] switch
            {
                string => 1,
                float => 2,
                int => 3,
                var other => throw new HostCallException($"Argument kind {other?.GetType().Name ?? "null"} cannot cross the host bridge."),
            };
            if (i < MaxPackedArguments) kinds |= kind << (2 * i);
        }
        var info = args.Length <= MaxPackedArguments
            ? Methods.GetOrAdd((Target.GetType(), method, kinds), static key => Find(key.Item1, key.Item2, Signature(key.Item3)))
            : LongMethods.GetOrAdd((Target.GetType(), method, SignatureOf(args)), static key => Find(key.Item1, key.Item2, key.Item3));
        if (info is null) throw new HostCallException($"The host activity has no method {method}({SignatureOf(args)}).");
        _bridge.RecordOutbound(method, args);
        info.Invoke(Target, args);
    }

    private static string SignatureOf(object[] args) => string.Join(",", args.Select(static a => a switch
    {
        string => "string",
        float => "float",
        _ => "int",
    }));

    private static string Signature(ulong kinds)
    {
        int count = (int)(kinds >> (2 * MaxPackedArguments));
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = ((kinds >> (2 * i)) & 3) switch { 1 => "string", 2 => "float", _ => "int" };
        return string.Join(",", names);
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
