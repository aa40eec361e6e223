using System.Numerics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// A light of the scene besides the main light: a directional light (parallel light along <see cref="Direction"/>,
/// the way light travels), a point light at <see cref="Position"/> shining all round, or a spot light at
/// <see cref="Position"/> shining along <see cref="Direction"/> within a cone, as glTF's punctual lights are. A
/// point or spot light's light falls off with the square of the distance, so that 1 m away it lights as a
/// directional light of the same <see cref="Color"/> does; a spot light's fades from its inner cone to none at its
/// outer cone. Local lights cast no shadows.
/// </summary>
/// <param name="Color">The light's colour times its intensity (linear; may exceed 1).</param>
/// <param name="InnerConeCos">A spot light's inner cone, as the cosine of its half angle (1 for a point or directional light).</param>
/// <param name="OuterConeCos">A spot light's outer cone, as the cosine of its half angle (−1 for a point or directional light: no cone).</param>
public readonly record struct LocalLight(LocalLightKind Kind, Vector3 Position, Vector3 Direction, Color Color, float InnerConeCos, float OuterConeCos)
{
    /// <summary>The spot cone glTF's punctual lights take when none is given: full light on its axis, none from 45° off it.</summary>
    public const float DefaultOuterConeDegrees = 45f;

    public static LocalLight Directional(Vector3 direction, Color color) => new(LocalLightKind.Directional, Vector3.Zero, Normal(direction), color, 1f, -1f);

    public static LocalLight Point(Vector3 position, Color color) => new(LocalLightKind.Point, position, -Vector3.UnitY, color, 1f, -1f);

    /// <summary>A spot light whose light is whole within <paramref name="innerDegrees"/> of its axis and none beyond <paramref name="outerDegrees"/>.</summary>
    public static LocalLight Spot(Vector3 position, Vector3 direction, Color color, float innerDegrees = 0f, float outerDegrees = DefaultOuterConeDegrees)
    {
        float outer = Math.Clamp(outerDegrees, 0.01f, 90f), inner = Math.Clamp(innerDegrees, 0f, outer - 0.01f);
        return new(LocalLightKind.Spot, position, Normal(direction), color, MathF.Cos(inner * MathF.PI / 180f), MathF.Cos(outer * MathF.PI / 180f));
    }

    /// <summary>
    /// The light that falls on a surface at <paramref name="point"/> facing <paramref name="normal"/> (unit): the
    /// irradiance, colour × the cosine toward the light, × the falloff with distance and the cone for a point or spot
    /// light; none from behind. The window's programs light by the same rule.
    /// </summary>
    public Vector3 IrradianceAt(Vector3 point, Vector3 normal)
    {
        Vector3 towardLight = -Direction;
        float falloff = 1f;
        if (Kind != LocalLightKind.Directional)
        {
            Vector3 d = Position - point;
            float d2 = MathF.Max(d.LengthSquared(), 1e-4f);
            towardLight = d / MathF.Sqrt(d2);
            falloff = 1f / d2;
            if (Kind == LocalLightKind.Spot)
            {
                float cone = Math.Clamp((Vector3.Dot(-towardLight, Direction) - OuterConeCos) / MathF.Max(InnerConeCos - OuterConeCos, 1e-3f), 0f, 1f);
                falloff *= cone * cone;
            }
        }
        float cosine = Vector3.Dot(normal, towardLight);
        return cosine <= 0f ? Vector3.Zero : new Vector3(Color.R, Color.G, Color.B) * (cosine * falloff);
    }

    private static Vector3 Normal(Vector3 direction) => direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
}

/// <summary>What kind of light a <see cref="LocalLight"/> is.</summary>
public enum LocalLightKind
{
    Directional,
    Point,
    Spot,
}
