using ARPreview.App.Rendering;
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
            lighting.LocalLights = RoomLights.Others(_litBy);
        }
    }
}
