using ARPreview.ArPlatform;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

/// <summary>
/// The asset bundle loader: turns a bundle name into an asset of the bundle file
/// <c>savePath + "/" + name + extName</c>. Each bundle is read once and kept for the loader's life; every
/// failure gives null. The host names the folder with <see cref="SetSavePath"/>.
/// </summary>
public class ResourceManager : Component
{
    public readonly string extName = AssetBundle.FileExtension;
    private readonly Dictionary<string, AssetBundle> loadedBundle = new(StringComparer.Ordinal);

    /// <summary>The most recently created loader.</summary>
    public static ResourceManager? Instance { get; private set; }

    /// <summary>The folder of the bundle files, exactly as the host gave it; null until it does.</summary>
    public string? savePath { get; private set; }

    protected override void OnCreated() => Instance = this;

    /// <summary>Inbound host operation: the folder that holds the bundle files.</summary>
    public void SetSavePath(string path) => savePath = path;

    public SceneObject? LoadPrefab(string abName) => LoadAsset<SceneObject>(abName);

    public Material? LoadMaterial(string abName) => LoadAsset<Material>(abName);

    public Texture2D? LoadSprite(string abName) => LoadAsset<Texture2D>(abName);

    public AudioClip? LoadAudioClip(string abName) => LoadAsset<AudioClip>(abName);

    private T? LoadAsset<T>(string abName) where T : class
    {
        var log = World.GetService<IArPlatform>()?.Logger;
        if (string.IsNullOrWhiteSpace(savePath))
        {
            log?.Info("Path null: {0}", savePath ?? "");
            return null;
        }
        abName ??= "";
        // The name comes from the host and goes into a path: it must not lead out of the folder.
        if (Path.IsPathRooted(abName) || abName.Contains('/') || abName.Contains('\\') || abName.Contains("..", StringComparison.Ordinal))
        {
            log?.Info("Bundle name rejected {0}", abName);
            return null;
        }
        string path = savePath + "/" + abName + extName;
        if (!File.Exists(path))
        {
            log?.Info("File not exist {0}", path);
            return null;
        }
        return OnLoadAssetBundle(path, abName)?.LoadAsset<T>(abName);
    }

    private AssetBundle? OnLoadAssetBundle(string path, string abName)
    {
        var cached = GetLoadedAssetBundle(abName);
        if (cached is not null) return cached;
        var bundle = AssetBundle.LoadFromFile(World, path, out string? problem);
        if (bundle is null)
        {
            // The reason goes beside the caller's failure line, so that a user learns why nothing was placed.
            World.GetService<IArPlatform>()?.Logger.Info("Bundle not loaded {0}: {1}", path, problem ?? "");
            return null;
        }
        loadedBundle.Add(abName, bundle);
        return bundle;
    }

    private AssetBundle? GetLoadedAssetBundle(string abName) => loadedBundle.TryGetValue(abName, out var bundle) ? bundle : null;
}
