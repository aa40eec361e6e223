using System.Text.Json;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Assets;

/// <summary>
/// A loaded asset bundle: a ZIP archive whose manifest <c>bundle.json</c> lists its assets by name, kind
/// (prefab, material, sprite, audio) and archive entry. Loading decodes every listed asset at once, so a bundle
/// either loads whole or not at all: a file that is not a bundle, a bad manifest, a missing entry, an entry over
/// the size limits or an asset that does not decode gives no bundle, never an exception.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>The extension of bundle files.</summary>
    public const string FileExtension = ".bundle";

    public const long MaxFileBytes = 256L * 1024 * 1024;
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    public const long MaxTotalBytes = 256L * 1024 * 1024;
    public const int MaxManifestBytes = 1024 * 1024;
    public const int MaxEntries = 4096;

    private readonly Dictionary<(string Name, BundleAssetKind Kind), object> _assets;

    private AssetBundle(string name, List<BundleAssetInfo> manifest, Dictionary<(string, BundleAssetKind), object> assets)
    {
        Name = name;
        Assets = manifest;
        _assets = assets;
    }

    /// <summary>The bundle's file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The assets its manifest lists, in manifest order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets { get; }

    /// <summary>Loads the bundle file at <paramref name="path"/>; null when it is missing or unusable.</summary>
    public static AssetBundle? LoadFromFile(World world, string path) => LoadFromFile(world, path, out _);

    /// <summary>As <see cref="LoadFromFile(World, string)"/>, with the reason when the result is null.</summary>
    public static AssetBundle? LoadFromFile(World world, string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(world);
        try
        {
            using var archive = BundleArchive.Open(path);
            problem = null;
            return Decode(world, archive, System.IO.Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (IsBundleProblem(e))
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Loads a bundle from its bytes; null when they are not a usable bundle.</summary>
    public static AssetBundle? LoadFromMemory(World world, byte[] bytes, string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(world);
        try
        {
            using var archive = BundleArchive.Open(bytes);
            problem = null;
            return Decode(world, archive, name);
        }
        catch (Exception e) when (IsBundleProblem(e))
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The asset named <paramref name="name"/> whose kind fits <typeparamref name="T"/>: <see cref="SceneObject"/> for
    /// a prefab (the template, to be cloned), <see cref="Material"/>, <see cref="Texture2D"/> for a sprite,
    /// <see cref="AudioClip"/>. Null when the bundle has none.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        var kind = KindOf(typeof(T));
        if (kind is null || name is null) return null;
        return _assets.TryGetValue((name, kind.Value), out var asset) ? asset as T : null;
    }

    private static BundleAssetKind? KindOf(Type type)
    {
        if (type == typeof(SceneObject)) return BundleAssetKind.Prefab;
        if (type == typeof(Material)) return BundleAssetKind.Material;
        if (type == typeof(Texture2D) || type == typeof(Texture)) return BundleAssetKind.Sprite;
        if (type == typeof(AudioClip)) return BundleAssetKind.Audio;
        return null;
    }

    private static AssetBundle Decode(World world, BundleArchive archive, string name)
    {
        var manifest = BundleManifest.Parse(archive.Read(BundleManifest.EntryName, MaxManifestBytes));
        var budget = new LoadBudget();
        var assets = new Dictionary<(string, BundleAssetKind), object>(manifest.Count);
        foreach (var info in manifest)
        {
            assets[(info.Name, info.Kind)] = info.Kind switch
            {
                // A model is read in place: its buffers are copied once, into the meshes, and not before.
                BundleAssetKind.Prefab => GltfPrefabLoader.Load(world, archive.ReadInPlace(info.File), info.Name, file => archive.ReadInPlace(file), budget, info.Animation),
                BundleAssetKind.Material => MaterialFile.Parse(archive.Read(info.File), info.Name),
                BundleAssetKind.Sprite => ImageDecoder.Decode(archive.Read(info.File), info.Name, budget),
                _ => new AudioClip(info.Name, archive.Read(info.File)),
            };
        }
        return new AssetBundle(name, manifest, assets);
    }

    private static bool IsBundleProblem(Exception e) =>
        e is BundleFormatException or InvalidDataException or IOException or UnauthorizedAccessException or JsonException
            or ArgumentException or NotSupportedException;
}
