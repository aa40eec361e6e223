using System.Numerics;
using System.Runtime.CompilerServices;
using ARPreview.ArPlatform;

namespace ARPreview.App.Rendering;

/// <summary>
/// Ambient occlusion of the room, baked per vertex: from each vertex a fixed set of rays spread over the
/// hemisphere above its surface (cosine-weighted, so that what is straight above counts most) looks for
/// the room's surfaces and solid props within <see cref="Reach"/>; a near blocker darkens more than a far one.
/// Corners, the foot of walls and the floor under and beside props come out darker; open floor stays at 1.
/// </summary>
internal static class RoomOcclusion
{
    public const int Rays = 24;
    public const float Reach = 1.2f;

    /// <summary>How dark a vertex gets when every ray is blocked at once.</summary>
    public const float Strength = 0.75f;

    // Start the rays this far off the surface, so that a ray never meets the surface it leaves.
    private const float Lift = 0.004f;

    private static readonly Vector3[] s_directions = Hemisphere();

    /// <summary>The light left at each vertex, 1 - <see cref="Strength"/> to 1.</summary>
    public static float[] Bake(Room room, Vector3[] vertices, Vector3[] normals)
    {
        float[] light = new float[vertices.Length];
        Parallel.For(0, vertices.Length, i => light[i] = At(room, vertices[i], normals[i]));
        return light;
    }

    // Run for every vertex of the room while the app starts, with the raycasts it makes: compiled optimised at once
    // (AggressiveOptimization), not first as quick unoptimised code, which took three times the CPU.
    /// <summary>The light left at one point of a surface with the given normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float At(Room room, Vector3 point, Vector3 normal)
    {
        Vector3 n = Vector3.Normalize(normal);
        Vector3 t = Vector3.Normalize(MathF.Abs(n.Y) < 0.9f ? Vector3.Cross(n, Vector3.UnitY) : Vector3.Cross(n, Vector3.UnitX));
        Vector3 b = Vector3.Cross(n, t);
        Vector3 origin = point + (n * Lift);
        float blocked = 0f;
        foreach (Vector3 d in s_directions)
        {
            Vector3 direction = (t * d.X) + (b * d.Z) + (n * d.Y);
            if (room.Raycast(origin, direction, Reach, out RoomHit hit))
            {
                blocked += 1f - (hit.Distance / Reach);
            }
        }
        return 1f - (Strength * blocked / Rays);
    }

    /// <summary>Directions about +Y, cosine-weighted: rings of a golden-angle spiral over the unit disc lifted onto the hemisphere.</summary>
    private static Vector3[] Hemisphere()
    {
        var directions = new Vector3[Rays];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < Rays; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / Rays);
            float angle = i * golden;
            float x = r * MathF.Cos(angle), z = r * MathF.Sin(angle);
            directions[i] = new Vector3(x, MathF.Sqrt(MathF.Max(0f, 1f - (r * r))), z);
        }
        return directions;
    }
}
