using ARPreview.Engine.Core;

namespace ARPreview.Engine.Timing;

/// <summary>
/// Runs stepped routines. A routine's first step runs at once, inside <see cref="Start"/>; later steps run in the
/// frame's routine step, or after drawing for <see cref="Wait.EndOfFrame"/>. A routine ends when its iterator
/// ends, when it is stopped, or when its owner is destroyed; a routine ended before its iterator ends has the
/// iterator disposed, so that its <c>finally</c> and <c>using</c> blocks free what it holds.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = [];
    private Routine? _advancing;

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<object?> steps)
    {
        var routine = new Routine(owner, steps);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        End(routine);
        _routines.Remove(routine);
    }

    internal void StepFrame() => Step(endOfFrame: false);

    internal void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        int count = _routines.Count;
        for (int i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.AtEndOfFrame != endOfFrame) continue;
            if (r.Owner.IsDestroyed)
            {
                End(r);
                continue;
            }
            if (_world.Time.Time < r.ResumeAt) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        r.AtEndOfFrame = false;
        r.ResumeAt = double.NegativeInfinity;
        bool more;
        var outer = _advancing;
        _advancing = r;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            _world.Log.Exception(e);
            more = false;
        }
        finally
        {
            _advancing = outer;
        }
        if (r.IsDone)
        {
            // Stopped during its own step: its iterator is disposed now that the step is over.
            if (more) DisposeSteps(r);
            return;
        }
        if (!more)
        {
            r.IsDone = true;
            return;
        }
        switch (r.Steps.Current)
        {
            case Wait.EndOfFrameMarker:
                r.AtEndOfFrame = true;
                break;
            case Wait.WaitSeconds s:
                r.ResumeAt = _world.Time.Time + s.Seconds;
                break;
        }
    }

    internal void Clear()
    {
        foreach (var r in _routines) End(r);
        _routines.Clear();
    }

    /// <summary>Marks the routine done and, unless it is the one running its step now, disposes its iterator.</summary>
    private void End(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        if (r != _advancing) DisposeSteps(r);
    }

    private void DisposeSteps(Routine r)
    {
        try
        {
            r.Steps.Dispose();
        }
        catch (Exception e)
        {
            _world.Log.Exception(e);
        }
    }
}
