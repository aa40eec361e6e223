using System.Text.Json;
using ARPreview.Engine.Core;
using ARPreview.Engine.UI;
using Common;

namespace ARPreview.App.Inspection;

/// <summary>
/// The dump's sections that read the module's components through their public fields. Each writes null when
/// its component is not in the current scene.
/// </summary>
public static class ModuleSections
{
    public static void WriteSession(World world, Utf8JsonWriter json)
    {
        var session = Live(SessionComponent.Instance);
        if (session is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteBoolean("isSessionCreated", session.isSessionCreated);
        json.WriteBoolean("isErrorHappendWhenInit", session.isErrorHappendWhenInit);
        json.WriteString("errorMessage", session.errorMessage);
        json.WriteBoolean("installRequested", session.installRequested);
        json.WriteBoolean("isFirstConnect", session.isFirstConnect);
        json.WriteEndObject();
    }

    public static void WriteController(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WritePlanes(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WritePointCloud(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WriteCapture(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WriteLanguage(World world, Utf8JsonWriter json)
    {
        var manager = Live(LanguageManager.Instance);
        if (manager is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteString("Language", manager.Language);
        json.WriteNumber("entries", manager.MultiLanguage.Count);
        json.WriteEndObject();
    }

    public static void WriteToast(World world, Utf8JsonWriter json)
    {
        Toast? toast = null;
        foreach (var candidate in world.FindComponents<Toast>())
        {
            toast = candidate;
            break;
        }
        if (toast is null)
        {
            json.WriteNullValue();
            return;
        }
        var text = toast.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        json.WriteStartObject();
        json.WriteBoolean("active", toast.SceneObject.ActiveInHierarchy);
        json.WriteString("text", text?.Value ?? "");
        json.WriteEndObject();
    }

    /// <summary>A singleton's instance while it belongs to the current scene (instances are never cleared).</summary>
    private static T? Live<T>(T? component) where T : Component => component is { IsDestroyed: false } ? component : null;
}
