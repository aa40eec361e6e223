using System.Text.Json;
using ARPreview.App.Scenes;
using ARPreview.Engine.Core;
using ARPreview.Engine.UI;
using Common;

namespace ARPreview.App.Inspection;

/// <summary>The dump's sections of what the display shows beside the AR view: the overlay texts and the Components scene's widgets.</summary>
internal static class ScreenSections
{
    /// <summary>The texts of the last drawn overlay: the frame rate and the session's message, each null when not drawn.</summary>
    public static void WriteOverlay(World world, Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("fpsText", DrawnBy<FPSCounter>(world));
        json.WriteString("messageText", DrawnBy<SessionComponent>(world));
        json.WriteEndObject();
    }

    private static string? DrawnBy<T>(World world) where T : Component
    {
        foreach (var label in world.Overlay.Labels)
        {
            if (label.Source is T) return label.Text;
        }
        return null;
    }

    /// <summary>
    /// In the Components scene: the slider's value and its handle's screen x (null without a handle), each spinner's
    /// turn, and the names of the highlight's occluders. Null in other scenes.
    /// </summary>
    public static void WriteComponents(World world, Utf8JsonWriter json)
    {
        if (world.ActiveSceneName != ComponentsScene.Name)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WritePropertyName("slider");
        if (world.FindComponents<Slider>().FirstOrDefault() is { } slider)
        {
            json.WriteStartObject();
            json.WriteNumber("value", slider.Value);
            if (slider.Handle is { } handle) DumpWriter.WriteFloatProperty(json, "handleX", handle.ScreenCenter.X);
            else json.WriteNull("handleX");
            json.WriteEndObject();
        }
        else
        {
            json.WriteNullValue();
        }
        json.WriteStartArray("spinners");
        foreach (var spinner in world.FindComponents<RotationController>())
        {
            DumpWriter.WriteVectorValue(json, spinner.Transform.EulerAngles);
        }
        json.WriteEndArray();
        json.WriteStartArray("occluders");
        foreach (var occluder in world.FindComponents<StaticOccluderController>()) json.WriteStringValue(occluder.SceneObject.Name);
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
