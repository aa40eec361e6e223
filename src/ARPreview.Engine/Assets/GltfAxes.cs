using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The conversion of whole vertex arrays from glTF's axes into the engine's (see <see cref="GltfPrefabLoader"/>): X
/// mirrored, texture coordinates flipped to a bottom-left origin, triangles wound the other way round. Each conversion
/// reads its source and writes its result in one pass, with the checks that the values need folded in (finite
/// positions and their bounds, indices inside the vertices), so that a big model's arrays are touched once between
/// the file and the mesh; a source that is the result itself converts in place. The loops run eight floats at a time
/// where the machine has the registers, and are compiled fully optimised at their first call: a placement runs them
/// a few times, not often enough for the tiered compiler to get to them before a big model's arrays are done, and
/// their unoptimised form is many times slower.
/// </summary>
internal static class GltfAxes
{
    private const uint SignBit = 0x8000_0000;

    /// <summary>Mirrors X of every point or direction in place; false when some component is not finite.</summary>
    public static bool MirrorX(Vector3[] values)
    {
        var floats = MemoryMarshal.Cast<Vector3, float>(values.AsSpan());
        return MirrorPoints(floats, floats, out _);
    }

    /// <summary>Texture coordinates from glTF's top-left origin to the engine's bottom-left one, in place: v becomes 1 − v.</summary>
    public static void FlipV(Vector2[] uvs)
    {
        var floats = MemoryMarshal.Cast<Vector2, float>(uvs.AsSpan());
        FlipV(floats, floats);
    }

    /// <summary>Every triangle of a list wound the other way round, in place: its second and third corners swapped.</summary>
    public static void ReverseWinding(int[] triangleList)
    {
        var values = MemoryMarshal.Cast<int, uint>(triangleList.AsSpan());
        ReverseWinding(values, triangleList, uint.MaxValue);
    }

    /// <summary>
    /// Writes the points of <paramref name="source"/> (x, y, z in a row) into <paramref name="into"/> with X mirrored,
    /// and their bounds after the mirror (an empty source gives infinite bounds, min above max); false when some
    /// component is not finite (the rest is still written).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool MirrorPoints(ReadOnlySpan<float> source, Span<float> into, out (Vector3 Min, Vector3 Max) bounds)
    {
        if (into.Length < source.Length) throw new ArgumentException("The result is shorter than the source.", nameof(into));
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        bool allFinite = true;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && source.Length >= 24)
        {
            // 24 floats are eight points, three registers whose X lanes fall at a fixed place in each, and whose
            // lanes hold x, y, z in a fixed rotation: the running minimum and maximum of each lane are folded into the
            // three components at the end.
            var x0 = Vector256.Create(SignBit, 0, 0, SignBit, 0, 0, SignBit, 0).AsSingle();
            var x1 = Vector256.Create(0, SignBit, 0, 0, SignBit, 0, 0, SignBit).AsSingle();
            var x2 = Vector256.Create(0, 0, SignBit, 0, 0, SignBit, 0, 0).AsSingle();
            var finite = Vector256<float>.Zero;
            var lo0 = Vector256.Create(float.PositiveInfinity);
            var (lo1, lo2) = (lo0, lo0);
            var hi0 = Vector256.Create(float.NegativeInfinity);
            var (hi1, hi2) = (hi0, hi0);
            int end = source.Length / 24 * 24;
            ref float from = ref MemoryMarshal.GetReference(source);
            ref float to = ref MemoryMarshal.GetReference(into);
            for (; i < end; i += 24)
            {
                var a = Vector256.LoadUnsafe(ref from, (nuint)i) ^ x0;
                var b = Vector256.LoadUnsafe(ref from, (nuint)i + 8) ^ x1;
                var c = Vector256.LoadUnsafe(ref from, (nuint)i + 16) ^ x2;
                // x - x is 0 for every finite x and NaN for infinities and NaN; the sum stays 0 only if all were finite.
                finite += (a - a) + (b - b) + (c - c);
                lo0 = Vector256.Min(lo0, a);
                lo1 = Vector256.Min(lo1, b);
                lo2 = Vector256.Min(lo2, c);
                hi0 = Vector256.Max(hi0, a);
                hi1 = Vector256.Max(hi1, b);
                hi2 = Vector256.Max(hi2, c);
                a.StoreUnsafe(ref to, (nuint)i);
                b.StoreUnsafe(ref to, (nuint)i + 8);
                c.StoreUnsafe(ref to, (nuint)i + 16);
            }
            allFinite = Vector256.EqualsAll(finite, Vector256<float>.Zero);
            PointLanes.FoldBounds(lo0, lo1, lo2, hi0, hi1, hi2, ref min, ref max);
        }
        for (; i + 2 < source.Length; i += 3)
        {
            var point = new Vector3(-source[i], source[i + 1], source[i + 2]);
            allFinite &= float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z);
            min = Vector3.Min(min, point);
            max = Vector3.Max(max, point);
            into[i] = point.X;
            into[i + 1] = point.Y;
            into[i + 2] = point.Z;
        }
        bounds = (min, max);
        return allFinite;
    }

    /// <summary>Writes the directions of <paramref name="source"/> (x, y, z in a row) into <paramref name="into"/> with X mirrored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MirrorDirections(ReadOnlySpan<float> source, Span<float> into)
    {
        if (into.Length < source.Length) throw new ArgumentException("The result is shorter than the source.", nameof(into));
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var x0 = Vector256.Create(SignBit, 0, 0, SignBit, 0, 0, SignBit, 0).AsSingle();
            var x1 = Vector256.Create(0, SignBit, 0, 0, SignBit, 0, 0, SignBit).AsSingle();
            var x2 = Vector256.Create(0, 0, SignBit, 0, 0, SignBit, 0, 0).AsSingle();
            int end = source.Length / 24 * 24;
            ref float from = ref MemoryMarshal.GetReference(source);
            ref float to = ref MemoryMarshal.GetReference(into);
            for (; i < end; i += 24)
            {
                var a = Vector256.LoadUnsafe(ref from, (nuint)i);
                var b = Vector256.LoadUnsafe(ref from, (nuint)i + 8);
                var c = Vector256.LoadUnsafe(ref from, (nuint)i + 16);
                (a ^ x0).StoreUnsafe(ref to, (nuint)i);
                (b ^ x1).StoreUnsafe(ref to, (nuint)i + 8);
                (c ^ x2).StoreUnsafe(ref to, (nuint)i + 16);
            }
        }
        for (; i + 2 < source.Length; i += 3)
        {
            into[i] = -source[i];
            into[i + 1] = source[i + 1];
            into[i + 2] = source[i + 2];
        }
    }

    /// <summary>Writes the texture coordinates of <paramref name="source"/> (u, v in a row) into <paramref name="into"/> with v turned into 1 − v.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FlipV(ReadOnlySpan<float> source, Span<float> into)
    {
        if (into.Length < source.Length) throw new ArgumentException("The result is shorter than the source.", nameof(into));
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var scale = Vector256.Create(1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f);
            var offset = Vector256.Create(0f, 1f, 0f, 1f, 0f, 1f, 0f, 1f);
            int end = source.Length / 8 * 8;
            ref float from = ref MemoryMarshal.GetReference(source);
            ref float to = ref MemoryMarshal.GetReference(into);
            for (; i < end; i += 8) (Vector256.LoadUnsafe(ref from, (nuint)i) * scale + offset).StoreUnsafe(ref to, (nuint)i);
        }
        for (; i + 1 < source.Length; i += 2)
        {
            into[i] = source[i];
            into[i + 1] = 1f - source[i + 1];
        }
    }

    /// <summary>
    /// Writes the triangle list of <paramref name="source"/> into <paramref name="into"/> with each triangle's second
    /// and third corners swapped, checking every index against <paramref name="vertexCount"/>: the position in the
    /// source of the first index at or above it (the triangles before it written), or −1 when all are below.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ReverseWinding(ReadOnlySpan<uint> source, Span<int> into, uint vertexCount)
    {
        if (source.Length % 3 != 0) throw new ArgumentException("A triangle list has a multiple of 3 indices.", nameof(source));
        if (into.Length < source.Length) throw new ArgumentException("The result is shorter than the source.", nameof(into));
        ref uint from = ref MemoryMarshal.GetReference(source);
        ref uint to = ref Unsafe.As<int, uint>(ref MemoryMarshal.GetReference(into));
        for (int i = 0; i < source.Length; i += 3)
        {
            uint a = Unsafe.Add(ref from, i), b = Unsafe.Add(ref from, i + 1), c = Unsafe.Add(ref from, i + 2);
            if ((a >= vertexCount) | (b >= vertexCount) | (c >= vertexCount)) return a >= vertexCount ? i : b >= vertexCount ? i + 1 : i + 2;
            Unsafe.Add(ref to, i) = a;
            Unsafe.Add(ref to, i + 1) = c;
            Unsafe.Add(ref to, i + 2) = b;
        }
        return -1;
    }
}
