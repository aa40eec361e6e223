using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// Rotations in the platform's convention: positive yaw about +Y turns +Z toward +X (turn right),
/// positive pitch about +X turns +Z toward -Y (look down).
/// </summary>
public static class Orientation
{
    /// <summary>World up, +Y.</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    public static float ToRadians(float degrees) => degrees * (MathF.PI / 180f);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Up, ToRadians(degrees));

    public static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, ToRadians(degrees));

    /// <summary>Pitch in the device's own frame first, then yaw about the world's up axis.</summary>
    public static Quaternion FromYawPitch(float yawDegrees, float pitchDegrees) =>
        Quaternion.Normalize(Yaw(yawDegrees) * Pitch(pitchDegrees));

    /// <summary>
    /// A rotation whose local +Y is <paramref name="normal"/>. Horizontal surfaces turn by
    /// <paramref name="yawDegrees"/> about the world's up axis; other surfaces keep their local +Z
    /// as close to world up as possible, and yaw is not used.
    /// </summary>
    public static Quaternion FromNormal(Vector3 normal, float yawDegrees)
    {
        // Divided by its largest component first: a long normal would overflow when squared and normalise to zero.
        float largest = MathF.Max(MathF.Abs(normal.X), MathF.Max(MathF.Abs(normal.Y), MathF.Abs(normal.Z)));
        Vector3 n = Vector3.Normalize(normal / largest);
        if (n.Y > 0.999f)
        {
            return Yaw(yawDegrees);
        }

        if (n.Y < -0.999f)
        {
            Quaternion flip = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            return Quaternion.Normalize(Yaw(yawDegrees) * flip);
        }

        Vector3 z = Vector3.Normalize(Up - (n * n.Y));
        Vector3 x = Vector3.Cross(n, z);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            n.X, n.Y, n.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
