using System.Numerics;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Fuzz;

/// <summary>
/// What the bundle loader promises for any bytes at all, checked on one input: no bundle and a reason, or a bundle
/// whose every listed asset is there and sound; never an exception, nothing in the engine's error log, and no more
/// memory than the loader's caps allow. A check throws when the promise is broken. The fuzzing harness (fuzz/)
/// compiles this same file.
/// </summary>
public static class BundleOracles
{
    /// <summary>
    /// Allocation allowed for one load: the caps on unpacked entries (256 MiB), decoded pixels (64 Mi of 4 bytes)
    /// and mesh elements (16 Mi), with room for the decoders' working copies.
    /// </summary>
    public const long MaxAllocatedBytes = 1536L * 1024 * 1024;

    /// <summary>The bytes of a whole bundle file.</summary>
    public static void Bundle(byte[] input) => Load(input);

    /// <summary>A model file (.glb or .gltf) as the prefab of an otherwise well-formed bundle.</summary>
    public static void Model(byte[] input) => Load(BundleFixtures.BundleWithModel(input));

    /// <summary>A manifest text as the bundle.json of a bundle whose other entries are well-formed.</summary>
    public static void Manifest(byte[] input) => Load(BundleFixtures.BundleWithManifest(input));

    private static void Load(byte[] bundleBytes)
    {
        var world = new World(540, 960);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AssetBundle? bundle = AssetBundle.LoadFromMemory(world, bundleBytes, BundleFixtures.AssetName, out string? problem);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > MaxAllocatedBytes)
        {
            throw new BundleOracleException($"loading allocated {allocated} bytes");
        }

        if (bundle is null)
        {
            if (string.IsNullOrWhiteSpace(problem)) throw new BundleOracleException("no bundle and no reason");
            return;
        }

        if (problem is not null) throw new BundleOracleException($"a bundle and a reason '{problem}'");
        foreach (BundleAssetInfo asset in bundle.Assets)
        {
            CheckAsset(world, bundle, asset);
        }

        if (world.Log.ExceptionCount != 0) throw new BundleOracleException("an exception reached the engine's error log");
    }

    private static void CheckAsset(World world, AssetBundle bundle, BundleAssetInfo asset)
    {
        switch (asset.Kind)
        {
            case BundleAssetKind.Prefab:
                SceneObject template = bundle.LoadAsset<SceneObject>(asset.Name) ?? throw Missing(asset);
                CheckPrefab(world, template, asset.Name);
                break;
            case BundleAssetKind.Material:
                _ = bundle.LoadAsset<Material>(asset.Name) ?? throw Missing(asset);
                break;
            case BundleAssetKind.Sprite:
                Texture2D texture = bundle.LoadAsset<Texture2D>(asset.Name) ?? throw Missing(asset);
                if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length != texture.Width * texture.Height * 4)
                {
                    throw new BundleOracleException($"sprite '{asset.Name}' is {texture.Width} x {texture.Height} with {texture.Pixels.Length} bytes");
                }

                break;
            default:
                _ = bundle.LoadAsset<AudioClip>(asset.Name) ?? throw Missing(asset);
                break;
        }
    }

    // A prefab as the placement uses it: cloned into the scene, shown for a frame, then destroyed.
    private static void CheckPrefab(World world, SceneObject template, string name)
    {
        foreach (MeshFilter filter in template.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            Mesh mesh = filter.SharedMesh ?? throw new BundleOracleException($"prefab '{name}' has a mesh filter without a mesh");
            CheckMesh(mesh, name);
        }

        world.CreateObject("camera").AddComponent<Camera>();
        SceneObject clone = world.Instantiate(template, null, new Vector3(0f, 0f, 1.5f), Quaternion.Identity);
        clone.SetActive(true);
        world.Frame(1f / 60f);
        clone.Destroy();
        world.Frame(1f / 60f);
    }

    private static void CheckMesh(Mesh mesh, string name)
    {
        int vertices = mesh.VertexCount;
        foreach (Vector3 v in mesh.Vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new BundleOracleException($"prefab '{name}' has a vertex {v}");
        }

        if (mesh.Normals is { } normals && normals.Length != vertices) throw new BundleOracleException($"prefab '{name}' has {normals.Length} normals for {vertices} vertices");
        if (mesh.Uvs is { } uvs && uvs.Length != vertices) throw new BundleOracleException($"prefab '{name}' has {uvs.Length} uvs for {vertices} vertices");
        if (mesh.Topology == MeshTopology.Triangles && mesh.Indices.Length % 3 != 0) throw new BundleOracleException($"prefab '{name}' has {mesh.Indices.Length} triangle indices");
        foreach (int index in mesh.Indices)
        {
            if (index < 0 || index >= vertices) throw new BundleOracleException($"prefab '{name}' has index {index} of {vertices} vertices");
        }
    }

    private static BundleOracleException Missing(BundleAssetInfo asset) => new($"the listed {asset.Kind} '{asset.Name}' is not in the bundle");
}

/// <summary>The loader answered without an exception, but its answer breaks what it promises.</summary>
public sealed class BundleOracleException : Exception
{
    public BundleOracleException(string message)
        : base(message)
    {
    }
}
