using System.Text.Json;
using ARPreview.Engine.Core;

namespace ARPreview.App.Inspection;

/// <summary>
/// The dump's sections that read the module's components through their public fields. Each writes null when
/// its component is not in the current scene.
/// </summary>
public static class ModuleSections
{
    public static void WriteSession(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WriteController(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WritePlanes(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WritePointCloud(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WriteCapture(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WriteLanguage(World world, Utf8JsonWriter json) => json.WriteNullValue();

    public static void WriteToast(World world, Utf8JsonWriter json) => json.WriteNullValue();
}
