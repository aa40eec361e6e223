using System.Numerics;

namespace ARPreview.Engine.Assets;

// The parts of a glTF 2.0 document that the prefab loader reads (see GltfDocument), every reference already checked.

/// <summary>A buffer view: a range of a buffer, with the stride of interleaved elements (0: tightly packed).</summary>
internal sealed record GltfBufferView(int Index, ArraySegment<byte> Content, int ByteStride);

/// <summary>The sparse part of an accessor: <see cref="Count"/> indices and the values that replace the elements they name.</summary>
internal sealed record GltfSparse(int Count, GltfBufferView IndexView, int IndexOffset, int IndexComponentType, GltfBufferView ValueView, int ValueOffset);

/// <summary>A typed view of elements: <see cref="Type"/> is SCALAR, VEC2, VEC3, ...; <see cref="View"/> is null for all-zero elements.</summary>
internal sealed record GltfAccessor(int Index, GltfBufferView? View, int ByteOffset, int ComponentType, bool Normalized, int Count, string Type, GltfSparse? Sparse)
{
    public const int Byte = 5120;
    public const int UnsignedByte = 5121;
    public const int Short = 5122;
    public const int UnsignedShort = 5123;
    public const int UnsignedInt = 5125;
    public const int Float = 5126;
}

/// <summary>One drawn part of a mesh: vertex attributes by name, optional indices and material, and the primitive mode.</summary>
internal sealed record GltfPrimitive(
    int Index, IReadOnlyDictionary<string, GltfAccessor> Attributes, GltfAccessor? Indices, GltfMaterial? Material, int Mode,
    IReadOnlyList<IReadOnlyDictionary<string, GltfAccessor>> Targets)
{
    public const int Points = 0;
    public const int Triangles = 4;
    public const int TriangleStrip = 5;
    public const int TriangleFan = 6;
}

/// <summary>A mesh: its primitives and the default weights of its morph targets (empty when it gives none).</summary>
internal sealed record GltfMesh(int Index, string? Name, IReadOnlyList<GltfPrimitive> Primitives, float[] Weights);

/// <summary>A skin: its joints and their inverse bind matrices (row-vector form; null for identities).</summary>
internal sealed record GltfSkin(int Index, IReadOnlyList<GltfNode> Joints, GltfAccessor? InverseBindMatrices);

/// <summary>One animated property of a node: its key times, values and interpolation (STEP, LINEAR or CUBICSPLINE).</summary>
internal sealed record GltfChannel(GltfNode Node, string Path, GltfAccessor Input, GltfAccessor Output, string Interpolation)
{
    public const string Translation = "translation";
    public const string Rotation = "rotation";
    public const string Scale = "scale";
    public const string Weights = "weights";
}

/// <summary>An animation: its channels with their samplers resolved (channels the reader does not play are left out).</summary>
internal sealed record GltfAnimation(int Index, string? Name, IReadOnlyList<GltfChannel> Channels);

/// <summary>
/// A material as the loader uses it: the metallic-roughness factors and textures, normal, occlusion and emissive
/// textures, the alpha mode and cutoff, double-sidedness and whether it is unlit. Problems that
/// glTF's defaults stand in for (a texture that does not exist, an unknown alpha mode) are in
/// <see cref="GltfDocument.Warnings"/>, and the field holds its default here.
/// </summary>
internal sealed record GltfMaterial(int Index, string? Name, Vector4 BaseColor, float Metallic, float Roughness, Vector3 Emissive, float EmissiveStrength,
    GltfTextureRef? BaseColorTexture, GltfTextureRef? MetallicRoughnessTexture, GltfTextureRef? NormalTexture, GltfTextureRef? OcclusionTexture, GltfTextureRef? EmissiveTexture,
    string AlphaMode, float AlphaCutoff, bool DoubleSided, bool Unlit)
{
    /// <summary>The texture-coordinate sets the material's textures read.</summary>
    public IEnumerable<int> TexCoordSets()
    {
        foreach (var texture in new[] { BaseColorTexture, MetallicRoughnessTexture, NormalTexture, OcclusionTexture, EmissiveTexture })
        {
            if (texture is not null) yield return texture.TexCoord;
        }
    }
}

/// <summary>A material's use of a texture: the set of texture coordinates, the slot's scale (normal) or strength (occlusion), and the texture transform.</summary>
internal sealed record GltfTextureRef(GltfTexture Texture, int TexCoord, float Scale, Vector2 Offset, float Rotation, Vector2 TransformScale);

/// <summary>A sampler as the glTF codes give it (filters 0 when not given).</summary>
internal sealed record GltfSampler(int MagFilter, int MinFilter, int WrapS, int WrapT)
{
    public static readonly GltfSampler Default = new(0, 0, 10497, 10497);
}

/// <summary>A texture's images in the order of preference: those of image extensions first, then its own source.</summary>
internal sealed record GltfTexture(int Index, IReadOnlyList<GltfImage> Images, GltfSampler Sampler);

/// <summary>An image's encoded bytes (from a buffer view, a data URI or another file of the bundle).</summary>
internal sealed record GltfImage(int Index, string? Name, ArraySegment<byte> Content)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public bool IsPng => Content.Count >= 8 && Content.AsSpan(0, 8).SequenceEqual(PngSignature);

    public bool IsJpeg => Content.Count >= 3 && Content[0] == 0xFF && Content[1] == 0xD8 && Content[2] == 0xFF;
}

/// <summary>A node: its local matrix (row-vector form), optional mesh and children, in the order of the file.</summary>
internal sealed class GltfNode(int index, string? name, Matrix4x4 localMatrix, GltfMesh? mesh)
{
    public int Index { get; } = index;
    public string? Name { get; } = name;
    public Matrix4x4 LocalMatrix { get; } = localMatrix;
    public GltfMesh? Mesh { get; } = mesh;
    public GltfSkin? Skin { get; set; }

    /// <summary>The node's own morph weights, which take the place of its mesh's; null when it gives none.</summary>
    public float[]? Weights { get; init; }
    public List<GltfNode> Children { get; } = [];
    public bool HasParent { get; set; }
}
