using System.Numerics;

namespace ARPreview.Engine.Rendering.Lighting;

/// <summary>
/// The environment pre-filtered for specular light: mip level k of the result holds, for each direction R, the
/// radiance around R weighted by the GGX lobe of roughness k / (levels − 1) (with the usual assumption that the
/// normal and the view both lie along R), so that a surface of roughness r reads level r · (levels − 1). Level 0
/// is the environment itself; each level samples a source map about twice its texel size, to stay smooth with few
/// samples.
/// </summary>
public static class SpecularPrefilter
{
    public static CubeMap[] Filter(CubeMap environment, int levels, int samples)
    {
        var result = new CubeMap[levels];
        var sources = new CubeMap[levels];
        sources[0] = environment;
        for (int k = 1; k < levels; k++) sources[k] = sources[k - 1].Halved();
        result[0] = environment;
        for (int k = 1; k < levels; k++)
        {
            float roughness = (float)k / (levels - 1);
            float alpha = roughness * roughness;
            var source = sources[Math.Max(0, k - 1)];
            int size = Math.Max(1, environment.Size >> k);
            var level = new CubeMap(size);
            for (int f = 0; f < 6; f++)
            {
                var face = level.Faces[f];
                for (int y = 0; y < size; y++)
                {
                    for (int x = 0; x < size; x++) face[y * size + x] = Lobe(source, CubeMap.Direction(f, x, y, size), alpha, samples);
                }
            }
            result[k] = level;
        }
        return result;
    }

    // Run once for every texel of every level when the environment is captured, the first time at start: compiled
    // optimised at once, not first as quick unoptimised code (three to ten times slower).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Lobe(CubeMap source, Vector3 n, float alpha, int samples)
    {
        var up = MathF.Abs(n.Z) < 0.999f ? Vector3.UnitZ : Vector3.UnitX;
        var tx = Vector3.Normalize(Vector3.Cross(up, n));
        var ty = Vector3.Cross(n, tx);
        var sum = Vector3.Zero;
        float weight = 0f;
        for (int i = 0; i < samples; i++)
        {
            var h = Ggx.SampleHalfVector(Ggx.Hammersley(i, samples), alpha);
            var half = tx * h.X + ty * h.Y + n * h.Z;
            float nh = h.Z;
            var l = 2f * nh * half - n;
            float nl = Vector3.Dot(n, l);
            if (nl <= 0f) continue;
            sum += source.Sample(l) * nl;
            weight += nl;
        }
        return weight > 0f ? sum / weight : source.Sample(n);
    }
}
