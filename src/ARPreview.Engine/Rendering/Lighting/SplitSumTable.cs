using System.Numerics;

namespace ARPreview.Engine.Rendering.Lighting;

/// <summary>
/// The split-sum table of the specular BRDF (GGX distribution, height-correlated Smith visibility, Schlick's
/// Fresnel): for a cosine between the normal and the view and a perceptual roughness, the scale A and bias B
/// with which the environment's pre-filtered light, times (F0 · A + B), is the specular light of a surface
/// whose reflectance at normal incidence is F0. Integrated by importance sampling of the GGX distribution.
/// </summary>
public static class SplitSumTable
{
    /// <summary>A <paramref name="size"/> x <paramref name="size"/> table, rows by roughness (0 to 1), columns by cosine (0 to 1), (A, B) pairs.</summary>
    public static Vector2[] Compute(int size, int samples)
    {
        var table = new Vector2[size * size];
        for (int row = 0; row < size; row++)
        {
            float roughness = (row + 0.5f) / size;
            for (int column = 0; column < size; column++)
            {
                float cosine = (column + 0.5f) / size;
                table[row * size + column] = Integrate(cosine, roughness, samples);
            }
        }
        return table;
    }

    /// <summary>(A, B) for one view cosine and roughness.</summary>
    // Run for every entry of the table when the window opens: compiled optimised at once, not first as quick
    // unoptimised code (three to ten times slower).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Vector2 Integrate(float cosine, float roughness, int samples)
    {
        float alpha = roughness * roughness;
        var view = new Vector3(MathF.Sqrt(1f - cosine * cosine), 0f, cosine);
        float a = 0f, b = 0f;
        for (int i = 0; i < samples; i++)
        {
            var half = Ggx.SampleHalfVector(Ggx.Hammersley(i, samples), alpha);
            float vh = Vector3.Dot(view, half);
            var light = 2f * vh * half - view;
            float nl = light.Z, nh = half.Z;
            if (nl <= 0f || nh <= 0f || vh <= 0f) continue;
            // f · nl / pdf with pdf = D · nh / (4 vh): the distribution cancels.
            float weight = Ggx.Visibility(cosine, nl, alpha) * 4f * nl * vh / nh;
            float fresnel = MathF.Pow(1f - vh, 5f);
            a += (1f - fresnel) * weight;
            b += fresnel * weight;
        }
        return new Vector2(a / samples, b / samples);
    }
}
