/*
 * Builds the samples one at a time, saving each as a GLB and as a bundle that holds the same GLB
 * bytes plus any sprite, sound or material. Each bundle is read back from disk straight after it
 * is written, so the printed sizes and counts describe the saved file. A sample that fails to load
 * is reported and skipped, and the rest still run.
 */
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// Writes the sample models (assets/models/NAME.glb) and their bundles (assets/bundles/NAME.bundle), then loads
/// every bundle back and prints what it holds. Usage: <c>dotnet run --project tools/SampleBundles [-- ASSETS_DIR]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The repository is searched for only when no folder is given, so with an argument the
        // tool also runs outside it.
        string assets = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "assets");
        string models = Directory.CreateDirectory(Path.Combine(assets, "models")).FullName;
        string bundles = Directory.CreateDirectory(Path.Combine(assets, "bundles")).FullName;
        var world = new World(1, 1);
        int failures = 0;
        foreach (var sample in SampleModels.All())
        {
            File.WriteAllBytes(Path.Combine(models, sample.Name + ".glb"), sample.Glb);
            string path = Path.Combine(bundles, sample.Name + AssetBundle.FileExtension);
            AssetBundleWriter.Write(path, Entries(sample));

            var bundle = AssetBundle.LoadFromFile(world, path, out var problem);
            // A bundle that fails to load also gives a null prefab, so the one check below covers
            // both failures.
            var prefab = bundle?.LoadAsset<SceneObject>(sample.Name);
            if (prefab is null)
            {
                Console.Error.WriteLine($"{path}: does not load back: {problem}");
                failures++;
                continue;
            }
            var filters = prefab.GetComponentsInChildren<MeshFilter>(includeInactive: true);
            // Three indices make a triangle; a mesh shared by several filters counts once for
            // each.
            int triangles = filters.Sum(static f => f.SharedMesh!.Indices.Length / 3);
            var kinds = string.Join(", ", bundle!.Assets.Select(static a => a.Kind.ToString().ToLowerInvariant()));
            Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes; {kinds}; {filters.Count} meshes, {triangles} triangles");
        }
        // One failed sample is enough for exit code 1, which lets a calling script notice.
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Entries share the sample's name, so only kind and file extension tell them apart.
    /// </summary>
    private static List<BundleEntry> Entries(SampleModel sample)
    {
        var entries = new List<BundleEntry> { new(sample.Name, BundleAssetKind.Prefab, sample.Name + ".glb", sample.Glb) };
        if (sample.Sprite is not null) entries.Add(new(sample.Name, BundleAssetKind.Sprite, sample.Name + ".png", sample.Sprite));
        if (sample.Audio is not null) entries.Add(new(sample.Name, BundleAssetKind.Audio, sample.Name + ".wav", sample.Audio));
        if (sample.Material is not null) entries.Add(new(sample.Name, BundleAssetKind.Material, sample.Name + ".material.json", sample.Material));
        return entries;
    }

    /// <summary>
    /// Climbs from the program's own folder, not the current directory, to the nearest ancestor
    /// holding the solution file.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ARPreview.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Run from inside the repository, or name the assets folder.");
    }
}
