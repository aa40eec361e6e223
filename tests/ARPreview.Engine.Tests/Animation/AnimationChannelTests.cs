using System.Numerics;
using ARPreview.Engine.Animation;

namespace ARPreview.Engine.Tests.Animation;

public class AnimationChannelTests
{
    private static float[] Sample(AnimationChannel channel, float time)
    {
        var result = new float[channel.Width];
        channel.Sample(time, result);
        return result;
    }

    private static readonly float Half = MathF.Sqrt(0.5f);

    /// <summary>Channels of one or two keys, the time asked and the value worked out by hand.</summary>
    public static TheoryData<string, AnimationChannel, float, float[]> Cases() => new()
    {
        { "step holds the earlier key", new(0, AnimatedProperty.Translation, AnimationInterpolation.Step, [0, 1, 2], [0, 0, 0, 5, 5, 5, 9, 9, 9], 3), 1.99f, [5, 5, 5] },
        { "step takes a key at its time", new(0, AnimatedProperty.Translation, AnimationInterpolation.Step, [0, 1, 2], [0, 0, 0, 5, 5, 5, 9, 9, 9], 3), 2f, [9, 9, 9] },
        { "linear a quarter of the way", new(0, AnimatedProperty.Translation, AnimationInterpolation.Linear, [1, 3], [0, 4, -8, 2, 0, 8], 3), 1.5f, [0.5f, 3, -4] },
        { "before the first key, the first value", new(0, AnimatedProperty.Scale, AnimationInterpolation.Linear, [1, 3], [1, 1, 1, 3, 3, 3], 3), 0f, [1, 1, 1] },
        { "after the last key, the last value", new(0, AnimatedProperty.Scale, AnimationInterpolation.Linear, [1, 3], [1, 1, 1, 3, 3, 3], 3), 7f, [3, 3, 3] },
        { "one key holds for ever", new(0, AnimatedProperty.Weights, AnimationInterpolation.Linear, [0.5f], [0.25f, 0.75f], 2), 3f, [0.25f, 0.75f] },
        // Halfway from no turn to a quarter turn about Y is an eighth turn: (0, sin 22.5°, 0, cos 22.5°).
        { "slerp halfway", new(0, AnimatedProperty.Rotation, AnimationInterpolation.Linear, [0, 1], [0, 0, 0, 1, 0, Half, 0, Half], 4), 0.5f, [0, MathF.Sin(MathF.PI / 8), 0, MathF.Cos(MathF.PI / 8)] },
        // A third of the way through a half turn about Y is 60°: half-angle 30°. A normalised straight blend would give atan2(1/3, 2/3) = 26.6°.
        { "slerp keeps an even angular speed", new(0, AnimatedProperty.Rotation, AnimationInterpolation.Linear, [0, 3], [0, 0, 0, 1, 0, 1, 0, 0], 4), 1f, [0, 0.5f, 0, MathF.Sqrt(3) / 2] },
        // The second key is the same quarter turn written with the other sign: the blend goes the short way.
        { "slerp takes the shorter arc", new(0, AnimatedProperty.Rotation, AnimationInterpolation.Linear, [0, 1], [0, 0, 0, 1, 0, -Half, 0, -Half], 4), 0.5f, [0, MathF.Sin(MathF.PI / 8), 0, MathF.Cos(MathF.PI / 8)] },
        // Keys (t 0, v 0, out 1) and (t 2, in 0, v 1); at u = ½ with span 2: ½·0 + ¼·1 + ½·1 − ¼·0 = 0.75.
        { "cubic spline halfway", new(0, AnimatedProperty.Weights, AnimationInterpolation.CubicSpline, [0, 2], [9, 0, 1, 0, 1, 9], 1), 1f, [0.75f] },
        // At u = ¼ with span 2: (2/64 − 3/16 + 1)·2 + (1/64 − 2/16 + 1/4)·2·(−4) + (−2/64 + 3/16)·6 + (1/64 − 1/16)·2·3 = 1.6875 − 1.125 + 0.9375 − 0.28125.
        { "cubic spline with both tangents", new(0, AnimatedProperty.Translation, AnimationInterpolation.CubicSpline, [0, 2], [0, 0, 0, 2, 0, 0, -4, 0, 0, 3, 0, 0, 6, 0, 0, 0, 0, 0], 3), 0.5f, [1.21875f, 0, 0] },
        { "cubic spline at a key gives its value, not a tangent", new(0, AnimatedProperty.Weights, AnimationInterpolation.CubicSpline, [0, 2], [9, 0, 1, 0, 1, 9], 1), 2f, [1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_channel_gives_the_value_worked_out_by_hand(string why, AnimationChannel channel, float time, float[] expected)
    {
        var actual = Sample(channel, time);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(actual[i] - expected[i]) < 1e-5f, $"{why}: [{string.Join(", ", actual)}] instead of [{string.Join(", ", expected)}]");
    }

    [Fact]
    public void A_cubic_spline_rotation_comes_out_of_unit_length()
    {
        // Tangents that push the blend off the unit sphere.
        var channel = new AnimationChannel(0, AnimatedProperty.Rotation, AnimationInterpolation.CubicSpline, [0, 1],
            [0, 0, 0, 0, 0, 0, 0, 1, 3, 3, 3, 3, 0, 0, 0, 0, 0, Half, 0, Half, 0, 0, 0, 0], 4);
        var q = Sample(channel, 0.5f);
        Assert.Equal(1f, new Quaternion(q[0], q[1], q[2], q[3]).Length(), 5);
    }

    public static TheoryData<string, float[], float[], int> Unusable() => new()
    {
        { "times that go back", [0, 2, 1], [0, 0, 0], 1 },
        { "a time twice", [0, 1, 1], [0, 0, 0], 1 },
        { "too few values", [0, 1], [0, 0, 0], 2 },
        { "no keys", [], [], 1 },
        { "a value that is no number", [0], [float.NaN], 1 },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_channel_is_refused_when_made(string why, float[] times, float[] values, int width)
    {
        var e = Record.Exception(() => new AnimationChannel(0, AnimatedProperty.Weights, AnimationInterpolation.Linear, times, values, width));
        Assert.True(e is ArgumentException, $"{why}: {e?.GetType().Name ?? "no exception"}");
    }
}
