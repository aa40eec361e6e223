using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Scenes;

/// <summary>
/// Lights the world as the AR platform's light estimate says, every frame after the session update: the renderer
/// draws models in the same light that the platform reports. The room's other lights (its lamps, a second window),
/// which no estimate reports, light the models too, as the room file gives them; and a main light that is a point or
/// spot light is drawn from where the room puts it (the estimate gives its direction from the phone alone). Without an
/// estimate the world keeps its light.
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
            LightAsRoomPlacesIt(lighting, _litBy);
        }
    }

    /// <summary>What of the light the room gives and no estimate reports: where its main light is, its other lights.</summary>
    public static void LightAsRoomPlacesIt(SceneLighting lighting, Room room)
    {
        lighting.LocalLights = RoomLights.Others(room);
        var main = room.MainLight;
        lighting.MainLightSource = main.Type == RoomLightType.Directional ? null : RoomLights.Of(main);
    }
}
