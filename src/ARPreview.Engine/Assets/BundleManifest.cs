using System.Text.Json;
using System.Text.Unicode;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The manifest <c>bundle.json</c> of a bundle: <c>{"assets": [{"name": "chair", "kind": "prefab", "file": "chair.glb"}]}</c>.
/// Fields it does not know are ignored; a missing or mistyped field, an unknown kind, an empty name or file, or
/// the same name listed twice for one kind is a format error.
/// </summary>
internal static class BundleManifest
{
    public const string EntryName = "bundle.json";
    public const int MaxAssets = 1024;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    public static List<BundleAssetInfo> Parse(ReadOnlyMemory<byte> json)
    {
        // The parser leaves strings unchecked until they are read, and reading a bad one is no JSON error.
        if (!Utf8.IsValid(json.Span)) throw new BundleFormatException("The manifest is not UTF-8 text.");
        using var document = JsonDocument.Parse(json, Options);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException("The manifest is not a JSON object.");
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array) throw new BundleFormatException("The manifest has no \"assets\" list.");
        if (list.GetArrayLength() > MaxAssets) throw new BundleFormatException($"The manifest lists more than {MaxAssets} assets.");

        var assets = new List<BundleAssetInfo>(list.GetArrayLength());
        var seen = new HashSet<(string, BundleAssetKind)>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new BundleFormatException("A manifest asset is not a JSON object.");
            string name = RequiredText(item, "name");
            string file = RequiredText(item, "file");
            var kind = ParseKind(RequiredText(item, "kind"));
            if (!seen.Add((name, kind))) throw new BundleFormatException($"The manifest lists the {KindName(kind)} \"{name}\" twice.");
            assets.Add(new BundleAssetInfo(name, kind, file));
        }
        return assets;
    }

    public static byte[] Write(IEnumerable<BundleAssetInfo> assets)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("assets");
            foreach (var asset in assets)
            {
                writer.WriteStartObject();
                writer.WriteString("name", asset.Name);
                writer.WriteString("kind", KindName(asset.Kind));
                writer.WriteString("file", asset.File);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    public static string KindName(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Prefab => "prefab",
        BundleAssetKind.Material => "material",
        BundleAssetKind.Sprite => "sprite",
        BundleAssetKind.Audio => "audio",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static BundleAssetKind ParseKind(string text) => text switch
    {
        "prefab" => BundleAssetKind.Prefab,
        "material" => BundleAssetKind.Material,
        "sprite" => BundleAssetKind.Sprite,
        "audio" => BundleAssetKind.Audio,
        _ => throw new BundleFormatException($"Unknown asset kind \"{text}\"."),
    };

    private static string RequiredText(JsonElement item, string field)
    {
        if (!item.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String) throw new BundleFormatException($"A manifest asset has no \"{field}\" text.");
        string text = value.GetString()!;
        if (text.Length == 0) throw new BundleFormatException($"A manifest asset has an empty \"{field}\".");
        return text;
    }
}
