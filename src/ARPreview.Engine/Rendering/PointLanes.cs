using System.Numerics;
using System.Runtime.Intrinsics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// Bounds of points packed x, y, z in a run of floats, eight points (24 floats, three 256-bit registers) at a time:
/// each register's lanes hold x, y, z in a fixed rotation, so the running minimum and maximum of each lane fold into
/// the three components at the end.
/// </summary>
internal static class PointLanes
{
    public static void FoldBounds(
        Vector256<float> lo0, Vector256<float> lo1, Vector256<float> lo2,
        Vector256<float> hi0, Vector256<float> hi1, Vector256<float> hi2,
        ref Vector3 min, ref Vector3 max)
    {
        Span<float> lows = stackalloc float[24];
        Span<float> highs = stackalloc float[24];
        lo0.CopyTo(lows);
        lo1.CopyTo(lows[8..]);
        lo2.CopyTo(lows[16..]);
        hi0.CopyTo(highs);
        hi1.CopyTo(highs[8..]);
        hi2.CopyTo(highs[16..]);
        for (int lane = 0; lane < 24; lane += 3)
        {
            min = Vector3.Min(min, new Vector3(lows[lane], lows[lane + 1], lows[lane + 2]));
            max = Vector3.Max(max, new Vector3(highs[lane], highs[lane + 1], highs[lane + 2]));
        }
    }
}
