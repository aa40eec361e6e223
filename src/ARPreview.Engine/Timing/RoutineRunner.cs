using ARPreview.Engine.Core;

namespace ARPreview.Engine.Timing;

/// <summary>
/// Runs stepped routines. A routine's first step runs at once, inside <see cref="Start"/>; later steps run in the
/// frame's routine step, or after drawing for <see cref="Wait.EndOfFrame"/>. A routine ends when its iterator
/// ends, when it is stopped, or when its owner is destroyed.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = [];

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
        routine.IsDone = true;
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
                r.IsDone = true;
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
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            _world.Log.Exception(e);
            more = false;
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

    internal void Clear() => _routines.Clear();
}
