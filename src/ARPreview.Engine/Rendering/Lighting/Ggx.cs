using System.Numerics;

namespace ARPreview.Engine.Rendering.Lighting;

/// <summary>The GGX microfacet terms of the specular BRDF and the sampling of its distribution (tangent space: the normal is +Z).</summary>
public static class Ggx
{
    /// <summary>The height-correlated Smith visibility V = G / (4 · nl · nv) for squared roughness <paramref name="alpha"/>.</summary>
    public static float Visibility(float nv, float nl, float alpha)
    {
        float a2 = alpha * alpha;
        float ggxV = nl * MathF.Sqrt(nv * nv * (1f - a2) + a2);
        float ggxL = nv * MathF.Sqrt(nl * nl * (1f - a2) + a2);
        float sum = ggxV + ggxL;
        return sum > 0f ? 0.5f / sum : 0f;
    }

    /// <summary>The distribution D for the cosine between the normal and the half vector.</summary>
    public static float Distribution(float nh, float alpha)
    {
        float a2 = alpha * alpha;
        float d = nh * nh * (a2 - 1f) + 1f;
        return a2 / (MathF.PI * d * d);
    }

    /// <summary>The i-th of n points of the Hammersley set in the unit square.</summary>
    public static Vector2 Hammersley(int i, int n)
    {
        uint bits = (uint)i;
        bits = (bits << 16) | (bits >> 16);
        bits = ((bits & 0x55555555u) << 1) | ((bits & 0xAAAAAAAAu) >> 1);
        bits = ((bits & 0x33333333u) << 2) | ((bits & 0xCCCCCCCCu) >> 2);
        bits = ((bits & 0x0F0F0F0Fu) << 4) | ((bits & 0xF0F0F0F0u) >> 4);
        bits = ((bits & 0x00FF00FFu) << 8) | ((bits & 0xFF00FF00u) >> 8);
        return new Vector2((float)i / n, bits * 2.3283064365386963e-10f);
    }

    /// <summary>A half vector drawn with the density D · nh of the distribution, from a point of the unit square.</summary>
    public static Vector3 SampleHalfVector(Vector2 xi, float alpha)
    {
        float phi = 2f * MathF.PI * xi.X;
        float cosTheta = MathF.Sqrt((1f - xi.Y) / (1f + (alpha * alpha - 1f) * xi.Y));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }
}
