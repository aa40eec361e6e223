/*
 * Writes one text file in which two loads of the same models can be compared line by line. Run
 * loads each sample bundle into one world and hands its prefab to Write, which goes down the
 * object tree depth first, indenting by one space a level. Poses are written as raw bits and
 * arrays as short hashes, so differences that rounded decimals would hide still show.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Bench;

/// <summary>For the probe: every sample bundle's prefab written out in full (objects, poses, meshes, materials), to compare two loaders.</summary>
public static class ModelDump
{
    public static int Run(string path)
    {
        var world = new World(540, 960);
        var text = new StringBuilder();
        foreach (string model in BenchAssets.SampleModels)
        {
            // A bundle or prefab that comes back null gives a "none" line, and the run goes on to
            // the next model.
            var prefab = AssetBundle.LoadFromFile(world, BenchAssets.BundleOf(model))?.LoadAsset<SceneObject>(model);
            text.AppendLine(CultureInfo.InvariantCulture, $"model {model} {(prefab is null ? "none" : "")}");
            if (prefab is not null) Write(prefab, 0, text);
        }
        File.WriteAllText(path, text.ToString());
        return 0;
    }

    private static void Write(SceneObject obj, int depth, StringBuilder text)
    {
        var t = obj.Transform;
        text.AppendLine(CultureInfo.InvariantCulture, $"{new string(' ', depth)}{obj.Name} p{Bits(t.LocalPosition)} r{Bits(t.LocalRotation)} s{Bits(t.LocalScale)}");
        if (obj.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"{new string(' ', depth)} mesh {mesh.Name} {mesh.Topology} v{Hash(mesh.Vertices)} n{Hash(mesh.Normals)} uv{Hash(mesh.Uvs)} i{Hash(mesh.Indices)} c{mesh.VertexCount}/{mesh.Indices.Length}");
        }
        if (obj.GetComponent<MeshRenderer>()?.SharedMaterial is { } material)
        {
            // With no texture, or one that is not a Texture2D, the name and size stay blank and
            // the hash is "-".
            var texture = material.MainTexture as Texture2D;
            text.AppendLine(CultureInfo.InvariantCulture, $"{new string(' ', depth)} material {material.Name} {material.Shader} {material.Color} {material.DoubleSided} tex {texture?.Name} {texture?.Width}x{texture?.Height} {Hash(texture?.Pixels)}");
        }
        foreach (var child in t.Children) Write(child.SceneObject, depth + 1, text);
    }

    /// <summary>
    /// Hex of the value's bytes in memory order: on a little-endian machine 1.0f gives 0000803F,
    /// and 0 and -0 differ.
    /// </summary>
    private static string Bits<T>(T value) where T : struct => Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    /// <summary>
    /// The first 16 hex digits are 8 bytes of the SHA-256. A null array gives "-", while an empty
    /// one gets a hash, so the two stay distinct.
    /// </summary>
    private static string Hash<T>(T[]? values) where T : struct =>
        values is null ? "-" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan())))[..16];
}
