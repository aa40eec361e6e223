using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>What kind of light a room names.</summary>
public enum RoomLightType
{
    /// <summary>Parallel light along <see cref="RoomLight.Direction"/> (a window's daylight).</summary>
    Directional,
    /// <summary>Light from <see cref="RoomLight.Position"/> in every direction (a bare bulb).</summary>
    Point,
    /// <summary>Light from <see cref="RoomLight.Position"/> along <see cref="RoomLight.Direction"/> within a cone (a lamp).</summary>
    Spot,
}

/// <summary>
/// A light of the simulated room: its kind, where it is or which way it shines (the direction light travels),
/// its linear colour and intensity. The first light of a room is its main light.
/// </summary>
public sealed record RoomLight(string Name, RoomLightType Type, Vector3 Position, Vector3 Direction, Vector3 Color, float Intensity)
{
    /// <summary>The light of a room that names none: daylight from above and behind the phone's start.</summary>
    public static readonly RoomLight Default = new("default", RoomLightType.Directional, Vector3.Zero, Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f)), Vector3.One, 2.5f);

    /// <summary>The unit vector from <paramref name="point"/> toward the light.</summary>
    public Vector3 DirectionFrom(Vector3 point)
    {
        if (Type == RoomLightType.Directional) return -Direction;
        var toward = Position - point;
        return toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : -Direction;
    }
}

/// <summary>The room's ambient light: the light all around, as a linear colour and an intensity.</summary>
public readonly record struct RoomAmbient(Vector3 Color, float Intensity)
{
    public static readonly RoomAmbient Default = new(Vector3.One, 0.8f);
}
