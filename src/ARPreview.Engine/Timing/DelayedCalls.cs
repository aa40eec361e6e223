/*
 * Keeps a list of pending calls, each resolved to a method by reflection when scheduled and
 * invoked by a later Step once the world's scaled time reaches its due time. Entries match by
 * target and name, so cancelling removes every duplicate of that pair.
 */
using System.Reflection;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Timing;

/// <summary>Calls of a component's parameterless method by name after a delay of scaled time, cancellable by name.</summary>
public sealed class DelayedCalls
{
    private readonly World _world;
    private readonly List<Pending> _pending = [];

    internal DelayedCalls(World world) => _world = world;

    public void Schedule(Component target, string methodName, float seconds)
    {
        // Non-public methods are found too, except private ones declared in a base class.
        var method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            _world.Log.Warning($"Delayed call: {target.GetType().Name} has no method {methodName}");
            return;
        }
        // A negative delay counts as zero; the call still waits for Step.
        _pending.Add(new Pending(target, methodName, method, _world.Time.Time + Math.Max(0f, seconds)));
    }

    public void Cancel(Component target, string methodName) =>
        _pending.RemoveAll(p => p.Target == target && p.MethodName == methodName);

    public bool IsPending(Component target, string methodName) =>
        _pending.Exists(p => p.Target == target && p.MethodName == methodName);

    internal void Step()
    {
        if (_pending.Count == 0) return;
        double now = _world.Time.Time;
        // The index moves only past entries that stay, since removal shifts the next one into
        // place.
        for (int i = 0; i < _pending.Count;)
        {
            var p = _pending[i];
            if (p.Target.IsDestroyed)
            {
                _pending.RemoveAt(i);
                continue;
            }
            if (p.DueAt <= now)
            {
                // Removed before invoking, so the method can reschedule or cancel itself without
                // upsetting this index.
                _pending.RemoveAt(i);
                _world.Guard(() => p.Method.Invoke(p.Target, null));
                continue;
            }
            i++;
        }
    }

    internal void Clear() => _pending.Clear();

    private sealed record Pending(Component Target, string MethodName, MethodInfo Method, double DueAt);
}
