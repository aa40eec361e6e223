using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Tweening;

/// <summary>Starts and steps the world's animations: scale of a transform, alpha of an image.</summary>
public sealed class Tweener
{
    private readonly List<Tween> _running = [];

    /// <summary>Animates the local scale from its current value to <paramref name="target"/>.</summary>
    public Tween ScaleTo(Transform transform, Vector3 target, float seconds)
    {
        var from = transform.LocalScale;
        return Add(new Tween(seconds, t => transform.LocalScale = Vector3.Lerp(from, target, t), () => transform.SceneObject.IsAlive, Easing.OutQuad));
    }

    /// <summary>Animates an image's colour alpha from its current value to <paramref name="alpha"/>.</summary>
    public Tween AlphaTo(Image image, float alpha, float seconds)
    {
        float from = image.Color.A;
        return Add(new Tween(seconds, t => image.Color = image.Color.WithAlpha(from + (alpha - from) * t), () => !image.IsDestroyed, Easing.OutQuad));
    }

    private Tween Add(Tween tween)
    {
        _running.Add(tween);
        return tween;
    }

    internal void Step(float deltaTime)
    {
        if (_running.Count == 0) return;
        for (int i = 0; i < _running.Count; i++) _running[i].Step(deltaTime);
        _running.RemoveAll(static t => !t.IsRunning);
    }

    internal void Clear() => _running.Clear();
}
