using System.Collections.Concurrent;
using System.Reflection;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Host;

/// <summary>
/// The two-way link with the host app. Outbound: the module takes the player class, reads its
/// "currentActivity" and calls methods of it by name. Inbound: the host names a scene object, an operation and
/// one string; the call is queued (from any thread) and run on the main thread between frames, on every
/// component of the first active object of that name that has a method of that name taking one string or none.
/// </summary>
public sealed class HostBridge
{
    /// <summary>The name of the engine's player class.</summary>
    public const string PlayerClassName = "com.arpreview.engine.PlayerActivity";

    private readonly World _world;
    private readonly ConcurrentQueue<InboundCall> _inbound = new();
    private readonly List<InboundCall> _batch = [];

    internal HostBridge(World world) => _world = world;

    /// <summary>The activity that hosts the engine view, or null when no host is attached.</summary>
    public HostObject? CurrentActivity { get; private set; }

    /// <summary>Every outbound call, as it is made (the app writes notices from here).</summary>
    public event Action<OutboundCall>? Outbound;

    public int OutboundCount { get; private set; }

    public void AttachActivity(object? activity) => CurrentActivity = activity is null ? null : new HostObject(this, activity);

    public HostClass GetPlayerClass() => new(this, PlayerClassName);

    /// <summary>Queues an inbound host call; safe from any thread.</summary>
    public void Send(string objectName, string operation, string argument) => _inbound.Enqueue(new InboundCall(objectName, operation, argument ?? ""));

    internal void RecordOutbound(string method, object[] args)
    {
        OutboundCount++;
        Outbound?.Invoke(new OutboundCall(_world.Time.FrameCount, method, args));
    }

    internal void DeliverInbound()
    {
        _batch.Clear();
        while (_inbound.TryDequeue(out var call)) _batch.Add(call);
        foreach (var call in _batch) Deliver(call);
    }

    private void Deliver(InboundCall call)
    {
        var target = _world.FindActive(call.ObjectName);
        if (target is null)
        {
            _world.Log.Warning($"Host call {call.ObjectName}.{call.Operation}: no active object named {call.ObjectName}");
            return;
        }
        bool delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = FindOperation(component.GetType(), call.Operation, out bool takesString);
            if (method is null) continue;
            delivered = true;
            object?[]? args = takesString ? [call.Argument] : null;
            _world.Guard(() => method.Invoke(component, args));
        }
        if (!delivered) _world.Log.Warning($"Host call {call.ObjectName}.{call.Operation}: no receiver");
    }

    // The host reaches a component's public operations only: not its lifecycle callbacks, its private helpers,
    // generic methods, or the members every component or object has.
    private static MethodInfo? FindOperation(Type type, string name, out bool takesString)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        takesString = true;
        var withString = type.GetMethod(name, flags, [typeof(string)]);
        if (IsOperation(withString)) return withString;
        takesString = false;
        var withNothing = type.GetMethod(name, flags, Type.EmptyTypes);
        return IsOperation(withNothing) ? withNothing : null;
    }

    private static bool IsOperation(MethodInfo? method) =>
        method is { ContainsGenericParameters: false, IsSpecialName: false }
        && method.DeclaringType != typeof(Component) && method.DeclaringType != typeof(object);

    private readonly record struct InboundCall(string ObjectName, string Operation, string Argument);
}
