using System.Text.Json;
using ARPreview.Engine.Files;

namespace ARPreview.Engine.Assets;

/// <summary>A model that cannot be packed, with the reason in its message.</summary>
public sealed class BundlePackException(string message) : Exception(message);

/// <summary>
/// Packs a model file into a bundle: a .glb, or a .gltf with the files its buffers and images name beside it,
/// plus a sprite (.png) and a sound (.wav) of the same base name when they exist. The bundle and its assets
/// take the model's base name unless another name is given. The bundle is loaded back before it replaces
/// anything, so a packed bundle always loads.
/// </summary>
public static class BundlePacker
{
    /// <summary>The <paramref name="animation"/> choice that makes the prefab play no animation.</summary>
    public const string NoAnimation = "none";

    /// <summary>
    /// Writes <c>outDir/NAME.bundle</c> and returns its full path; a <see cref="BundlePackException"/> says why not.
    /// <paramref name="animation"/> names the animation the prefab plays (<see cref="NoAnimation"/>: none; null: its first).
    /// </summary>
    public static string Pack(string modelPath, string outDir, string? name = null, string? animation = null)
    {
        if (!File.Exists(modelPath)) throw new BundlePackException($"{modelPath}: no such model file");
        string extension = Path.GetExtension(modelPath).ToLowerInvariant();
        if (extension is not (".glb" or ".gltf")) throw new BundlePackException($"{modelPath}: not a .glb or .gltf file");
        name ??= Path.GetFileNameWithoutExtension(modelPath);
        CheckName(name);

        var model = ReadInput(modelPath);
        string? choice = animation == NoAnimation ? GltfPrefabLoader.NoAnimation : animation;
        var assets = new List<BundleEntry> { new(name, BundleAssetKind.Prefab, name + extension, model, choice) };
        var extra = extension == ".gltf" ? ReferencedFiles(modelPath, model) : [];
        AddOptional(assets, extra, Path.ChangeExtension(modelPath, ".png"), name, BundleAssetKind.Sprite, ".png");
        AddOptional(assets, extra, Path.ChangeExtension(modelPath, ".wav"), name, BundleAssetKind.Audio, ".wav");

        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new BundlePackException($"{outDir}: cannot make the folder: {e.Message}");
        }
        string path = Path.GetFullPath(Path.Combine(outDir, name + AssetBundle.FileExtension));
        var bundle = AssetBundleWriter.ToBytes(assets, extra);
        var check = AssetBundle.LoadFromMemory(new World(1, 1), bundle, name, out var problem);
        var prefab = check?.LoadAsset<SceneObject>(name) ?? throw new BundlePackException($"{modelPath}: not a usable model: {problem}");
        if (!string.IsNullOrEmpty(choice)) CheckAnimation(modelPath, prefab, choice);
        try
        {
            // Beside its path under a fresh name, moved there when complete: an old bundle stays whole on a
            // failure, and nothing already in the folder (a pipe, say) is opened.
            PendingFile.WriteAll(path, bundle);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlePackException($"{path}: cannot write the bundle: {e.Message}");
        }
    }

    private static void CheckAnimation(string modelPath, SceneObject prefab, string animation)
    {
        var clips = prefab.GetComponent<ARPreview.Engine.Animation.AnimationPlayer>()?.Clips ?? [];
        if (clips.Any(c => c.Name == animation)) return;
        string has = clips.Length == 0 ? "it has none" : "it has " + string.Join(", ", clips.Select(static c => c.Name));
        throw new BundlePackException($"{modelPath}: no animation named '{animation}' ({has}; '{NoAnimation}' plays none)");
    }

    /// <summary>A bundle name must be a plain file name that an asset id can carry (no ':').</summary>
    private static void CheckName(string name)
    {
        if (name.Length == 0 || name.Contains(':') || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Trim() != name)
        {
            throw new BundlePackException($"'{name}' cannot name a bundle: use a plain file name without ':', separators or '..'");
        }
    }

    /// <summary>A model file and the files beside it that it names, as <see cref="Pack"/> reads them.</summary>
    internal static (byte[] Model, Dictionary<string, byte[]> Files) ReadModel(string modelPath)
    {
        if (!File.Exists(modelPath)) throw new BundlePackException($"{modelPath}: no such model file");
        string extension = Path.GetExtension(modelPath).ToLowerInvariant();
        if (extension is not (".glb" or ".gltf")) throw new BundlePackException($"{modelPath}: not a .glb or .gltf file");
        var model = ReadInput(modelPath);
        return (model, extension == ".gltf" ? ReferencedFiles(modelPath, model) : []);
    }

    private static byte[] ReadInput(string path)
    {
        try
        {
            // A pipe would block the read and a device would never end: only regular files of a bundle entry's size.
            return RegularFile.ReadAllBytes(path, AssetBundle.MaxEntryBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlePackException($"{path}: cannot read: {e.Message}");
        }
    }

    // The files that a text model's buffers and images name (not embedded data), read from beside the model.
    private static Dictionary<string, byte[]> ReferencedFiles(string modelPath, byte[] model)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string folder = Path.GetDirectoryName(Path.GetFullPath(modelPath))!;
        JsonDocument document;
        // The parser leaves strings unchecked until they are read, and reading a bad one is no JSON error.
        if (!System.Text.Unicode.Utf8.IsValid(model)) throw new BundlePackException($"{modelPath}: not UTF-8 text");
        try
        {
            document = JsonDocument.Parse(model);
        }
        catch (JsonException e)
        {
            throw new BundlePackException($"{modelPath}: not glTF JSON: {e.Message}");
        }
        using (document)
        {
            foreach (var list in new[] { "buffers", "images" })
            {
                if (!document.RootElement.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
                foreach (var item in items.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var uri) || uri.ValueKind != JsonValueKind.String) continue;
                    string text = uri.GetString()!;
                    if (text.StartsWith("data:", StringComparison.Ordinal)) continue;
                    string relative = Uri.UnescapeDataString(text);
                    if (Path.IsPathRooted(relative) || relative.Contains("..", StringComparison.Ordinal) || relative.Contains('\\') || relative.Contains(':'))
                    {
                        throw new BundlePackException($"{modelPath}: refers to '{text}', which is not a file beside the model");
                    }
                    string file = Path.Combine(folder, relative);
                    if (!File.Exists(file)) throw new BundlePackException($"{modelPath}: refers to '{text}', which does not exist");
                    files[relative] = ReadInput(file);
                }
            }
        }
        return files;
    }

    private static void AddOptional(List<BundleEntry> assets, Dictionary<string, byte[]> extra, string path, string name, BundleAssetKind kind, string extension)
    {
        if (!File.Exists(path)) return;
        var content = ReadInput(path);
        string entry = name + extension;
        if (extra.TryGetValue(entry, out var other) && !other.AsSpan().SequenceEqual(content))
        {
            throw new BundlePackException($"{path}: the model refers to another file of the same name '{entry}'");
        }
        assets.Add(new BundleEntry(name, kind, entry, content));
    }
}
