using ARPreview.Engine.Core;

namespace ARPreview.Engine.Timing;

/// <summary>A stepped routine: an iterator that runs one step at a time across frames, owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<object?> Steps { get; }
    public bool IsDone { get; internal set; }
    internal bool AtEndOfFrame { get; set; }
    internal double ResumeAt { get; set; } = double.NegativeInfinity;
}
