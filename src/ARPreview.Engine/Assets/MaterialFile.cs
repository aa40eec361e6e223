/*
 * Turns the JSON bytes of a material into a Material, refusing bad input instead of repairing it,
 * except that color channels are clamped. The text is checked as UTF-8, parsed, and its root
 * required to be an object; then each known field that is present overwrites the new material's
 * default. ParseColor handles the one field that is an array.
 */
using System.Text.Json;
using System.Text.Unicode;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Assets;

/// <summary>
/// A material asset: <c>{"shader": "lit", "color": [1, 0.5, 0.2, 1], "doubleSided": false}</c>. Every field is
/// optional (lit, white, single-sided); unknown fields are ignored; a field of the wrong kind is a format error.
/// </summary>
internal static class MaterialFile
{
    public static Material Parse(byte[] json, string name)
    {
        // The parser leaves strings unchecked until they are read, and reading a bad one is no JSON error.
        if (!Utf8.IsValid(json)) throw new BundleFormatException($"The material \"{name}\" is not UTF-8 text.");
        // Malformed JSON, or nesting deeper than 8, leaves here as a JsonException rather than a
        // BundleFormatException.
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"The material \"{name}\" is not a JSON object.");
        var material = new Material { Name = name };
        if (root.TryGetProperty("shader", out var shader))
        {
            // The kind is tested first because GetString throws InvalidOperationException on a
            // number or an object. Names match by exact case, so "Lit" is refused.
            material.Shader = shader.ValueKind == JsonValueKind.String ? shader.GetString() switch
            {
                "lit" => ShaderKind.Lit,
                "unlit" => ShaderKind.Unlit,
                var other => throw new BundleFormatException($"The material \"{name}\" names an unknown shader \"{other}\"."),
            } : throw new BundleFormatException($"The material \"{name}\" has a shader that is not text.");
        }
        if (root.TryGetProperty("color", out var color)) material.Color = ParseColor(color, name);
        if (root.TryGetProperty("doubleSided", out var sided))
        {
            material.DoubleSided = sided.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new BundleFormatException($"The material \"{name}\" has a doubleSided that is not true or false."),
            };
        }
        return material;
    }

    private static Color ParseColor(JsonElement value, string name)
    {
        // GetArrayLength throws on anything but an array, so other kinds, null included, count as
        // 0 and fail the next check.
        int count = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
        if (count is not (3 or 4)) throw new BundleFormatException($"The material \"{name}\" has a color that is not 3 or 4 numbers.");
        // Three channels leave alpha at 1: [2, -1, 0.5] becomes (1, 0, 0.5, 1).
        Span<float> c = [1, 1, 1, 1];
        int i = 0;
        foreach (var channel in value.EnumerateArray())
        {
            // A number too big for a float, such as 1e40, can read as infinity, which the clamp
            // would turn into 1.
            if (channel.ValueKind != JsonValueKind.Number || !channel.TryGetSingle(out float f) || !float.IsFinite(f)) throw new BundleFormatException($"The material \"{name}\" has a color channel that is not a number.");
            c[i++] = Math.Clamp(f, 0f, 1f);
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }
}
