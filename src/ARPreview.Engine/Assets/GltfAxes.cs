using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The conversion of whole vertex arrays from glTF's axes into the engine's (see <see cref="GltfPrefabLoader"/>): X
/// mirrored, texture coordinates flipped to a bottom-left origin, triangles wound the other way round. A big model's
/// arrays are converted in place, eight floats at a time where the machine has the registers. The loops are compiled
/// fully optimised at their first call: a placement runs them a few times, not often enough for the tiered compiler
/// to get to them before a big model's arrays are done, and their unoptimised form is many times slower.
/// </summary>
internal static class GltfAxes
{
    private const uint SignBit = 0x8000_0000;

    /// <summary>Mirrors X of every point or direction; false when some component is not finite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool MirrorX(Vector3[] values)
    {
        var floats = MemoryMarshal.Cast<Vector3, float>(values.AsSpan());
        bool allFinite = true;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // 24 floats are eight points, three registers whose X lanes fall at a fixed place in each.
            var x0 = Vector256.Create(SignBit, 0, 0, SignBit, 0, 0, SignBit, 0).AsSingle();
            var x1 = Vector256.Create(0, SignBit, 0, 0, SignBit, 0, 0, SignBit).AsSingle();
            var x2 = Vector256.Create(0, 0, SignBit, 0, 0, SignBit, 0, 0).AsSingle();
            var bits = MemoryMarshal.Cast<float, Vector256<float>>(floats[..(floats.Length / 24 * 24)]);
            var finite = Vector256<float>.Zero;
            for (int v = 0; v < bits.Length; v += 3)
            {
                var (a, b, c) = (bits[v], bits[v + 1], bits[v + 2]);
                // x - x is 0 for every finite x and NaN for infinities and NaN; the sum stays 0 only if all were finite.
                finite += (a - a) + (b - b) + (c - c);
                bits[v] = a ^ x0;
                bits[v + 1] = b ^ x1;
                bits[v + 2] = c ^ x2;
            }
            allFinite = Vector256.EqualsAll(finite, Vector256<float>.Zero);
            i = bits.Length / 3 * 8;
        }
        for (; i < values.Length; i++)
        {
            ref var value = ref values[i];
            allFinite &= float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);
            value.X = -value.X;
        }
        return allFinite;
    }

    /// <summary>Texture coordinates from glTF's top-left origin to the engine's bottom-left one: v becomes 1 − v.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FlipV(Vector2[] uvs)
    {
        var floats = MemoryMarshal.Cast<Vector2, float>(uvs.AsSpan());
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var scale = Vector256.Create(1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f);
            var offset = Vector256.Create(0f, 1f, 0f, 1f, 0f, 1f, 0f, 1f);
            var registers = MemoryMarshal.Cast<float, Vector256<float>>(floats);
            for (int v = 0; v < registers.Length; v++) registers[v] = registers[v] * scale + offset;
            i = registers.Length * 4;
        }
        for (; i < uvs.Length; i++) uvs[i].Y = 1f - uvs[i].Y;
    }

    /// <summary>Every triangle of a list wound the other way round: its second and third corners swapped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ReverseWinding(int[] triangleList)
    {
        var triangles = MemoryMarshal.Cast<int, Corners>(triangleList.AsSpan());
        for (int t = 0; t < triangles.Length; t++)
        {
            ref var corners = ref triangles[t];
            (corners.B, corners.C) = (corners.C, corners.B);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Corners
    {
        public int A;
        public int B;
        public int C;
    }
}
