using System.Numerics;
using SharpGLTF.Schema2;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// The reference picture of the light model: a grid of spheres of one base colour, metal from 0 to 1 across (left
/// to right seen from the front, +Z) and roughness from 0 to 1 down (the top row is a mirror finish). The grid
/// stands upright on its origin, a free-standing panel of spheres one metre wide.
/// </summary>
internal static class SphereGrid
{
    /// <summary>Spheres a row and a column: metal and roughness in steps of a quarter.</summary>
    public const int Steps = 5;

    public const float Radius = 0.08f;
    public const float Spacing = 0.2f;

    /// <summary>The base colour of every sphere (sRGB): a warm copper, so that metal reflections show their tint.</summary>
    public static readonly Vector3 BaseColour = new(0.95f, 0.64f, 0.54f);

    public static SampleModel Spheres()
    {
        var b = new ModelBuilder("spheres");
        var shape = Shape.Ellipsoid(new Vector3(Radius), rings: 32, segments: 48);
        Mesh? first = null;
        float left = -(Steps - 1) * Spacing / 2f;
        for (int row = 0; row < Steps; row++)
        {
            float roughness = row / (float)(Steps - 1);
            var line = b.Add($"roughness {roughness:0.00}", null, new(0, Radius + ((Steps - 1 - row) * Spacing), 0));
            for (int column = 0; column < Steps; column++)
            {
                float metallic = column / (float)(Steps - 1);
                string name = $"metal {metallic:0.00} roughness {roughness:0.00}";
                var material = b.Colour(name, BaseColour.X, BaseColour.Y, BaseColour.Z);
                var factors = material.FindChannel("MetallicRoughness")!.Value;
                factors.SetFactor("MetallicFactor", metallic);
                factors.SetFactor("RoughnessFactor", roughness);
                var mesh = first is null ? first = b.Mesh(name, shape, material) : b.Restyled(first, name, material);
                b.Add(name, mesh, new(left + (column * Spacing), 0, 0), parent: line);
            }
        }
        return new SampleModel("spheres", b.ToGlb());
    }
}
