using System.Numerics;
using ARPreview.Engine.Input;

namespace ARPreview.App.Scripting;

/// <summary>
/// The script's fingers. A finger goes down, moves and goes up (or is cancelled) by script commands and is held
/// across any other command in between. Each change waits for the next frame: in that frame the finger reports
/// the change's phase, and in every frame without a change a held finger reports <see cref="TouchPhase.Stationary"/>.
/// A finger that went up or was cancelled is gone after its frame. Touches are listed in the order the fingers went down.
/// </summary>
internal sealed class ScriptTouchSource : ITouchSource
{
    /// <summary>The highest finger id; ids run from 0.</summary>
    public const int MaxFingerId = 9;

    // The fingers that are down, in the order they went down; each id's finger is made once, so that a finger
    // going down makes no garbage.
    private readonly List<Finger> _fingers = new(MaxFingerId + 1);
    private readonly Finger[] _byId = [.. Enumerable.Range(0, MaxFingerId + 1).Select(static id => new Finger(id))];

    /// <summary>The finger is down (its going down may still wait for its frame) and not going up.</summary>
    public bool IsDown(int id) => Find(id) is { Change: not (TouchPhase.Ended or TouchPhase.Canceled) };

    /// <summary>A change of that finger waits for the next frame.</summary>
    public bool HasChange(int id) => Find(id) is { Change: not null };

    /// <summary>A change of any finger waits for the next frame.</summary>
    public bool HasAnyChange => _fingers.Exists(static f => f.Change is not null);

    /// <summary>The finger's position, or null when it is not down.</summary>
    public Vector2? PositionOf(int id) => IsDown(id) ? Find(id)!.Position : null;

    /// <summary>The lowest id of a finger that is not down (and has no change waiting), above <paramref name="after"/>.</summary>
    public int FreeId(int after = -1)
    {
        for (int id = after + 1; id <= MaxFingerId; id++)
        {
            if (Find(id) is null) return id;
        }
        return -1;
    }

    /// <summary>The finger goes down at that point. False when it is down already or a change of it waits.</summary>
    public bool Down(int id, Vector2 position)
    {
        if (id < 0 || id > MaxFingerId || Find(id) is not null) return false;
        var finger = _byId[id];
        (finger.Position, finger.Delta, finger.Change) = (position, Vector2.Zero, TouchPhase.Began);
        _fingers.Add(finger);
        return true;
    }

    /// <summary>The held finger moves to that point. False when it is not down or a change of it waits.</summary>
    public bool Move(int id, Vector2 position)
    {
        if (Find(id) is not { Change: null } finger) return false;
        finger.Delta = position - finger.Position;
        finger.Position = position;
        finger.Change = TouchPhase.Moved;
        return true;
    }

    /// <summary>The held finger goes up where it is. False when it is not down or a change of it waits.</summary>
    public bool Up(int id) => End(id, TouchPhase.Ended);

    /// <summary>The held finger's touch is cancelled (as a phone does for a call). False as for <see cref="Up"/>.</summary>
    public bool Cancel(int id) => End(id, TouchPhase.Canceled);

    public void Poll(List<Touch> touches)
    {
        foreach (var finger in _fingers)
        {
            touches.Add(new Touch(finger.Id, finger.Position, finger.Delta, finger.Change ?? TouchPhase.Stationary));
            finger.Delta = Vector2.Zero;
        }
        _fingers.RemoveAll(static f => f.Change is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var finger in _fingers) finger.Change = null;
    }

    private bool End(int id, TouchPhase phase)
    {
        if (Find(id) is not { Change: null } finger) return false;
        finger.Change = phase;
        return true;
    }

    private Finger? Find(int id)
    {
        // A loop, not List.Find: its predicate would capture the id, a closure each call, a few a frame.
        foreach (var finger in _fingers)
        {
            if (finger.Id == id) return finger;
        }
        return null;
    }

    private sealed class Finger(int id)
    {
        public int Id { get; } = id;
        public Vector2 Position { get; set; }
        public Vector2 Delta { get; set; }
        public TouchPhase? Change { get; set; }
    }
}
