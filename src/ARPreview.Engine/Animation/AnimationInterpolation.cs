namespace ARPreview.Engine.Animation;

/// <summary>How an animation channel fills the time between two keys.</summary>
public enum AnimationInterpolation
{
    /// <summary>The earlier key's value until the next key.</summary>
    Step,

    /// <summary>A straight blend; rotations take the shorter arc at an even angular speed (slerp).</summary>
    Linear,

    /// <summary>A cubic Hermite spline through the keys, with an in- and an out-tangent stored at each key.</summary>
    CubicSpline,
}
