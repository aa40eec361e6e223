using System.Numerics;

namespace ARPreview.Engine.Animation;

/// <summary>
/// One animated property of one target: key times in seconds (increasing), and <see cref="Width"/> values a key
/// (three for a translation or scale, four for a rotation quaternion x, y, z, w, one a morph target for weights).
/// A cubic spline stores three groups a key: the in-tangent, the value and the out-tangent. Before the first key the
/// channel holds the first value, after the last key the last value.
/// </summary>
public sealed class AnimationChannel
{
    public AnimationChannel(int target, AnimatedProperty property, AnimationInterpolation interpolation, float[] times, float[] values, int width)
    {
        if (times.Length == 0) throw new ArgumentException("A channel needs at least one key.", nameof(times));
        if (width < 1) throw new ArgumentOutOfRangeException(nameof(width));
        int groups = interpolation == AnimationInterpolation.CubicSpline ? 3 : 1;
        if (values.LongLength != (long)times.Length * width * groups) throw new ArgumentException($"{times.Length} keys need {(long)times.Length * width * groups} values, not {values.Length}.", nameof(values));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] <= times[i - 1])) throw new ArgumentException("Key times must be finite and increasing.", nameof(times));
        }
        foreach (float value in values)
        {
            if (!float.IsFinite(value)) throw new ArgumentException("Key values must be finite.", nameof(values));
        }
        Target = target;
        Property = property;
        Interpolation = interpolation;
        Times = times;
        Values = values;
        Width = width;
    }

    public int Target { get; }
    public AnimatedProperty Property { get; }
    public AnimationInterpolation Interpolation { get; }
    public float[] Times { get; }
    public float[] Values { get; }
    public int Width { get; }

    public float EndTime => Times[^1];

    /// <summary>Writes the channel's value at <paramref name="time"/> into the first <see cref="Width"/> floats of <paramref name="result"/>.</summary>
    public void Sample(float time, Span<float> result)
    {
        var into = result[..Width];
        var times = Times;
        if (time <= times[0] || times.Length == 1)
        {
            KeyValue(0).CopyTo(into);
            return;
        }
        if (time >= times[^1])
        {
            KeyValue(times.Length - 1).CopyTo(into);
            return;
        }
        int found = Array.BinarySearch(times, time);
        // The key at or before the time: BinarySearch gives the complement of the next key when it finds none.
        int k = found >= 0 ? found : ~found - 1;
        if (found >= 0 || Interpolation == AnimationInterpolation.Step)
        {
            KeyValue(k).CopyTo(into);
            return;
        }
        float span = times[k + 1] - times[k];
        float u = (time - times[k]) / span;
        if (Interpolation == AnimationInterpolation.Linear)
        {
            if (Property == AnimatedProperty.Rotation) Slerp(KeyValue(k), KeyValue(k + 1), u, into);
            else Lerp(KeyValue(k), KeyValue(k + 1), u, into);
            return;
        }
        Hermite(k, u, span, into);
        if (Property == AnimatedProperty.Rotation) Normalize(into);
    }

    private ReadOnlySpan<float> KeyValue(int key) => Interpolation == AnimationInterpolation.CubicSpline
        ? Values.AsSpan((key * 3 + 1) * Width, Width)
        : Values.AsSpan(key * Width, Width);

    private static void Lerp(ReadOnlySpan<float> a, ReadOnlySpan<float> b, float u, Span<float> into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = a[i] + (b[i] - a[i]) * u;
    }

    /// <summary>The spherical blend of two unit quaternions along the shorter arc.</summary>
    public static void Slerp(ReadOnlySpan<float> a, ReadOnlySpan<float> b, float u, Span<float> into)
    {
        var p = new Quaternion(a[0], a[1], a[2], a[3]);
        var q = new Quaternion(b[0], b[1], b[2], b[3]);
        float cos = Quaternion.Dot(p, q);
        if (cos < 0)
        {
            // q and -q are the same rotation; the other sign is the shorter way.
            q = -q;
            cos = -cos;
        }
        float wp, wq;
        if (cos > 0.9995f)
        {
            // Nearly the same rotation: the arc is a straight line to float precision.
            wp = 1 - u;
            wq = u;
        }
        else
        {
            float angle = MathF.Acos(cos);
            float sin = MathF.Sin(angle);
            wp = MathF.Sin((1 - u) * angle) / sin;
            wq = MathF.Sin(u * angle) / sin;
        }
        var r = Quaternion.Normalize(p * wp + q * wq);
        (into[0], into[1], into[2], into[3]) = (r.X, r.Y, r.Z, r.W);
    }

    // p(u) = (2u³ − 3u² + 1)·v0 + (u³ − 2u² + u)·span·out0 + (−2u³ + 3u²)·v1 + (u³ − u²)·span·in1
    private void Hermite(int k, float u, float span, Span<float> into)
    {
        int w = Width;
        var v0 = Values.AsSpan((k * 3 + 1) * w, w);
        var out0 = Values.AsSpan((k * 3 + 2) * w, w);
        var in1 = Values.AsSpan(((k + 1) * 3) * w, w);
        var v1 = Values.AsSpan(((k + 1) * 3 + 1) * w, w);
        float u2 = u * u, u3 = u2 * u;
        float a = 2 * u3 - 3 * u2 + 1, b = (u3 - 2 * u2 + u) * span, c = -2 * u3 + 3 * u2, d = (u3 - u2) * span;
        for (int i = 0; i < w; i++) into[i] = a * v0[i] + b * out0[i] + c * v1[i] + d * in1[i];
    }

    private static void Normalize(Span<float> q)
    {
        float length = MathF.Sqrt(q[0] * q[0] + q[1] * q[1] + q[2] * q[2] + q[3] * q[3]);
        if (length <= 0) return;
        for (int i = 0; i < 4; i++) q[i] /= length;
    }
}
