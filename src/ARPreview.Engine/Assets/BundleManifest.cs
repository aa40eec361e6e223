using System.Text.Json;
using System.Text.Unicode;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The manifest <c>bundle.json</c> of a bundle: <c>{"assets": [{"name": "chair", "kind": "prefab", "file": "chair.glb"}]}</c>.
/// A prefab may name the animation it plays (<c>"animation": "walk"</c>, or <c>null</c> for none; its first without the field).
/// Fields it does not know are ignored; a missing or mistyped field, an unknown kind, an empty name or file, or
/// the same name listed twice for one kind is a format error.
/// </summary>
internal static class BundleManifest
{
    public const string EntryName = "bundle.json";
    public const int MaxAssets = 1024;

    private static readonly JsonReaderOptions Options = new() { MaxDepth = 16 };

    /// <summary>
    /// Reads the manifest in one pass of the forward-only reader (it is read at every cold placement). As in any
    /// JSON object, a field named twice counts with its last value.
    /// </summary>
    public static List<BundleAssetInfo> Parse(ReadOnlyMemory<byte> json)
    {
        // The reader leaves strings unchecked until they are read, and reading a bad one is no JSON error.
        if (!Utf8.IsValid(json.Span)) throw new BundleFormatException("The manifest is not UTF-8 text.");
        var reader = new Utf8JsonReader(json.Span, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new BundleFormatException("The manifest is not a JSON object.");
        AssetList? assets = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isAssets = reader.ValueTextEquals("assets"u8);
            reader.Read();
            if (isAssets) assets = ReadAssets(ref reader);
            else reader.Skip();
        }
        // Anything after the object is a JSON error.
        reader.Read();
        if (assets is null || assets.NotAList) throw new BundleFormatException("The manifest has no \"assets\" list.");
        if (assets.Items.Count > MaxAssets) throw new BundleFormatException($"The manifest lists more than {MaxAssets} assets.");
        if (assets.NotAnObject) throw new BundleFormatException("A manifest asset is not a JSON object.");

        var result = new List<BundleAssetInfo>(assets.Items.Count);
        var seen = new HashSet<(string, BundleAssetKind)>();
        foreach (var item in assets.Items)
        {
            string name = Required(item.Name, "name");
            string file = Required(item.File, "file");
            var kind = ParseKind(Required(item.Kind, "kind"));
            if (!seen.Add((name, kind))) throw new BundleFormatException($"The manifest lists the {KindName(kind)} \"{name}\" twice.");
            result.Add(new BundleAssetInfo(name, kind, file, item.Animation));
        }
        return result;
    }

    /// <summary>An "assets" list as read: the texts of its items (null where a field is missing or no text) and what is wrong with it.</summary>
    private sealed class AssetList
    {
        public readonly List<(string? Name, string? File, string? Kind, string? Animation)> Items = [];
        public bool NotAList, NotAnObject;
    }

    private static AssetList ReadAssets(ref Utf8JsonReader reader)
    {
        var list = new AssetList();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            list.NotAList = true;
            reader.Skip();
            return list;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                list.NotAnObject = true;
                reader.Skip();
                continue;
            }
            string? name = null, file = null, kind = null, animation = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int field = reader.ValueTextEquals("name"u8) ? 0 : reader.ValueTextEquals("file"u8) ? 1 : reader.ValueTextEquals("kind"u8) ? 2 : reader.ValueTextEquals("animation"u8) ? 3 : -1;
                reader.Read();
                string? text = field >= 0 && reader.TokenType == JsonTokenType.String ? Text(ref reader) : null;
                // A null animation plays none; an animation field of another kind is ignored like an unknown field.
                if (field == 3) animation = reader.TokenType == JsonTokenType.Null ? GltfPrefabLoader.NoAnimation : text;
                reader.Skip();
                if (field == 0) name = text;
                else if (field == 1) file = text;
                else if (field == 2) kind = text;
            }
            list.Items.Add((name, file, kind, animation));
        }
        return list;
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
                if (asset.Animation == GltfPrefabLoader.NoAnimation) writer.WriteNull("animation");
                else if (asset.Animation is { } animation) writer.WriteString("animation", animation);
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

    private static string Text(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escape that gives no text, such as half of a surrogate pair.
            throw new BundleFormatException("A manifest asset has a text that is not valid.");
        }
    }

    private static string Required(string? text, string field)
    {
        if (text is null) throw new BundleFormatException($"A manifest asset has no \"{field}\" text.");
        if (text.Length == 0) throw new BundleFormatException($"A manifest asset has an empty \"{field}\".");
        return text;
    }
}
