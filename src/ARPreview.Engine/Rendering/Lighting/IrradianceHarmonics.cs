using System.Numerics;

namespace ARPreview.Engine.Rendering.Lighting;

/// <summary>
/// The diffuse light of an environment as nine spherical-harmonic coefficients (bands 0 to 2): the radiance is
/// projected onto the basis, each band convolved with the clamped cosine (π, 2π/3, π/4), and the basis constants
/// folded in, so that the irradiance for a unit normal n is
/// c0 + c1·y + c2·z + c3·x + c4·xy + c5·yz + c6·(3z² − 1) + c7·xz + c8·(x² − y²).
/// </summary>
public static class IrradianceHarmonics
{
    public static Vector3[] Project(CubeMap map)
    {
        Span<Vector3> radiance = stackalloc Vector3[9];
        radiance.Clear();
        int size = map.Size;
        for (int f = 0; f < 6; f++)
        {
            var face = map.Faces[f];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    var d = CubeMap.Direction(f, x, y, size);
                    var l = face[y * size + x] * CubeMap.SolidAngle(x, y, size);
                    radiance[0] += l * 0.282095f;
                    radiance[1] += l * (0.488603f * d.Y);
                    radiance[2] += l * (0.488603f * d.Z);
                    radiance[3] += l * (0.488603f * d.X);
                    radiance[4] += l * (1.092548f * d.X * d.Y);
                    radiance[5] += l * (1.092548f * d.Y * d.Z);
                    radiance[6] += l * (0.315392f * (3f * d.Z * d.Z - 1f));
                    radiance[7] += l * (1.092548f * d.X * d.Z);
                    radiance[8] += l * (0.546274f * (d.X * d.X - d.Y * d.Y));
                }
            }
        }
        // Irradiance = Σ A_l · L_lm · Y_lm(n): the cosine lobe's band factors times the basis constants again.
        const float a0 = MathF.PI, a1 = 2f * MathF.PI / 3f, a2 = MathF.PI / 4f;
        return
        [
            radiance[0] * (a0 * 0.282095f),
            radiance[1] * (a1 * 0.488603f),
            radiance[2] * (a1 * 0.488603f),
            radiance[3] * (a1 * 0.488603f),
            radiance[4] * (a2 * 1.092548f),
            radiance[5] * (a2 * 1.092548f),
            radiance[6] * (a2 * 0.315392f),
            radiance[7] * (a2 * 1.092548f),
            radiance[8] * (a2 * 0.546274f),
        ];
    }

    /// <summary>The irradiance of the coefficients for a unit normal, as the shader evaluates it.</summary>
    public static Vector3 Evaluate(ReadOnlySpan<Vector3> c, Vector3 n) =>
        c[0] + c[1] * n.Y + c[2] * n.Z + c[3] * n.X + c[4] * (n.X * n.Y) + c[5] * (n.Y * n.Z)
        + c[6] * (3f * n.Z * n.Z - 1f) + c[7] * (n.X * n.Z) + c[8] * (n.X * n.X - n.Y * n.Y);
}
