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

    private static Vector3 Normal(Vector3 direction) => direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
}

/// <summary>What kind of light a <see cref="LocalLight"/> is.</summary>
public enum LocalLightKind
{
    Directional,
    Point,
    Spot,
}
