using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Scenes;

/// <summary>
/// Lights the world as the AR platform's light estimate says, every frame after the session update: the renderer
/// draws models in the same light that the platform reports. The room's other lights (its lamps, a second window),
/// which no estimate reports, light the models too, as the room file gives them. Without an estimate the world
/// keeps its light.
/// </summary>
internal sealed class LightEstimateFollower : Component
{
    public ArPlatform.ArPlatform? Platform;

    private Room? _litBy;

    protected override void OnTick()
    {
        if (Platform is null || Platform.Frame.Number == 0 || Platform.Frame.MainLightDirection == System.Numerics.Vector3.Zero) return;
        var frame = Platform.Frame;
        var lighting = World.Lighting;
        lighting.MainLightDirection = frame.MainLightDirection;
        lighting.MainLightColor = new Color(frame.MainLightColor.X, frame.MainLightColor.Y, frame.MainLightColor.Z);
        lighting.AmbientColor = new Color(frame.AmbientColor.X, frame.AmbientColor.Y, frame.AmbientColor.Z);
        lighting.AmbientIntensity = frame.LightIntensity;
        if (!ReferenceEquals(Platform.Room, _litBy))
        {
            _litBy = Platform.Room;
            lighting.LocalLights = OtherLights(_litBy);
        }
    }

    /// <summary>The room's lights after its main one, as the renderer's local lights (spot lights in the default cone: a room names none).</summary>
    public static LocalLight[] OtherLights(Room room) =>
        [.. room.Lights.Skip(1).Select(static light =>
        {
            var color = new Color(light.Color.X * light.Intensity, light.Color.Y * light.Intensity, light.Color.Z * light.Intensity);
            return light.Type switch
            {
                RoomLightType.Point => LocalLight.Point(light.Position, color),
                RoomLightType.Spot => LocalLight.Spot(light.Position, light.Direction, color),
                _ => LocalLight.Directional(light.Direction, color),
            };
        })];
}
