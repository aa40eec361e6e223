namespace ARPreview.Engine.Assets;

/// <summary>
/// What a model must have for this reader to take it: the current version of the format, and no required
/// extension the reader does not read. Each refusal says what the model needs and how to get a plain file.
/// An extension that is used but not required is left alone: the model then carries a fallback.
/// </summary>
internal static class GltfExtensions
{
    public const string MeshoptCompression = "EXT_meshopt_compression";
    public const string DracoCompression = "KHR_draco_mesh_compression";
    public const string BasisuTexture = "KHR_texture_basisu";

    /// <summary>The extensions this reader reads, so that a model may require them.</summary>
    public static readonly string[] Readable = ["KHR_mesh_quantization", "KHR_materials_unlit", MeshoptCompression];

    public static BundleFormatException FirstVersion() => new("the model is glTF 1.0, which this reader does not take; convert it to glTF 2.0.");

    /// <summary>Throws the refusal of a model of another version or one that requires an extension the reader does not read.</summary>
    public static void CheckReadable(GltfJson json)
    {
        bool firstVersion = json.Version is { } version ? version.StartsWith("1.", StringComparison.Ordinal) || version == "1" : json.NamedParts is not null;
        if (firstVersion) throw FirstVersion();
        if (json.NamedParts is { } list) throw new BundleFormatException($"The model's {list} is not a list.");
        foreach (string name in json.ExtensionsRequired)
        {
            if (Array.IndexOf(Readable, name) < 0) throw Unread(name);
        }
    }

    public static BundleFormatException Unread(string name) => new(name switch
    {
        DracoCompression => $"the model needs {name} (Draco-compressed meshes), which this reader does not take; "
            + "decode it to a plain file, for example with `gltf-transform copy in.glb out.glb`.",
        BasisuTexture => $"the model needs {name} (KTX2/Basis textures), which this reader does not take; "
            + "export it again with PNG or JPEG textures.",
        _ => $"the model needs the extension {name}, which this reader does not take; export it again without {name}.",
    });
}
