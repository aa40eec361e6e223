namespace ARPreview.Engine.Tweening;

public static class Easing
{
    /// <summary>The default curve: quadratic ease-out (fast start, gentle stop).</summary>
    public static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    public static float Linear(float t) => t;
}
