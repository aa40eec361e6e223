using System.Buffers.Binary;

namespace ARPreview.Engine.Assets.Meshopt;

/// <summary>
/// The filters of EXT_meshopt_compression, applied in place to decoded attribute data: octahedral unit vectors,
/// quaternions stored as their three smallest components, and floats stored as exponent and mantissa. Values the
/// format leaves unspecified (a zero scale, an exponent out of range) give finite results, never a fault.
/// </summary>
internal static class MeshoptFilters
{
    public const string None = "NONE";
    public const string Octahedral = "OCTAHEDRAL";
    public const string Quaternion = "QUATERNION";
    public const string Exponential = "EXPONENTIAL";

    /// <summary>Why <paramref name="filter"/> does not fit a stride, or null when it does.</summary>
    public static string? Misfit(string filter, int stride) => filter switch
    {
        None => null,
        Octahedral => stride is 4 or 8 ? null : $"the octahedral filter needs a stride of 4 or 8, not {stride}",
        Quaternion => stride == 8 ? null : $"the quaternion filter needs a stride of 8, not {stride}",
        Exponential => stride % 4 == 0 ? null : $"the exponential filter needs a stride divisible by 4, not {stride}",
        _ => $"an unknown filter \"{filter}\"",
    };

    public static void Apply(string filter, Span<byte> data, int stride)
    {
        switch (filter)
        {
            case Octahedral when stride == 4:
                for (int at = 0; at + 4 <= data.Length; at += 4) OctahedralBytes(data.Slice(at, 4));
                break;
            case Octahedral:
                for (int at = 0; at + 8 <= data.Length; at += 8) OctahedralShorts(data.Slice(at, 8));
                break;
            case Quaternion:
                for (int at = 0; at + 8 <= data.Length; at += 8) QuaternionShorts(data.Slice(at, 8));
                break;
            case Exponential:
                for (int at = 0; at + 4 <= data.Length; at += 4) ExponentialFloat(data.Slice(at, 4));
                break;
        }
    }

    private static void OctahedralBytes(Span<byte> e)
    {
        var (x, y, z) = UnfoldOctahedron((sbyte)e[0], (sbyte)e[1], (sbyte)e[2]);
        e[0] = (byte)(sbyte)Scaled(x, 127);
        e[1] = (byte)(sbyte)Scaled(y, 127);
        e[2] = (byte)(sbyte)Scaled(z, 127);
    }

    private static void OctahedralShorts(Span<byte> e)
    {
        var (x, y, z) = UnfoldOctahedron(Short(e, 0), Short(e, 1), Short(e, 2));
        SetShort(e, 0, Scaled(x, 32767));
        SetShort(e, 1, Scaled(y, 32767));
        SetShort(e, 2, Scaled(z, 32767));
    }

    // X and Y on the octahedron, scaled by the third component's "one", unfolded onto the unit sphere.
    private static (float X, float Y, float Z) UnfoldOctahedron(float xIn, float yIn, float one)
    {
        float x = xIn / one, y = yIn / one;
        float z = 1f - MathF.Abs(x) - MathF.Abs(y);
        float t = MathF.Min(z, 0f);
        x -= MathF.CopySign(t, x);
        y -= MathF.CopySign(t, y);
        float length = MathF.Sqrt(x * x + y * y + z * z);
        return (x / length, y / length, z / length);
    }

    private static void QuaternionShorts(Span<byte> e)
    {
        int last = Short(e, 3);
        float one = last | 3;
        float range = 1f / MathF.Sqrt(2f);
        float x = Short(e, 0) / one * range, y = Short(e, 1) / one * range, z = Short(e, 2) / one * range;
        float w = MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y - z * z));
        int largest = last & 3;
        SetShort(e, (largest + 1) % 4, Scaled(x, 32767));
        SetShort(e, (largest + 2) % 4, Scaled(y, 32767));
        SetShort(e, (largest + 3) % 4, Scaled(z, 32767));
        SetShort(e, largest, Scaled(w, 32767));
    }

    private static void ExponentialFloat(Span<byte> e)
    {
        int input = BinaryPrimitives.ReadInt32LittleEndian(e);
        int exponent = input >> 24;
        int mantissa = (input << 8) >> 8;
        BinaryPrimitives.WriteSingleLittleEndian(e, MathF.ScaleB(mantissa, exponent));
    }

    /// <summary>A unit value as a signed normalised integer, rounded half away from zero; what is not a number is 0.</summary>
    private static int Scaled(float unit, int max)
    {
        float scaled = MathF.Round(unit * max, MidpointRounding.AwayFromZero);
        return float.IsNaN(scaled) ? 0 : (int)Math.Clamp(scaled, -max, max);
    }

    private static short Short(Span<byte> e, int component) => BinaryPrimitives.ReadInt16LittleEndian(e[(component * 2)..]);

    private static void SetShort(Span<byte> e, int component, int value) => BinaryPrimitives.WriteInt16LittleEndian(e[(component * 2)..], (short)value);
}
