/*
 * Turns the bytes of a model into linked objects through one call, Read. ReadGlb splits a binary
 * file into its JSON and its binary chunk, GltfJson.Parse reads the JSON, and Link builds the
 * arrays of parts in turn, resolving each index through Pick in the arrays already built. That
 * makes the order of the steps matter, and references that run both ways are closed in later
 * passes. A bad reference or range throws, while some oddities of materials are noted in Warnings
 * and read as defaults.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using ARPreview.Engine.Assets.Meshopt;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Reads a glTF 2.0 model (binary .glb, or .gltf text) into the parts the prefab loader uses: buffers, views,
/// accessors, meshes, materials, textures, images, nodes and scenes. <see cref="GltfJson"/> reads what the JSON says;
/// every reference between the parts and every range of a buffer is checked here as they are linked, and anything off is a <see cref="BundleFormatException"/>: the loader then reads
/// only checked data. A general-purpose glTF model with its validation costs several times this (see
/// docs/performance.md), and the loader needs none of the rest of it.
/// </summary>
internal sealed class GltfDocument
{
    /// <summary>
    /// Numbers of the GLB container, each compared with four bytes read in little-endian order: the
    /// first opens the file, the other two tell the type of a chunk.
    /// </summary>
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>What the compressed views of one model may decode to, at most.</summary>
    public const long MaxDecompressedBytes = 512L * 1024 * 1024;

    // The stand-in content of a buffer that has no data of its own (see LinkBuffer).
    private static readonly byte[] NoData = [];

    private readonly Func<string, ArraySegment<byte>> _resolve;
    /// <summary>
    /// Summed over the whole model, so that many small compressed views count together against
    /// MaxDecompressedBytes.
    /// </summary>
    private long _decompressedBytes;
    /// <summary>
    /// The first binary chunk, set by ReadGlb before Link runs; null for a text model or a binary
    /// one without such a chunk.
    /// </summary>
    private ArraySegment<byte>? _glbBinary;
    /// <summary>
    /// This array and those below start empty and are replaced by Link. An item's place is its
    /// index in the JSON, the number by which the other parts name it.
    /// </summary>
    private ArraySegment<byte>[] _buffers = [];
    private GltfBufferView[] _views = [];
    private GltfAccessor[] _accessors = [];
    private GltfImage[] _images = [];
    private GltfTexture[] _textures = [];
    private GltfSampler[] _samplers = [];
    private readonly List<string> _warnings = [];
    private GltfMaterial[] _materials = [];
    private GltfMesh[] _meshes = [];
    private GltfNode[] _nodes = [];
    private GltfSkin[] _skins = [];
    private GltfAnimation[] _animations = [];

    private GltfDocument(Func<string, ArraySegment<byte>> resolve) => _resolve = resolve;

    public IReadOnlyList<GltfNode> Nodes => _nodes;
    public IReadOnlyList<GltfAnimation> Animations => _animations;
    public IReadOnlyList<GltfMesh> Meshes => _meshes;
    public IReadOnlyList<GltfMaterial> Materials => _materials;
    public IReadOnlyList<GltfTexture> Textures => _textures;

    /// <summary>The names in the model's "extensionsUsed" and "extensionsRequired".</summary>
    public IReadOnlyList<string> ExtensionsUsed { get; private set; } = [];
    public IReadOnlyList<string> ExtensionsRequired { get; private set; } = [];

    /// <summary>What the reader read as glTF's default instead of what the model says (a missing texture, an unknown alpha mode...).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>The nodes at the top of the default scene (or the first), or, without scenes, the nodes that are no node's child.</summary>
    public IReadOnlyList<GltfNode> Roots { get; private set; } = [];

    /// <summary>
    /// Reads <paramref name="file"/>; <paramref name="resolve"/> gives the bytes of another file the model names (URI
    /// unescaped). The parts refer to the bytes in place: the caller leaves them unchanged while the parts are read.
    /// </summary>
    public static GltfDocument Read(ArraySegment<byte> file, Func<string, ArraySegment<byte>> resolve)
    {
        var document = new GltfDocument(resolve);
        ReadOnlyMemory<byte> json = IsBinary(file) ? document.ReadGlb(file) : file;
        // Resolving buffers and images happens inside this block too, so broken base64 in a data
        // URI ends up in the FormatException case.
        try
        {
            document.Link(GltfJson.Parse(json.Span));
        }
        catch (JsonException e)
        {
            throw new BundleFormatException("The model's JSON cannot be read: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            throw new BundleFormatException("The model's JSON has a value of the wrong kind: " + e.Message);
        }
        catch (FormatException e)
        {
            throw new BundleFormatException("The model's JSON has an unusable number or text: " + e.Message);
        }
        // Handed out only after Link has finished, so a failure leaves no half-linked document
        // with the caller.
        return document;
    }

    /// <summary>
    /// The length comes first because reading four bytes from a shorter span throws. A file without
    /// the number is taken for JSON text.
    /// </summary>
    public static bool IsBinary(ReadOnlySpan<byte> file) => file.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic;

    private ReadOnlyMemory<byte> ReadGlb(ArraySegment<byte> file)
    {
        // The header takes 12 bytes and the start of the first chunk 8, so even an empty chunk
        // needs 20.
        if (file.Count < 20) throw new BundleFormatException("The binary model is shorter than its header.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        if (version == 1) throw GltfExtensions.FirstVersion();
        if (version != 2) throw new BundleFormatException($"The binary model is version {version}, not 2.");
        // The stated length may be smaller than the file; what lies behind it is not read. As
        // length is no more than file.Count, the positions checked against it fit an int and the
        // casts below lose nothing.
        if (length > file.Count || length < 20) throw new BundleFormatException("The binary model's length does not match its file.");
        ReadOnlyMemory<byte>? json = null;
        // A long, so that adding a chunk length near the top of the uint range cannot wrap round
        // and pass the check.
        long at = 12;
        // Fewer than 8 bytes left over cannot begin a chunk and are ignored. A JSON chunk of 40
        // bytes fills 20 to 59, and the next chunk begins at 60. An empty chunk still moves on by
        // 8, so the loop ends.
        while (at + 8 <= length)
        {
            uint chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at + 4));
            long start = at + 8;
            if (start + chunkLength > length) throw new BundleFormatException("A chunk of the binary model runs past its end.");
            // The first chunk has to be the JSON. Of the rest the first binary one is kept;
            // further ones and unknown types are stepped over.
            if (json is null)
            {
                if (type != JsonChunk) throw new BundleFormatException("The binary model does not begin with its JSON.");
                json = file.AsMemory((int)start, (int)chunkLength);
            }
            else if (type == BinChunk && _glbBinary is null)
            {
                _glbBinary = file.Slice((int)start, (int)chunkLength);
            }
            at = start + chunkLength;
        }
        return json ?? throw new BundleFormatException("The binary model has no JSON.");
    }

    private void Link(GltfJson json)
    {
        // Runs before the linking, so no other file has been resolved and no view decoded if it
        // refuses the model.
        GltfExtensions.CheckReadable(json);
        // From here to the nodes, each kind names only kinds linked above it. If one were linked
        // before a kind it names, Pick would look into an empty array and refuse a good model.
        _buffers = Each(json.Buffers, LinkBuffer);
        _views = Each(json.Views, LinkView);
        _accessors = Each(json.Accessors, LinkAccessor);
        _images = Each(json.Images, LinkImage);
        _samplers = Each(json.Samplers, static (item, _) => new GltfSampler(item.MagFilter, item.MinFilter, item.WrapS, item.WrapT));
        _textures = Each(json.Textures, LinkTexture);
        _materials = Each(json.Materials, LinkMaterial);
        _meshes = Each(json.Meshes, LinkMesh);
        _nodes = Each(json.Nodes, LinkNode);
        // A child can stand later in the list than its parent, so children get a pass of their own
        // once the nodes exist. It also sets HasParent, which LinkRoots reads below.
        for (int i = 0; i < _nodes.Length; i++) LinkChildren(json.Nodes[i], _nodes[i]);
        _skins = Each(json.Skins, LinkSkin);
        // Skins name nodes and nodes name skins, so nodes are first made without a skin and get it
        // here.
        for (int i = 0; i < _nodes.Length; i++)
        {
            if (json.Nodes[i].Skin is { } skin) _nodes[i].Skin = Pick(_skins, skin, "skin", "node", i);
        }
        _animations = Each(json.Animations, LinkAnimation);
        Roots = LinkRoots(json);
        ExtensionsUsed = json.ExtensionsUsed;
        ExtensionsRequired = json.ExtensionsRequired;
    }

    /// <summary>
    /// Keeps count and order, so an item's position stays its JSON index. The link function gets
    /// that index for the part and for its messages.
    /// </summary>
    private static TOut[] Each<TIn, TOut>(List<TIn> items, Func<TIn, int, TOut> link)
    {
        var result = new TOut[items.Count];
        for (int i = 0; i < result.Length; i++) result[i] = link(items[i], i);
        return result;
    }

    private ArraySegment<byte> LinkBuffer(GltfJson.Buffer item, int index)
    {
        if (item.ByteLength < 0) throw new BundleFormatException($"Buffer {index} has no length.");
        ArraySegment<byte> data;
        // A URI wins over the binary chunk, which only buffer 0 can take.
        if (item.Uri is { } uri) data = ReadUri(uri);
        else if (index == 0 && _glbBinary is { } binary) data = binary;
        // A buffer without data stands in for what compressed views decode to; any other use of it is refused.
        else return new ArraySegment<byte>(NoData, 0, 0);
        // Surplus data is cut off: a buffer of 10 bytes may lie in a chunk padded to 12.
        if (item.ByteLength > data.Count) throw new BundleFormatException($"Buffer {index} is shorter than it says.");
        return data[..item.ByteLength];
    }

    private ArraySegment<byte> ReadUri(string uri)
    {
        const string dataPrefix = "data:";
        if (uri.StartsWith(dataPrefix, StringComparison.Ordinal))
        {
            int comma = uri.IndexOf(',', StringComparison.Ordinal);
            // The part before the comma has to end in ";base64", as in
            // "data:application/octet-stream;base64,". A data URI with percent-encoded content is
            // refused.
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal)) throw new BundleFormatException("A data URI of the model is not base64.");
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        // Unescaped first, so "my%20mesh.bin" is asked for as "my mesh.bin".
        return _resolve(Uri.UnescapeDataString(uri));
    }

    private GltfBufferView LinkView(GltfJson.View item, int index)
    {
        // A compressed view has to name an existing buffer as well, but that buffer may be without
        // data: the compressed case returns before the test for it.
        var buffer = Pick(_buffers, item.Buffer, "buffer", "buffer view", index);
        // A stride of 0 means that none is given; any other has to lie between 4 and 252.
        if (item.ByteStride != 0 && (item.ByteStride < 4 || item.ByteStride > 252)) throw new BundleFormatException($"Buffer view {index} has a stride of {item.ByteStride}.");
        if (item.Meshopt is { } compressed) return new GltfBufferView(index, Decompressed(item, compressed, index), item.ByteStride);
        if (buffer.Array == NoData) throw new BundleFormatException($"Buffer {item.Buffer} has no data.");
        // Added as a long, because two ints of 2,000,000,000 would wrap to a negative number and
        // pass. A view may end exactly where its buffer does.
        if (item.ByteOffset < 0 || item.ByteLength < 0 || (long)item.ByteOffset + item.ByteLength > buffer.Count) throw new BundleFormatException($"Buffer view {index} lies outside its buffer.");
        return new GltfBufferView(index, buffer.Slice(item.ByteOffset, item.ByteLength), item.ByteStride);
    }

    /// <summary>The decoded content of a view compressed with EXT_meshopt_compression, its layout checked against the view's.</summary>
    private byte[] Decompressed(GltfJson.View view, GltfJson.Compressed compressed, int index)
    {
        // The compressed bytes have a buffer, offset and length of their own, apart from those of
        // the view, and these are what is checked here.
        var source = Pick(_buffers, compressed.Buffer, "buffer", "buffer view (compressed)", index);
        if (source.Array == NoData) throw new BundleFormatException($"Buffer {compressed.Buffer} has no data.");
        if (compressed.ByteOffset < 0 || compressed.ByteLength < 0 || (long)compressed.ByteOffset + compressed.ByteLength > source.Count) throw new BundleFormatException($"The compressed data of buffer view {index} lies outside its buffer.");
        // A count of 0 passes, a stride of 0 does not.
        if (compressed.Mode is not { } mode || compressed.Count < 0 || compressed.ByteStride <= 0) throw new BundleFormatException($"Buffer view {index} has a compression without mode, count or stride.");
        if (view.ByteStride != 0 && view.ByteStride != compressed.ByteStride) throw new BundleFormatException($"Buffer view {index} has a stride of {view.ByteStride} and a compressed stride of {compressed.ByteStride}.");
        // 100 elements of 16 bytes need a view of 1600. The view's length is an int, so the
        // equality also shows that the decoded size fits one.
        long length = (long)compressed.Count * compressed.ByteStride;
        if (view.ByteLength != length) throw new BundleFormatException($"Buffer view {index} is {view.ByteLength} bytes long, not the {length} its compressed elements decode to.");
        // Counted before the decoding, so a model over the limit is stopped before this view is
        // decoded.
        _decompressedBytes += length;
        if (_decompressedBytes > MaxDecompressedBytes) throw new BundleFormatException($"The model's compressed views decode to more than {MaxDecompressedBytes} bytes.");
        try
        {
            return MeshoptDecoder.Decode(source.AsSpan(compressed.ByteOffset, compressed.ByteLength), compressed.Count, compressed.ByteStride, mode, compressed.Filter ?? MeshoptFilters.None);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"Buffer view {index} cannot be decompressed ({GltfExtensions.MeshoptCompression}): {e.Message}.");
        }
    }

    private GltfAccessor LinkAccessor(GltfJson.Accessor item, int index)
    {
        // Null when no view is named, which glTF allows: the elements are then zeros except where
        // sparse values replace them.
        GltfBufferView? view = item.BufferView is { } at ? Pick(_views, at, "buffer view", "accessor", index) : null;
        if (item.Count < 0) throw new BundleFormatException($"Accessor {index} has no count.");
        string type = item.Type ?? throw new BundleFormatException($"Accessor {index} has no type.");
        GltfSparse? sparse = null;
        if (item.Sparse is { } s)
        {
            sparse = new GltfSparse(
                s.Count,
                Pick(_views, s.IndexView, "buffer view", "accessor (sparse indices)", index), s.IndexOffset, s.IndexComponentType,
                Pick(_views, s.ValueView, "buffer view", "accessor (sparse values)", index), s.ValueOffset);
            // No more elements can be replaced than the accessor has.
            if (sparse.Count < 0 || sparse.Count > item.Count) throw new BundleFormatException($"Accessor {index} has a sparse count out of range.");
        }
        // Offset and component type go in as given. This method checks the references, the counts
        // and that a type is there, not whether the elements fit their view.
        return new GltfAccessor(index, view, item.ByteOffset, item.ComponentType, item.Normalized, item.Count, type, sparse);
    }

    private GltfImage LinkImage(GltfJson.Image item, int index)
    {
        ArraySegment<byte> content;
        // A URI wins when both are given. The content stays as it is stored, not decoded here.
        if (item.Uri is { } uri) content = ReadUri(uri);
        else if (item.BufferView is { } view) content = Pick(_views, view, "buffer view", "image", index).Content;
        else throw new BundleFormatException($"Image {index} has no data.");
        return new GltfImage(index, item.Name, content);
    }

    private GltfTexture LinkTexture(GltfJson.Texture item, int index)
    {
        var images = new List<GltfImage>(1);
        // Images named by extensions come before the plain one: an extension source 3 and a source
        // 1 give the list 3, 1. With neither, the list stays empty and the texture is still made.
        if (item.ExtensionSources is { } sources)
        {
            foreach (int? source in sources)
            {
                if (source is { } at) images.Add(Pick(_images, at, "image", "texture", index));
            }
        }
        if (item.Source is { } own) images.Add(Pick(_images, own, "image", "texture", index));
        return new GltfTexture(index, images, item.Sampler is { } sampler ? Pick(_samplers, sampler, "sampler", "texture", index) : GltfSampler.Default);
    }

    private GltfMaterial LinkMaterial(GltfJson.Material item, int index)
    {
        // A missing mode is read as OPAQUE without a warning, an unknown one with it, so the
        // material only ever gets one of the three texts.
        string alphaMode = item.AlphaMode ?? "OPAQUE";
        if (alphaMode is not ("OPAQUE" or "MASK" or "BLEND"))
        {
            _warnings.Add($"material {index} has the unknown alpha mode \"{alphaMode}\" (read as OPAQUE)");
            alphaMode = "OPAQUE";
        }
        return new GltfMaterial(index, item.Name, item.BaseColor, item.Metallic, item.Roughness, item.Emissive, item.EmissiveStrength,
            LinkTextureRef(item.BaseColorTexture, index, "base colour"), LinkTextureRef(item.MetallicRoughnessTexture, index, "metallic-roughness"),
            LinkTextureRef(item.NormalTexture, index, "normal"), LinkTextureRef(item.OcclusionTexture, index, "occlusion"),
            LinkTextureRef(item.EmissiveTexture, index, "emissive"), alphaMode, item.AlphaCutoff, item.DoubleSided, item.Unlit);
    }

    /// <summary>A material's texture reference; a texture that does not exist is none (with a warning), as if the material named none.</summary>
    private GltfTextureRef? LinkTextureRef(GltfJson.TextureRef? item, int material, string slot)
    {
        if (item is null) return null;
        // As a uint a negative index becomes a very large number, so one comparison covers both
        // ends. Unlike Pick, this does not fail the model.
        if ((uint)item.Index >= (uint)_textures.Length)
        {
            _warnings.Add($"material {material} names the {slot} texture {item.Index}, which does not exist (read without it)");
            return null;
        }
        // The texture transform may name its own set of coordinates, which then replaces the
        // reference's. Only sets 0 and 1 get through the check below.
        int texCoord = item.TransformTexCoord ?? item.TexCoord;
        if (texCoord is < 0 or > 1)
        {
            _warnings.Add($"material {material} reads its {slot} texture with texture coordinates {texCoord}, which are not read (read with 0)");
            texCoord = 0;
        }
        return new GltfTextureRef(_textures[item.Index], texCoord, item.Scale, item.Offset, item.Rotation, item.TransformScale);
    }

    /// <summary>Adds a warning of what the loader read as a default.</summary>
    public void Warn(string text) => _warnings.Add(text);

    private GltfMesh LinkMesh(GltfJson.Mesh item, int index)
    {
        // An empty list passes and gives a mesh without primitives; only a missing one is refused.
        if (item.Primitives is not { } list) throw new BundleFormatException($"Mesh {index} has no primitives.");
        var primitives = new List<GltfPrimitive>(list.Count);
        foreach (var primitive in list)
        {
            var byName = new Dictionary<string, GltfAccessor>(primitive.Attributes.Count, StringComparer.Ordinal);
            foreach (var (name, accessor) in primitive.Attributes) byName[name] = Pick(_accessors, accessor, "accessor", "mesh", index);
            var indices = primitive.Indices is { } i ? Pick(_accessors, i, "accessor", "mesh", index) : null;
            var material = primitive.Material is { } m ? Pick(_materials, m, "material", "mesh", index) : null;
            // Empty, not null, for a primitive without morph targets, so GltfAnimator can go by
            // the count alone.
            var targets = new List<IReadOnlyDictionary<string, GltfAccessor>>(primitive.Targets?.Count ?? 0);
            foreach (var target in primitive.Targets ?? [])
            {
                var displacements = new Dictionary<string, GltfAccessor>(target.Count, StringComparer.Ordinal);
                foreach (var (name, accessor) in target) displacements[name] = Pick(_accessors, accessor, "accessor", "mesh (morph target)", index);
                targets.Add(displacements);
            }
            // The count before the addition is the primitive's own index, 0 for the first. With
            // the mesh's index it makes the key of the caches in GltfAnimator.
            primitives.Add(new GltfPrimitive(primitives.Count, byName, indices, material, primitive.Mode, targets));
        }
        // Empty when the mesh gives none, whereas a node without weights has null: that is how
        // GltfAnimator sees that it has to fall back on the mesh's.
        float[] weights = item.Weights.Present ? Usable(item.Weights, "weights of mesh", index, -1) : [];
        return new GltfMesh(index, item.Name, primitives, weights);
    }

    private GltfNode LinkNode(GltfJson.Node item, int index)
    {
        var mesh = item.Mesh is { } at ? Pick(_meshes, at, "mesh", "node", index) : null;
        Matrix4x4 local;
        // A matrix wins over separate translation, rotation and scale. Its numbers come column by
        // column; filled in row by row they give the row-vector form, with the translation in
        // m[12] to m[14].
        if (item.Matrix.Present)
        {
            var m = Usable(item.Matrix, "matrix of node", index, 16);
            local = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        }
        else
        {
            // A part that is not given takes its neutral value: no movement, the identity
            // rotation, a scale of 1.
            var t = item.Translation.Present ? Usable(item.Translation, "translation of node", index, 3) : [0f, 0f, 0f];
            var r = item.Rotation.Present ? Usable(item.Rotation, "rotation of node", index, 4) : [0f, 0f, 0f, 1f];
            var s = item.Scale.Present ? Usable(item.Scale, "scale of node", index, 3) : [1f, 1f, 1f];
            // Scale, then rotate (the quaternion as given), then translate: the loader decomposes this matrix again.
            local = Matrix4x4.CreateScale(s[0], s[1], s[2]) * Matrix4x4.CreateFromQuaternion(new Quaternion(r[0], r[1], r[2], r[3])) * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
        }
        float[]? weights = item.Weights.Present ? Usable(item.Weights, "weights of node", index, -1) : null;
        return new GltfNode(index, item.Name, local, mesh) { Weights = weights };
    }

    private GltfSkin LinkSkin(GltfJson.Skin item, int index)
    {
        var joints = item.Joints;
        // A skin without joints is refused too, so a linked skin has at least one.
        if (!joints.Present || joints.NotAList || joints.NotAnIndex || joints.Items.Count == 0) throw new BundleFormatException($"Skin {index} has no usable list of joints.");
        var nodes = new GltfNode[joints.Items.Count];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = Pick(_nodes, joints.Items[i], "node", "skin", index);
        var matrices = item.InverseBindMatrices is { } at ? Pick(_accessors, at, "accessor", "skin", index) : null;
        // Surplus matrices are allowed. With fewer, GltfAnimator.InverseBindMatrices would read
        // past the end, as it takes one for each joint.
        if (matrices is not null && (matrices.Type != "MAT4" || matrices.Count < nodes.Length)) throw new BundleFormatException($"Skin {index} has fewer inverse bind matrices than joints.");
        return new GltfSkin(index, nodes, matrices);
    }

    private GltfAnimation LinkAnimation(GltfJson.Animation item, int index)
    {
        var channels = new List<GltfChannel>(item.Channels.Count);
        // A channel's sampler index counts within its own animation, not over the model.
        var samplers = item.Samplers.ToArray();
        foreach (var channel in item.Channels)
        {
            // A channel without a node, or of a property the reader does not animate, is left out.
            if (channel.Node is not { } node || channel.Path is not (GltfChannel.Translation or GltfChannel.Rotation or GltfChannel.Scale or GltfChannel.Weights)) continue;
            // Looked up only for channels that are kept, so a bad sampler index in one left out
            // does no harm.
            var sampler = Pick(samplers, channel.Sampler, "sampler", "animation", index);
            string interpolation = sampler.Interpolation ?? "LINEAR";
            // GltfAnimator.Channel relies on this and on the test of the path above: its fallback
            // cases stand for linear interpolation and for weights.
            if (interpolation is not ("LINEAR" or "STEP" or "CUBICSPLINE")) throw new BundleFormatException($"Animation {index} has an unknown interpolation \"{interpolation}\".");
            channels.Add(new GltfChannel(
                Pick(_nodes, node, "node", "animation", index), channel.Path,
                Pick(_accessors, sampler.Input, "accessor", "animation", index), Pick(_accessors, sampler.Output, "accessor", "animation", index), interpolation));
        }
        return new GltfAnimation(index, item.Name, channels);
    }

    /// <summary>
    /// The count goes only into the text of the failure, with -1 where no fixed number is expected;
    /// numbers.Usable alone decides.
    /// </summary>
    private static float[] Usable(GltfJson.Numbers numbers, string what, int ownerIndex, int count) =>
        numbers.Usable ? numbers.Values : throw GltfJson.NotNumbers(what, ownerIndex, count);

    private void LinkChildren(GltfJson.Node item, GltfNode node)
    {
        var children = item.Children;
        // A node without children is ordinary and stays a leaf; a list that is there has to be
        // well formed.
        if (!children.Present) return;
        if (children.NotAList) throw new BundleFormatException($"Node {node.Index}'s children are not a list.");
        if (children.NotAnIndex) throw new BundleFormatException($"Node {node.Index} names a child that is no index.");
        foreach (int at in children.Items)
        {
            var childNode = Pick(_nodes, at, "node", "node", node.Index);
            childNode.HasParent = true;
            node.Children.Add(childNode);
        }
    }

    private GltfNode[] LinkRoots(GltfJson json)
    {
        if (json.Scenes is { Count: > 0 } scenes)
        {
            // Without a choice of its own the model shows its first scene.
            int at = json.ShownScene ?? 0;
            if (at < 0 || at >= scenes.Count) throw new BundleFormatException($"The model's scene {at} does not exist.");
            var scene = scenes[at];
            var nodes = scene.Nodes;
            // A scene without nodes shows nothing; it does not fall back on the nodes without a
            // parent.
            if (!scene.IsObject || !nodes.Present) return [];
            if (nodes.NotAList) throw new BundleFormatException("The model's scene nodes are not a list.");
            if (nodes.NotAnIndex) throw new BundleFormatException("The model's scene names a node that is no index.");
            var result = new GltfNode[nodes.Items.Count];
            for (int i = 0; i < result.Length; i++) result[i] = Pick(_nodes, nodes.Items[i], "node", "scene", at);
            return result;
        }
        // Naming a scene in a model that has none is an error, not a reason to fall back.
        if (json.ShownScene is { } chosen) throw new BundleFormatException($"The model's scene {chosen} does not exist.");
        // If node 0 holds 1 and 2, and 3 stands alone, the roots are 0 and 3. This needs
        // HasParent, so LinkChildren has to have run for every node.
        return [.. _nodes.Where(static n => !n.HasParent)];
    }

    // The texts of failures are made only when something fails: reading a model makes no garbage for them.
    private static T Pick<T>(T[] items, int index, string what, string owner, int ownerIndex) =>
        (uint)index < (uint)items.Length ? items[index] : throw new BundleFormatException($"The {owner} {ownerIndex} names {what} {index}, which does not exist.");
}
