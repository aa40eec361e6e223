using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Rendering;

/// <summary>
/// A room's lights as the renderer's lights: each of its kind, its colour times its intensity. A room file names no
/// cone, so a spot light takes the punctual lights' default one.
/// </summary>
internal static class RoomLights
{
    /// <summary>The room's lights after its main one (lamps, a second window), which no light estimate reports.</summary>
    public static LocalLight[] Others(Room room) => [.. room.Lights.Skip(1).Select(Of)];

    public static LocalLight Of(RoomLight light)
    {
        var color = new Color(light.Color.X * light.Intensity, light.Color.Y * light.Intensity, light.Color.Z * light.Intensity);
        return light.Type switch
        {
            RoomLightType.Point => LocalLight.Point(light.Position, color),
            RoomLightType.Spot => LocalLight.Spot(light.Position, light.Direction, color),
            _ => LocalLight.Directional(light.Direction, color),
        };
    }
}
