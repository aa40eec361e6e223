/*
 * Generates starting inputs for the bundle, model and manifest targets, in one subfolder per
 * target. Write pairs fixture bytes with a target and a file name, and Save stores them; the quad
 * models appear both bare and wrapped in a bundle, since two targets read them.
 */
using System.Text;
using ARPreview.Engine.Tests.Fuzz;

namespace ARPreview.Fuzz;

/// <summary>Writes the seeds of the bundle targets, made from the same fixtures that the oracles wrap around an input.</summary>
internal static class SeedWriter
{
    public static void Write(string folder)
    {
        Save(folder, "bundle", "full.bundle", BundleFixtures.FullBundle());
        Save(folder, "bundle", "model-glb.bundle", BundleFixtures.BundleWithModel(BundleFixtures.QuadGlb()));
        Save(folder, "bundle", "model-gltf.bundle", BundleFixtures.BundleWithModel(BundleFixtures.QuadGltf()));
        Save(folder, "model", "quad.glb", BundleFixtures.QuadGlb());
        Save(folder, "model", "quad.gltf", BundleFixtures.QuadGltf());
        Save(folder, "model", "quad-embedded.gltf", BundleFixtures.QuadGltfEmbedded());
        Save(folder, "manifest", "full.json", BundleFixtures.FullManifest());
        Save(folder, "manifest", "prefab.json", Encoding.UTF8.GetBytes("""{"assets": [{"name": "model", "kind": "prefab", "file": "model.glb"}]}"""));
    }

    private static void Save(string folder, string target, string name, byte[] content)
    {
        string directory = Path.Combine(folder, target);
        // Does nothing if the folder exists, so a repeated run overwrites the same names and
        // leaves other files alone.
        Directory.CreateDirectory(directory);
        File.WriteAllBytes(Path.Combine(directory, name), content);
    }
}
