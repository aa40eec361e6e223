namespace ARPreview.Engine.Tweening;

/// <summary>A running animation of one value from its value at the start to a target over a duration of scaled time.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Func<bool> _targetAlive;
    private float _elapsed;

    internal Tween(float duration, Action<float> apply, Func<bool> targetAlive, Func<float, float> easing)
    {
        Duration = duration;
        _apply = apply;
        _targetAlive = targetAlive;
        Ease = easing;
    }

    public float Duration { get; }
    public Func<float, float> Ease { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Stops the animation; without <paramref name="complete"/> the value stays where it is now.</summary>
    public void Stop(bool complete = false)
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (complete)
        {
            _apply(1f);
            IsComplete = true;
        }
    }

    internal void Step(float deltaTime)
    {
        if (!IsRunning) return;
        if (!_targetAlive())
        {
            IsRunning = false;
            return;
        }
        _elapsed += deltaTime;
        float t = Duration <= 0f ? 1f : Math.Clamp(_elapsed / Duration, 0f, 1f);
        _apply(Ease(t));
        if (t >= 1f)
        {
            IsRunning = false;
            IsComplete = true;
        }
    }
}
