/*
 * Builds a ModelReport by loading a model the way the app would and then measuring the result. The
 * path overload of Inspect turns read and format errors into BundlePackException, while
 * InspectFile picks the source: the prefab inside a bundle, or a loose model with its neighbouring
 * files. Both routes meet in the internal Inspect, which takes the model's bytes and a resolver
 * for the files it names. That method measures meshes, bounds and animations on the loaded
 * template, and reads materials, textures and extensions from the parsed document. Warnings gather
 * in one list that Textures also appends to, so their order follows the order of the checks.
 */
using System.Buffers.Binary;
using System.Numerics;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Reads a model file (.glb, .gltf with the files it names beside it) or the prefab of a bundle as the loader would
/// place it, and reports what is in it. A model the loader refuses, or a file that cannot be read, is a
/// <see cref="BundlePackException"/> with the reason.
/// </summary>
public static class ModelInspector
{
    /// <summary>Wider than this, a model was likely authored in centimetres.</summary>
    public const float LargestLikelyMetres = 20f;

    /// <summary>Smaller than this, a model was likely authored in kilometres (or is nearly empty).</summary>
    public const float SmallestLikelyMetres = 0.01f;

    public static ModelReport Inspect(string path)
    {
        // Only the listed exception types become a BundlePackException, with just their message
        // kept; others pass through unchanged.
        try
        {
            return InspectFile(path);
        }
        catch (Exception e) when (e is BundleFormatException or InvalidDataException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new BundlePackException(e.Message);
        }
    }

    private static ModelReport InspectFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        if (string.Equals(Path.GetExtension(path), AssetBundle.FileExtension, StringComparison.OrdinalIgnoreCase))
        {
            // The archive stays open until the inner Inspect returns, because the resolver reads
            // further entries from it on demand.
            using var archive = BundleArchive.Open(path);
            var manifest = BundleManifest.Parse(archive.Read(BundleManifest.EntryName, AssetBundle.MaxManifestBytes));
            // The first prefab in manifest order is the one reported; later ones are ignored.
            var prefab = manifest.FirstOrDefault(static a => a.Kind == BundleAssetKind.Prefab);
            if (prefab.File is null) throw new BundleFormatException($"{path}: the bundle holds no model.");
            return Inspect(prefab.Name, archive.ReadInPlace(prefab.File), file => archive.ReadInPlace(file), prefab.Animation);
        }
        var (model, files) = BundlePacker.ReadModel(path);
        // FileNotFoundException is an IOException, so a missing neighbour file also reaches the
        // caller of the public Inspect as a BundlePackException.
        return Inspect(name, model, file => files.TryGetValue(file, out var bytes) ? bytes : throw new FileNotFoundException($"The model names '{file}', which is not beside it."), null);
    }

    internal static ModelReport Inspect(string name, ArraySegment<byte> model, Func<string, ArraySegment<byte>> resolve, string? animation)
    {
        // Loads into a World made only for this call, so inspecting adds nothing to a running
        // scene. Loose files pass a null animation.
        var template = GltfPrefabLoader.Load(new World(1, 1), model, name, resolve, new LoadBudget(), animation);
        // Read twice, as the loader checked it: the document gives what the template no longer shows.
        var document = GltfPrefabLoader.Parse(model, resolve);
        var warnings = new List<string>();

        int meshes = 0, triangles = 0, vertices = 0;
        // Counts per filter, not per distinct mesh: a mesh of 100 vertices shared by two filters
        // adds 2 meshes and 200 vertices. Lines and points add vertices but no triangles.
        foreach (var filter in template.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { } mesh) continue;
            meshes++;
            vertices += mesh.VertexCount;
            if (mesh.Topology == MeshTopology.Triangles) triangles += mesh.Indices.Length / 3;
        }
        var (min, max) = Bounds(template);
        var size = max - min;
        // The longest side on any axis is judged, though the text says "wide": 25 gives "25 m
        // wide" and 0.004 gives "4 mm wide". Exactly 20 or 0.01 gives no warning, and a model
        // without geometry has size zero and so gets the second one.
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (largest > LargestLikelyMetres) warnings.Add($"authored in centimetres? {largest:0.#} m wide");
        else if (largest < SmallestLikelyMetres) warnings.Add($"authored in kilometres? {largest * 1000:0.###} mm wide");
        // Line and point primitives are left out. The two checks below are independent, so a model
        // mixing both kinds gets both warnings, each once however many primitives match.
        var withoutNormals = document.Meshes.SelectMany(static m => m.Primitives)
            .Where(static p => p.Mode is GltfPrimitive.Triangles or GltfPrimitive.TriangleStrip or GltfPrimitive.TriangleFan && !p.Attributes.ContainsKey("NORMAL")).ToList();
        if (withoutNormals.Any(GltfPrefabLoader.MakesFlatNormals)) warnings.Add("no normals: flat normals are made");
        if (withoutNormals.Any(static p => !GltfPrefabLoader.MakesFlatNormals(p))) warnings.Add("no normals on a skinned or morphed mesh: smooth normals are made");

        var textures = Textures(document, warnings);
        var player = template.GetComponent<AnimationPlayer>();
        var animations = player?.Clips.Select(static c => new ModelReport.AnimationInfo(c.Name, c.Length)).ToList() ?? [];
        foreach (string extension in document.ExtensionsUsed)
        {
            // Required extensions are skipped because the warning promises a fallback, which glTF
            // offers only for optional ones.
            if (!document.ExtensionsRequired.Contains(extension) && Array.IndexOf(GltfExtensions.Readable, extension) < 0)
            {
                warnings.Add($"{extension} is used but not read: its fallback is shown");
            }
        }
        return new ModelReport(name, meshes, triangles, vertices, Materials(document), textures, animations,
            document.ExtensionsUsed, document.ExtensionsRequired, min, max, warnings);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject template)
    {
        // An animated model reports the bounds its player holds; the mesh walk below serves only
        // models without a player.
        if (template.GetComponent<AnimationPlayer>() is { } player) return (player.BoundsMin, player.BoundsMax);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var filter in template.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { VertexCount: > 0 } mesh) continue;
            // System.Numerics applies the left matrix first: mesh space to world, then world to
            // the template root's space.
            var toRoot = filter.Transform.LocalToWorldMatrix * template.Transform.WorldToLocalMatrix;
            var (lo, hi) = mesh.Bounds;
            // Each bit of the corner number picks low or high on one axis: 5 (binary 101) is high
            // X, low Y, high Z. All eight are needed, since a rotation can make any of them the
            // extreme.
            for (int corner = 0; corner < 8; corner++)
            {
                var p = Vector3.Transform(new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z), toRoot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        // With no vertices found, min is still infinite; zeros keep infinities out of the size and
        // the report.
        return float.IsFinite(min.X) ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    private static List<ModelReport.MaterialInfo> Materials(GltfDocument document) =>
        [.. document.Materials.Select(static m =>
        {
            // An opaque, single-sided material without a base colour texture gets an empty feature
            // list. Unnamed ones are called by index, such as "material2".
            var features = new List<string>();
            if (m.BaseColorTexture is not null) features.Add("base colour texture");
            if (m.AlphaMode == "BLEND") features.Add("blend");
            if (m.AlphaMode == "MASK") features.Add("mask");
            if (m.DoubleSided) features.Add("double-sided");
            if (m.Unlit) features.Add("unlit");
            return new ModelReport.MaterialInfo(m.Name ?? $"material{m.Index}", features);
        })];

    private static List<ModelReport.TextureInfo> Textures(GltfDocument document, List<string> warnings)
    {
        var result = new List<ModelReport.TextureInfo>(document.Textures.Count);
        foreach (var texture in document.Textures)
        {
            // The image the loader draws: the first PNG or JPEG, else the first of any format.
            var image = texture.Images.FirstOrDefault(static i => i.IsPng || i.IsJpeg) ?? texture.Images.FirstOrDefault();
            if (image is null || !(image.IsPng || image.IsJpeg)) warnings.Add($"texture {texture.Index} has no PNG or JPEG image: it is drawn without it");
            if (image is null)
            {
                // Keeps one entry per texture even without an image.
                result.Add(new ModelReport.TextureInfo(texture.Index, "none", 0, 0));
                continue;
            }
            var (width, height) = ImageSize(image.Content);
            result.Add(new ModelReport.TextureInfo(texture.Index, FormatOf(image), width, height));
        }
        return result;
    }

    private static string FormatOf(GltfImage image)
    {
        var bytes = image.Content.AsSpan();
        if (image.IsPng) return "PNG";
        if (image.IsJpeg) return "JPEG";
        // The KTX2 signature starts with a non-ASCII byte, so the comparison begins at byte 1. For
        // WebP, bytes 4 to 7 hold the RIFF size and are skipped.
        if (bytes.Length >= 12 && bytes[1..7].SequenceEqual("KTX 20"u8)) return "KTX2";
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8)) return "WebP";
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("DDS "u8)) return "DDS";
        return "unknown";
    }

    /// <summary>The width and height in an image's header (PNG or JPEG); zeros for other formats or a header too short.</summary>
    internal static (int Width, int Height) ImageSize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 24 && bytes[0] == 0x89 && bytes[1] == 0x50)
        {
            // PNG's 8-byte signature and the 8-byte length and type of its first chunk put the
            // width at 16 and the height at 20. The cap stops values above int.MaxValue from
            // turning negative in the cast.
            return ((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), int.MaxValue), (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]), int.MaxValue));
        }
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8) return (0, 0);
        // Walks the JPEG segments from just after the two-byte start marker until a frame header
        // turns up.
        int at = 2;
        while (at + 4 <= bytes.Length && bytes[at] == 0xFF)
        {
            byte marker = bytes[at + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            // Start-of-frame markers (all but DHT C4, JPG C8 and DAC CC) carry the height and width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > bytes.Length) return (0, 0);
                // After marker, length and one precision byte, the frame stores height at +5
                // before width at +7, so the reads are swapped to return width first.
                return (BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]));
            }
            if (length < 2) return (0, 0);
            // The length counts its own two bytes but not the marker's: a segment at 2 with length
            // 16 leads to the next at 20.
            at += 2 + length;
        }
        return (0, 0);
    }
}
