namespace ARPreview.Engine.Rendering;

/// <summary>
/// 8-bit sRGB values and linear light by tables: <see cref="ToLinear"/> is <see cref="ColorSpace.ToLinear(float)"/>
/// of <c>value / 255</c>, <see cref="Encode"/> gives for every linear value in [0, 1] the same byte as
/// <c>round(255 × ColorSpace.ToSrgb(linear))</c>, without its power function.
/// <para>
/// The encoding is a step function with 255 steps: step k is the least float whose byte is k. The unit interval is
/// cut into <see cref="Buckets"/> equal buckets, narrower than the closest two steps (1 / (255 × 12.92) apart, at the
/// dark end), so that a bucket holds at most one step: a value's byte is its bucket's byte at its start, plus one if
/// the value is at or past the bucket's step.
/// </para>
/// </summary>
public static class SrgbBytes
{
    private const int Buckets = 8192;

    private static readonly float[] s_toLinear = MakeLinearTable();
    // One more bucket, for 1 itself.
    private static readonly int[] s_bucketStart = new int[Buckets + 1];
    private static readonly float[] s_bucketStep = new float[Buckets + 1];

    static SrgbBytes() => FillBuckets(Steps());

    /// <summary>The linear light of the 8-bit sRGB value <paramref name="value"/>.</summary>
    public static float ToLinear(byte value) => s_toLinear[value];

    /// <summary>The table of <see cref="ToLinear"/>, for loops that look up many values.</summary>
    internal static float[] LinearTable => s_toLinear;

    /// <summary>Each bucket's byte at its start, for <see cref="EncodeUnit"/>.</summary>
    internal static int[] BucketStarts => s_bucketStart;

    /// <summary>Each bucket's step (infinity where it has none), for <see cref="EncodeUnit"/>.</summary>
    internal static float[] BucketSteps => s_bucketStep;

    /// <summary>The 8-bit sRGB value of <paramref name="linear"/> (clamped to [0, 1]), rounded to the nearest.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static unsafe byte Encode(float linear)
    {
        if (!(linear > 0f)) return 0;
        if (linear >= 1f) return 255;
        fixed (int* starts = s_bucketStart)
        fixed (float* steps = s_bucketStep) return EncodeUnit(linear, starts, steps);
    }

    /// <summary><see cref="Encode"/> of a value in [0, 1], with the tables (<see cref="BucketStarts"/>, <see cref="BucketSteps"/>) pinned by the caller.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static unsafe byte EncodeUnit(float linear, int* starts, float* steps)
    {
        int bucket = (int)(linear * Buckets);
        return (byte)(starts[bucket] + (linear >= steps[bucket] ? 1 : 0));
    }

    /// <summary>The byte the power function gives: what <see cref="Encode"/> reproduces.</summary>
    internal static byte EncodeByPower(float linear) => (byte)MathF.Round(ColorSpace.ToSrgb(linear) * 255f);

    private static float[] MakeLinearTable()
    {
        var table = new float[256];
        for (int i = 0; i < table.Length; i++) table[i] = ColorSpace.ToLinear(i / 255f);
        return table;
    }

    // steps[k] is the least float in (0, 1] whose byte is k (k = 1 … 255), found from the inverse of the curve and
    // then moved float by float to where the byte changes.
    private static float[] Steps()
    {
        var steps = new float[256];
        for (int k = 1; k < 256; k++)
        {
            float x = Math.Clamp(ColorSpace.ToLinear((k - 0.5f) / 255f), float.Epsilon, 1f);
            while (x > float.Epsilon && EncodeByPower(MathF.BitDecrement(x)) >= k) x = MathF.BitDecrement(x);
            while (EncodeByPower(x) < k) x = MathF.BitIncrement(x);
            steps[k] = x;
        }
        return steps;
    }

    private static void FillBuckets(float[] steps)
    {
        int next = 1;
        for (int bucket = 0; bucket < Buckets; bucket++)
        {
            float start = bucket / (float)Buckets, end = (bucket + 1) / (float)Buckets;
            while (next < 256 && steps[next] <= start) next++;
            s_bucketStart[bucket] = next - 1;
            s_bucketStep[bucket] = next < 256 && steps[next] < end ? steps[next] : float.PositiveInfinity;
            if (next < 255 && steps[next + 1] < end) throw new InvalidOperationException($"Two sRGB steps fall in bucket {bucket}.");
        }
        s_bucketStart[Buckets] = 255;
        s_bucketStep[Buckets] = float.PositiveInfinity;
    }
}
