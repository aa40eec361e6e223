/*
 * Turns the JSON text of a glTF model into flat lists of plain objects, leaving the references
 * between them as numbers. Parse is the way in: it walks the top-level properties once and hands
 * the known ones to reader methods, which fill one object each and pass nested values on to
 * smaller readers. They share one Utf8JsonReader, passed by reference, under a fixed protocol: a
 * property's reader is called on the property name and stops on the last token of its value, while
 * an item's reader is called on the item's first token. A method that reads one token too many or
 * too few upsets what is read after it. Unusable input is either thrown at once as a
 * BundleFormatException or kept as a null, a default or a flag for later code to judge.
 */
using System.Numerics;
using System.Text.Json;

namespace ARPreview.Engine.Assets;

/// <summary>
/// What the JSON of a glTF 2.0 model says about the parts the prefab loader uses, read in one forward pass: the
/// references between parts are still plain indices here (<see cref="GltfDocument"/> checks and links them), and
/// everything else in the file is skipped unread. A value of the wrong kind is a <see cref="BundleFormatException"/>
/// where the loader needs it, and ignored where it can do without (a name that is no text, say).
/// <para>
/// The JSON is a large share of a small model's load, so it is read by one pass of the forward-only reader: no
/// document tree is built and no property name is looked up in one (docs/performance.md).
/// </para>
/// </summary>
internal sealed class GltfJson
{
    /// <summary>
    /// 1,048,576 entries, a bound on how far a file can make these lists grow. What happens past it
    /// depends on the reader: List and ReadTargets throw, ReadNames drops the further names, and
    /// ReadNumbers marks a list of free length unusable.
    /// </summary>
    public const int MaxItems = 1 << 20;
    /// <summary>
    /// Stands for "not given" in fields where 0 is a real value, such as the index of the first
    /// item or an empty length. Int lets negative numbers through, so a -1 written in the file
    /// looks the same as an absent property.
    /// </summary>
    private const int NoIndex = -1;

    /// <summary>
    /// The depth limit also holds inside values that are skipped, because Skip still reads their
    /// tokens: nesting deeper than 64 ends the parse with a JsonException wherever it occurs.
    /// </summary>
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 64 };

    /// <summary>Texture extensions that give an image of another format, in the order of preference.</summary>
    public static readonly string[] ImageExtensions = ["KHR_texture_basisu", "EXT_texture_webp", "EXT_texture_avif", "MSFT_texture_dds"];

    /// <summary>
    /// The part lists start empty, so an absent property reads as no items. An item's position is
    /// the index that other parts refer to it by, which is why List throws on a bad item instead of
    /// leaving it out: dropping one would shift the references to all later ones.
    /// </summary>
    public List<Buffer> Buffers { get; private set; } = [];
    public List<View> Views { get; private set; } = [];
    public List<Accessor> Accessors { get; private set; } = [];
    public List<Image> Images { get; private set; } = [];
    public List<Texture> Textures { get; private set; } = [];
    public List<ImageSampler> Samplers { get; private set; } = [];
    public List<Material> Materials { get; private set; } = [];
    public List<Mesh> Meshes { get; private set; } = [];
    public List<Node> Nodes { get; private set; } = [];
    public List<Skin> Skins { get; private set; } = [];
    public List<Animation> Animations { get; private set; } = [];

    /// <summary>The "scenes" list; null when the model has none (or it is no list).</summary>
    public List<Scene>? Scenes { get; private set; }

    /// <summary>The "scene" to show; null when the model names none.</summary>
    public int? ShownScene { get; private set; }

    /// <summary>The "asset" "version" text; null when the model gives none.</summary>
    public string? Version { get; private set; }

    /// <summary>The names in "extensionsUsed" and "extensionsRequired" (entries that are no text left out).</summary>
    public List<string> ExtensionsUsed { get; private set; } = [];
    public List<string> ExtensionsRequired { get; private set; } = [];

    /// <summary>The first top-level list of parts that was an object keyed by names, as in the first version of the format; null when none was.</summary>
    public string? NamedParts { get; private set; }

    /// <summary>
    /// ByteLength stays -1 when the file gives none, so a missing length can be told from a length
    /// of zero. Uri is null both when it is absent and when it is no text.
    /// </summary>
    public sealed class Buffer
    {
        public int ByteLength = NoIndex;
        public string? Uri;
    }

    /// <summary>
    /// Buffer and ByteLength start at -1 so that their absence shows. ByteOffset and ByteStride
    /// start at 0, so an absent one reads the same as a written 0.
    /// </summary>
    public sealed class View
    {
        public int Buffer = NoIndex, ByteOffset, ByteLength = NoIndex, ByteStride;

        /// <summary>The view's EXT_meshopt_compression object; null when it has none.</summary>
        public Compressed? Meshopt;
    }

    /// <summary>Where a compressed view's data lies and how it decodes: <see cref="Count"/> elements of <see cref="ByteStride"/> bytes.</summary>
    public sealed class Compressed
    {
        /// <summary>
        /// The stride starts at -1 here, unlike the view's own, because decoding cannot do without
        /// it and a missing one must not pass for 0. Mode and Filter are kept as written; an
        /// unknown text is not refused during reading.
        /// </summary>
        public int Buffer = NoIndex, ByteOffset, ByteLength = NoIndex, ByteStride = NoIndex, Count = NoIndex;
        public string? Mode, Filter;
    }

    /// <summary>
    /// BufferView is nullable because 0 is the first view and an accessor may have no view at all.
    /// ComponentType 0 and a null Type mean not given; neither is compared with the known codes
    /// here.
    /// </summary>
    public sealed class Accessor
    {
        public int? BufferView;
        public int ByteOffset, ComponentType, Count = NoIndex;
        public bool Normalized;
        public string? Type;
        public Sparse? Sparse;
    }

    /// <summary>
    /// An object of this class comes out of ReadSparse only if both its "indices" and its "values"
    /// were objects. Their fields may still be missing, so Count and both views can be -1 here.
    /// </summary>
    public sealed class Sparse
    {
        public int Count = NoIndex;
        public int IndexView = NoIndex, IndexOffset, IndexComponentType;
        public int ValueView = NoIndex, ValueOffset;
    }

    /// <summary>
    /// The picture is given by Uri or by BufferView. Reading does not insist on exactly one, so
    /// both may be set, or neither.
    /// </summary>
    public sealed class Image
    {
        public string? Uri, Name;
        public int? BufferView;
    }

    /// <summary>
    /// Source and the extension sources are kept side by side; which of them to use is not decided
    /// during reading. ExtensionSources is null for a texture with none of the known extensions.
    /// </summary>
    public sealed class Texture
    {
        public int? Source, Sampler;

        /// <summary>The source of each of <see cref="ImageExtensions"/> the texture has, by the same position.</summary>
        public int?[]? ExtensionSources;
    }

    /// <summary>A sampler's filters and wraps as the glTF codes (0: not given).</summary>
    public sealed class ImageSampler
    {
        /// <summary>
        /// The wraps start at the code 10497, so an absent wrap reads the same as a written 10497.
        /// It is the filters that stay 0 when absent.
        /// </summary>
        public int MagFilter, MinFilter, WrapS = 10497, WrapT = 10497;
    }

    /// <summary>A material's reference to a texture: index, texture-coordinate set, the slot's scale or strength, and its texture transform.</summary>
    public sealed class TextureRef
    {
        /// <summary>
        /// The defaults form a transform that changes nothing: no offset, a scale of one and no
        /// rotation, so a reference without the extension needs no special case. Scale holds the
        /// slot's "scale" or "strength". TransformTexCoord is kept apart from TexCoord and is null
        /// when the transform names no set, so later code can tell whether it overrides the slot's.
        /// </summary>
        public int Index = NoIndex, TexCoord;
        public float Scale = 1f;
        public Vector2 Offset, TransformScale = Vector2.One;
        public float Rotation;
        public int? TransformTexCoord;
    }

    /// <summary>
    /// The starting values are what a property means when the file leaves it out, since
    /// ReadMaterial writes just the fields it meets. Changing one changes the look of models that
    /// rely on the default.
    /// </summary>
    public sealed class Material
    {
        public string? Name, AlphaMode;
        public Vector4 BaseColor = Vector4.One;
        public float Metallic = 1f, Roughness = 1f, AlphaCutoff = 0.5f, EmissiveStrength = 1f;
        public Vector3 Emissive;
        public bool DoubleSided, Unlit;
        public TextureRef? BaseColorTexture, MetallicRoughnessTexture, NormalTexture, OcclusionTexture, EmissiveTexture;
    }

    /// <summary>
    /// Primitives is null when the mesh has no such property and an empty list when the file writes
    /// an empty one. Weights.Present tells in the same way whether weights were written.
    /// </summary>
    public sealed class Mesh
    {
        public string? Name;
        public Numbers Weights;
        public List<Primitive>? Primitives;
    }

    /// <summary>
    /// Attributes are pairs in file order, not a dictionary, so a name written twice appears twice
    /// and whoever looks one up has to choose.
    /// </summary>
    public sealed class Primitive
    {
        public readonly List<KeyValuePair<string, int>> Attributes = [];

        /// <summary>The morph targets: each the accessors of its attribute displacements by name.</summary>
        public List<List<KeyValuePair<string, int>>>? Targets;
        /// <summary>
        /// Null means the primitive names none; 0 is a real reference to the first accessor or
        /// material.
        /// </summary>
        public int? Indices, Material;
        public int Mode = GltfPrimitive.Triangles;
    }

    /// <summary>
    /// The pose is kept as read: a matrix and separate translation, rotation and scale may all be
    /// present, and the choice is left to the code that builds the pose. For an absent property the
    /// struct keeps its default, with Present false and Values null, so look at the flags before
    /// the values. Children.Items is null in the same way.
    /// </summary>
    public sealed class Node
    {
        public string? Name;
        public int? Mesh, Skin;
        public Numbers Matrix, Translation, Rotation, Scale, Weights;
        public IndexList Children;
    }

    /// <summary>
    /// The matrices accessor is optional, hence nullable. Whether its count fits the number of
    /// joints cannot be checked here, because accessors may come later in the file.
    /// </summary>
    public sealed class Skin
    {
        public int? InverseBindMatrices;
        public IndexList Joints;
    }

    /// <summary>
    /// Samplers belong to this animation: a channel's Sampler is a position in this list, not in
    /// the model's top-level Samplers, which are texture samplers.
    /// </summary>
    public sealed class Animation
    {
        public string? Name;
        public List<Channel> Channels = [];
        public List<Sampler> Samplers = [];
    }

    /// <summary>
    /// A channel without a "target" keeps both Node and Path null, the same as one whose target
    /// names neither.
    /// </summary>
    public sealed class Channel
    {
        public int Sampler = NoIndex;
        public int? Node;
        public string? Path;
    }

    /// <summary>
    /// Input and Output are accessor indices, -1 when not given. Interpolation is kept as written,
    /// and null when it is absent or no text.
    /// </summary>
    public sealed class Sampler
    {
        public int Input = NoIndex, Output = NoIndex;
        public string? Interpolation;
    }

    /// <summary>A scene as read; what is wrong with it matters only for the scene that is shown.</summary>
    public sealed class Scene
    {
        /// <summary>
        /// False for an entry that was no object. Such an entry keeps its place in the list, so
        /// that the positions of the other scenes still match ShownScene.
        /// </summary>
        public bool IsObject;
        public IndexList Nodes;
    }

    /// <summary>A list of indices (children, scene nodes); what is wrong with it is thrown only where the list is used.</summary>
    public struct IndexList
    {
        /// <summary>
        /// With Present false, Items is null. With NotAList it is empty. With NotAnIndex it holds
        /// just the good entries, moved together: [3, "x", 5] gives 3 and 5 with the flag set.
        /// </summary>
        public bool Present, NotAList, NotAnIndex;
        public List<int> Items;
    }

    /// <summary>A list of numbers of a node's pose; it is checked only when the pose is made from it.</summary>
    public struct Numbers
    {
        /// <summary>
        /// Read Values only when Usable is true. A fixed-length list that failed still has an array
        /// of the full length, with zeros where numbers were missing or bad.
        /// </summary>
        public bool Present, Usable;
        public float[] Values;
    }

    /// <summary>Reads the JSON text of a model; JSON errors come as <see cref="JsonException"/>, bad strings as <see cref="InvalidOperationException"/>.</summary>
    public static GltfJson Parse(ReadOnlySpan<byte> json)
    {
        // The reader is a struct that holds its own position, so the methods below take it by
        // reference. Passed by value, a callee would move a copy and the caller would read the
        // same tokens again.
        var reader = new Utf8JsonReader(json, Options);
        // Empty or broken text already fails inside Read with a JsonException. This message is for
        // valid JSON whose top value is something else, such as a list or a number.
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new BundleFormatException("The model's JSON is not an object.");
        var result = new GltfJson();
        while (NextProperty(ref reader))
        {
            // This test has to come before the named branches, because List would throw on an
            // object. The peek works on a copy, so the reader still stands on the property name
            // for whichever branch follows. With "meshes": {} and no version, NamedParts becomes
            // "meshes" and GltfExtensions.CheckReadable reports the first version; with version
            // "2.0" it reports that meshes is not a list.
            if (PartListName(ref reader) is { } list && PeekIsObject(reader))
            {
                // Kept for the version check after the pass: a list of the current version is never an object.
                result.NamedParts ??= list;
                Skip(ref reader);
            }
            else if (reader.ValueTextEquals("asset"u8)) result.Version = ReadVersion(ref reader);
            else if (reader.ValueTextEquals("extensionsUsed"u8)) result.ExtensionsUsed = ReadNames(ref reader);
            else if (reader.ValueTextEquals("extensionsRequired"u8)) result.ExtensionsRequired = ReadNames(ref reader);
            else if (reader.ValueTextEquals("buffers"u8)) result.Buffers = List(ref reader, "buffers", ReadBuffer);
            else if (reader.ValueTextEquals("bufferViews"u8)) result.Views = List(ref reader, "bufferViews", ReadView);
            else if (reader.ValueTextEquals("accessors"u8)) result.Accessors = List(ref reader, "accessors", ReadAccessor);
            else if (reader.ValueTextEquals("images"u8)) result.Images = List(ref reader, "images", ReadImage);
            else if (reader.ValueTextEquals("textures"u8)) result.Textures = List(ref reader, "textures", ReadTexture);
            else if (reader.ValueTextEquals("samplers"u8)) result.Samplers = List(ref reader, "samplers", ReadImageSampler);
            else if (reader.ValueTextEquals("materials"u8)) result.Materials = List(ref reader, "materials", ReadMaterial);
            else if (reader.ValueTextEquals("meshes"u8)) result.Meshes = List(ref reader, "meshes", ReadMesh);
            else if (reader.ValueTextEquals("nodes"u8)) result.Nodes = List(ref reader, "nodes", ReadNode);
            else if (reader.ValueTextEquals("skins"u8)) result.Skins = List(ref reader, "skins", ReadSkin);
            else if (reader.ValueTextEquals("animations"u8)) result.Animations = List(ref reader, "animations", ReadAnimation);
            else if (reader.ValueTextEquals("scenes"u8)) result.Scenes = ReadScenes(ref reader);
            else if (reader.ValueTextEquals("scene"u8)) result.ShownScene = Int(ref reader, "scene");
            else Skip(ref reader);
        }
        // Anything after the object is a JSON error, as in any reader of the whole text.
        reader.Read();
        return result;
    }

    /// <summary>
    /// An object under one of these names is noted in NamedParts and parsing goes on. An object
    /// under another list name, such as "images", reaches List and is refused there.
    /// </summary>
    private static readonly string[] PartLists = ["buffers", "bufferViews", "accessors", "meshes", "nodes"];

    /// <summary>
    /// Returns the constant from the table rather than text taken from the reader, so testing a
    /// property name creates no string. Null means the name is none of the five.
    /// </summary>
    private static string? PartListName(ref Utf8JsonReader reader)
    {
        foreach (string name in PartLists)
        {
            if (reader.ValueTextEquals(name)) return name;
        }
        return null;
    }

    /// <summary>Whether the value after the property the reader is on is an object (the reader itself does not move).</summary>
    private static bool PeekIsObject(Utf8JsonReader copy) => copy.Read() && copy.TokenType == JsonTokenType.StartObject;

    /// <summary>
    /// An "asset" that is no object, or a version that is no text, gives null and not an error.
    /// CheckReadable then has only NamedParts to judge the version by.
    /// </summary>
    private static string? ReadVersion(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        string? version = null;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("version"u8)) version = String(ref reader);
            else Skip(ref reader);
        }
        return version;
    }

    /// <summary>A list of names; entries that are no text are left out, and a value that is no list gives none.</summary>
    private static List<string> ReadNames(ref Utf8JsonReader reader)
    {
        var names = new List<string>();
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return names;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Skip does nothing on a plain value but steps over a nested list or object as a
            // whole. Without it the end of an inner list would end this loop early: ["a", ["b"],
            // "c"] gives a and c. Names past the limit also end up here and are dropped.
            if (reader.TokenType == JsonTokenType.String && names.Count < MaxItems) names.Add(reader.GetString()!);
            else reader.Skip();
        }
        return names;
    }

    /// <summary>
    /// A delegate of its own is needed because Func cannot take its argument by reference, and the
    /// item readers must move the caller's reader.
    /// </summary>
    private delegate T ItemReader<T>(ref Utf8JsonReader reader, int index);

    /// <summary>
    /// Reads a property's value as a list of objects, calling the item reader on each opening brace
    /// with the item's position, which most item readers need just for their error texts. It serves
    /// the top-level lists and the channels and samplers inside an animation, where positions count
    /// from 0 within that animation.
    /// </summary>
    private static List<T> List<T>(ref Utf8JsonReader reader, string name, ItemReader<T> read)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray) throw new BundleFormatException($"The model's {name} is not a list.");
        var items = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new BundleFormatException($"Item {items.Count} of the model's {name} is not an object.");
            // Checked before the item is read, so a list of exactly MaxItems passes and the next
            // entry throws without being parsed.
            if (items.Count == MaxItems) throw new BundleFormatException($"The model has more than {MaxItems} {name}.");
            items.Add(read(ref reader, items.Count));
        }
        return items;
    }

    /// <summary>
    /// The pattern of the item readers: entered on the opening brace, it loops until NextProperty
    /// meets the closing brace and returns there, so that the next Read in List lands on the next
    /// item or the end of the list. The index goes unused here but is part of the ItemReader
    /// signature.
    /// </summary>
    private static Buffer ReadBuffer(ref Utf8JsonReader reader, int index)
    {
        var buffer = new Buffer();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("byteLength"u8)) buffer.ByteLength = Int(ref reader, "byteLength");
            else if (reader.ValueTextEquals("uri"u8)) buffer.Uri = String(ref reader);
            else Skip(ref reader);
        }
        return buffer;
    }

    /// <summary>
    /// Offsets and lengths are stored unchecked, since the buffer they refer to may come later in
    /// the file. The index is passed on for the error text of a bad compression object.
    /// </summary>
    private static View ReadView(ref Utf8JsonReader reader, int index)
    {
        var view = new View();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("buffer"u8)) view.Buffer = Int(ref reader, "buffer");
            else if (reader.ValueTextEquals("byteOffset"u8)) view.ByteOffset = Int(ref reader, "byteOffset");
            else if (reader.ValueTextEquals("byteLength"u8)) view.ByteLength = Int(ref reader, "byteLength");
            else if (reader.ValueTextEquals("byteStride"u8)) view.ByteStride = Int(ref reader, "byteStride");
            else if (reader.ValueTextEquals("extensions"u8)) view.Meshopt = ReadViewExtensions(ref reader, index);
            else Skip(ref reader);
        }
        return view;
    }

    /// <summary>The EXT_meshopt_compression object among a view's extensions; null when there is none (others are skipped).</summary>
    private static Compressed? ReadViewExtensions(ref Utf8JsonReader reader, int index)
    {
        // An "extensions" value that is no object counts as having none, so the view keeps a null
        // Meshopt.
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        Compressed? result = null;
        while (NextProperty(ref reader))
        {
            if (!reader.ValueTextEquals("EXT_meshopt_compression"u8))
            {
                Skip(ref reader);
                continue;
            }
            reader.Read();
            // Here a wrong kind is thrown, not ignored: returning null would make the view look
            // like one without compression, and its data would then be taken as plain.
            if (reader.TokenType != JsonTokenType.StartObject) throw new BundleFormatException($"Buffer view {index} has a compression that is not an object.");
            // A fresh object each time the extension is met, so if the name is written twice the
            // last one counts and no field of the first is mixed in.
            result = new Compressed();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("buffer"u8)) result.Buffer = Int(ref reader, "buffer");
                else if (reader.ValueTextEquals("byteOffset"u8)) result.ByteOffset = Int(ref reader, "byteOffset");
                else if (reader.ValueTextEquals("byteLength"u8)) result.ByteLength = Int(ref reader, "byteLength");
                else if (reader.ValueTextEquals("byteStride"u8)) result.ByteStride = Int(ref reader, "byteStride");
                else if (reader.ValueTextEquals("count"u8)) result.Count = Int(ref reader, "count");
                else if (reader.ValueTextEquals("mode"u8)) result.Mode = String(ref reader);
                else if (reader.ValueTextEquals("filter"u8)) result.Filter = String(ref reader);
                else Skip(ref reader);
            }
        }
        return result;
    }

    /// <summary>
    /// Stores the fields as written. Whether the view exists, the type is known or the data fits
    /// can be checked only once the whole model is read.
    /// </summary>
    private static Accessor ReadAccessor(ref Utf8JsonReader reader, int index)
    {
        var accessor = new Accessor();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("bufferView"u8)) accessor.BufferView = Int(ref reader, "bufferView");
            else if (reader.ValueTextEquals("byteOffset"u8)) accessor.ByteOffset = Int(ref reader, "byteOffset");
            else if (reader.ValueTextEquals("componentType"u8)) accessor.ComponentType = Int(ref reader, "componentType");
            else if (reader.ValueTextEquals("normalized"u8)) accessor.Normalized = Bool(ref reader, "normalized");
            else if (reader.ValueTextEquals("count"u8)) accessor.Count = Int(ref reader, "count");
            else if (reader.ValueTextEquals("type"u8)) accessor.Type = String(ref reader);
            else if (reader.ValueTextEquals("sparse"u8)) accessor.Sparse = ReadSparse(ref reader, index);
            else Skip(ref reader);
        }
        return accessor;
    }

    /// <summary>
    /// The two inner objects are read in place, in whichever order the file gives them. The
    /// accessor's index is needed for the error text alone.
    /// </summary>
    private static Sparse ReadSparse(ref Utf8JsonReader reader, int accessor)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject) throw UnusableSparse(accessor);
        var sparse = new Sparse();
        // These record that the objects themselves were there. The view fields could not tell,
        // because they are -1 both when an object is missing and when it lacks its "bufferView".
        bool indices = false, values = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("count"u8))
            {
                sparse.Count = Int(ref reader, "count");
            }
            else if (reader.ValueTextEquals("indices"u8))
            {
                // If "indices" is written twice, the last one counts alone, so the fields are set
                // back to their defaults before it is read. A first object with byteOffset 8
                // followed by one with only bufferView 2 leaves view 2 and offset 0, not 8.
                indices = true;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject) throw UnusableSparse(accessor);
                (sparse.IndexView, sparse.IndexOffset, sparse.IndexComponentType) = (NoIndex, 0, 0);
                while (NextProperty(ref reader))
                {
                    if (reader.ValueTextEquals("bufferView"u8)) sparse.IndexView = Int(ref reader, "bufferView");
                    else if (reader.ValueTextEquals("byteOffset"u8)) sparse.IndexOffset = Int(ref reader, "byteOffset");
                    else if (reader.ValueTextEquals("componentType"u8)) sparse.IndexComponentType = Int(ref reader, "componentType");
                    else Skip(ref reader);
                }
            }
            else if (reader.ValueTextEquals("values"u8))
            {
                // Handled like "indices": set back first, so a repeated object does not inherit an
                // offset from the one before.
                values = true;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject) throw UnusableSparse(accessor);
                (sparse.ValueView, sparse.ValueOffset) = (NoIndex, 0);
                while (NextProperty(ref reader))
                {
                    if (reader.ValueTextEquals("bufferView"u8)) sparse.ValueView = Int(ref reader, "bufferView");
                    else if (reader.ValueTextEquals("byteOffset"u8)) sparse.ValueOffset = Int(ref reader, "byteOffset");
                    else Skip(ref reader);
                }
            }
            else
            {
                Skip(ref reader);
            }
        }
        // A missing "count" is not caught here; Count then stays -1 for the code that uses the
        // accessor.
        if (!indices || !values) throw UnusableSparse(accessor);
        return sparse;
    }

    private static BundleFormatException UnusableSparse(int accessor) => new($"Accessor {accessor} has an unusable sparse part.");

    /// <summary>
    /// "uri" and "name" that are no text become null and are tolerated, while a "bufferView" that
    /// is no whole number throws, because it would be the place of the data.
    /// </summary>
    private static Image ReadImage(ref Utf8JsonReader reader, int index)
    {
        var image = new Image();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("uri"u8)) image.Uri = String(ref reader);
            else if (reader.ValueTextEquals("bufferView"u8)) image.BufferView = Int(ref reader, "bufferView");
            else if (reader.ValueTextEquals("name"u8)) image.Name = String(ref reader);
            else Skip(ref reader);
        }
        return image;
    }

    private static Texture ReadTexture(ref Utf8JsonReader reader, int index)
    {
        var texture = new Texture();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("source"u8))
            {
                texture.Source = Int(ref reader, "source");
            }
            else if (reader.ValueTextEquals("sampler"u8))
            {
                texture.Sampler = Int(ref reader, "sampler");
            }
            else if (reader.ValueTextEquals("extensions"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    // The value is stepped over before going on, so the outer loop finds the
                    // texture's next property. A texture without usable extensions still has its
                    // plain source.
                    reader.Skip();
                    continue;
                }
                while (NextProperty(ref reader))
                {
                    // Finds the position of the extension's name, or -1 when it is not one of the
                    // known ones. The names differ, so the search direction does not matter:
                    // "EXT_texture_webp" fails at 3 and 2 and stops at 1.
                    int which = ImageExtensions.Length - 1;
                    while (which >= 0 && !reader.ValueTextEquals(ImageExtensions[which])) which--;
                    if (which < 0)
                    {
                        Skip(ref reader);
                        continue;
                    }
                    // Made when the first known extension is met, with one null entry for each
                    // name. A null entry later means that the extension is absent or gave no
                    // source.
                    texture.ExtensionSources ??= new int?[ImageExtensions.Length];
                    texture.ExtensionSources[which] = ReadExtensionSource(ref reader);
                }
            }
            else
            {
                Skip(ref reader);
            }
        }
        return texture;
    }

    /// <summary>The "source" of an image extension of a texture; null when it has none (or is no object).</summary>
    private static int? ReadExtensionSource(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        // Null and 0 differ here: 0 is the first image. A "source" that is there but is no whole
        // number throws in Int.
        int? source = null;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("source"u8)) source = Int(ref reader, "source");
            else Skip(ref reader);
        }
        return source;
    }

    /// <summary>
    /// The codes are stored without checking that they are known ones, so code that maps them must
    /// expect any whole number.
    /// </summary>
    private static ImageSampler ReadImageSampler(ref Utf8JsonReader reader, int index)
    {
        var sampler = new ImageSampler();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("magFilter"u8)) sampler.MagFilter = Int(ref reader, "magFilter");
            else if (reader.ValueTextEquals("minFilter"u8)) sampler.MinFilter = Int(ref reader, "minFilter");
            else if (reader.ValueTextEquals("wrapS"u8)) sampler.WrapS = Int(ref reader, "wrapS");
            else if (reader.ValueTextEquals("wrapT"u8)) sampler.WrapT = Int(ref reader, "wrapT");
            else Skip(ref reader);
        }
        return sampler;
    }

    /// <summary>
    /// Reads scalar factors straight into the material, so a bad number is thrown here with the
    /// material's index. An "alphaMode" that is no text becomes an empty text, which keeps it apart
    /// from null, the mode that was not given. A texture slot whose value is no object stays null,
    /// like an absent one.
    /// </summary>
    private static Material ReadMaterial(ref Utf8JsonReader reader, int index)
    {
        var material = new Material();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("name"u8)) material.Name = String(ref reader);
            else if (reader.ValueTextEquals("alphaMode"u8)) material.AlphaMode = String(ref reader) ?? "";
            else if (reader.ValueTextEquals("alphaCutoff"u8)) material.AlphaCutoff = Number(ref reader, "alphaCutoff of material", index);
            else if (reader.ValueTextEquals("doubleSided"u8)) material.DoubleSided = Bool(ref reader, "doubleSided");
            else if (reader.ValueTextEquals("pbrMetallicRoughness"u8)) ReadMetallicRoughness(ref reader, material, index);
            else if (reader.ValueTextEquals("normalTexture"u8)) material.NormalTexture = ReadTextureRef(ref reader, index);
            else if (reader.ValueTextEquals("occlusionTexture"u8)) material.OcclusionTexture = ReadTextureRef(ref reader, index);
            else if (reader.ValueTextEquals("emissiveTexture"u8)) material.EmissiveTexture = ReadTextureRef(ref reader, index);
            else if (reader.ValueTextEquals("emissiveFactor"u8)) material.Emissive = Vector3Of(ReadNumbers(ref reader, 3), "emissive factor of material", index);
            else if (reader.ValueTextEquals("extensions"u8)) ReadMaterialExtensions(ref reader, material, index);
            else Skip(ref reader);
        }
        return material;
    }

    private static void ReadMaterialExtensions(ref Utf8JsonReader reader, Material material, int index)
    {
        if (!EnterObject(ref reader)) return;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("KHR_materials_unlit"u8))
            {
                // The presence of the name is what counts. Its value is skipped whatever its kind,
                // so an empty object is enough.
                material.Unlit = true;
                Skip(ref reader);
            }
            else if (reader.ValueTextEquals("KHR_materials_emissive_strength"u8))
            {
                // When EnterObject returns false it has already stepped over the value, so the
                // loop can go straight on and the strength keeps its default of 1.
                if (!EnterObject(ref reader)) continue;
                while (NextProperty(ref reader))
                {
                    if (reader.ValueTextEquals("emissiveStrength"u8)) material.EmissiveStrength = Number(ref reader, "emissive strength of material", index);
                    else Skip(ref reader);
                }
            }
            else
            {
                Skip(ref reader);
            }
        }
    }

    /// <summary>
    /// Writes into the material it is given, since these properties are stored flat in Material. If
    /// the value is no object the defaults stay.
    /// </summary>
    private static void ReadMetallicRoughness(ref Utf8JsonReader reader, Material material, int index)
    {
        if (!EnterObject(ref reader)) return;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("baseColorFactor"u8))
            {
                var factor = ReadNumbers(ref reader, 4);
                // The test must come before the values are used: [1, 0, 0] still gives an array of
                // four with a zero at the end, which would pass for a base colour with an alpha of
                // 0.
                if (!factor.Usable) throw NotNumbers("base colour of material", index, 4);
                material.BaseColor = new Vector4(factor.Values[0], factor.Values[1], factor.Values[2], factor.Values[3]);
            }
            else if (reader.ValueTextEquals("metallicFactor"u8)) material.Metallic = Number(ref reader, "metallic factor of material", index);
            else if (reader.ValueTextEquals("roughnessFactor"u8)) material.Roughness = Number(ref reader, "roughness factor of material", index);
            else if (reader.ValueTextEquals("baseColorTexture"u8)) material.BaseColorTexture = ReadTextureRef(ref reader, index);
            else if (reader.ValueTextEquals("metallicRoughnessTexture"u8)) material.MetallicRoughnessTexture = ReadTextureRef(ref reader, index);
            else Skip(ref reader);
        }
    }

    /// <summary>A texture reference of a material; null when the value is no object.</summary>
    private static TextureRef? ReadTextureRef(ref Utf8JsonReader reader, int material)
    {
        // No object means no texture in this slot. An object without an "index" still gives a
        // reference, with Index -1.
        if (!EnterObject(ref reader)) return null;
        var texture = new TextureRef();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("index"u8)) texture.Index = Int(ref reader, "index");
            else if (reader.ValueTextEquals("texCoord"u8)) texture.TexCoord = Int(ref reader, "texCoord");
            else if (reader.ValueTextEquals("scale"u8) || reader.ValueTextEquals("strength"u8)) texture.Scale = Number(ref reader, "texture scale of material", material);
            else if (reader.ValueTextEquals("extensions"u8)) ReadTextureExtensions(ref reader, texture, material);
            else Skip(ref reader);
        }
        return texture;
    }

    private static void ReadTextureExtensions(ref Utf8JsonReader reader, TextureRef texture, int material)
    {
        if (!EnterObject(ref reader)) return;
        while (NextProperty(ref reader))
        {
            if (!reader.ValueTextEquals("KHR_texture_transform"u8) || !EnterObject(ref reader))
            {
                if (!reader.ValueTextEquals("KHR_texture_transform"u8)) Skip(ref reader);
                continue;
            }
            // Here "scale" is the transform's pair of numbers and goes to TransformScale. The
            // slot's single "scale" was read by ReadTextureRef into Scale.
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("offset"u8)) texture.Offset = Vector2Of(ReadNumbers(ref reader, 2), "texture offset of material", material);
                else if (reader.ValueTextEquals("scale"u8)) texture.TransformScale = Vector2Of(ReadNumbers(ref reader, 2), "texture scale of material", material);
                else if (reader.ValueTextEquals("rotation"u8)) texture.Rotation = Number(ref reader, "texture rotation of material", material);
                else if (reader.ValueTextEquals("texCoord"u8)) texture.TransformTexCoord = Int(ref reader, "texCoord");
                else Skip(ref reader);
            }
        }
    }

    /// <summary>Reads the start of the property's value: true when it is an object (the reader is then inside it); otherwise it is skipped.</summary>
    private static bool EnterObject(ref Utf8JsonReader reader)
    {
        // After true the caller must read properties to the end of the object. After false the
        // value is finished and the caller must not skip again, as that would swallow the property
        // that follows.
        reader.Read();
        if (reader.TokenType == JsonTokenType.StartObject) return true;
        reader.Skip();
        return false;
    }

    /// <summary>
    /// Reads a number the loader cannot do without. The finite test is needed because a number too
    /// large for a float, such as 1e39, can come back as infinity rather than as a failure. The
    /// description and the index are joined only in the error text.
    /// </summary>
    private static float Number(ref Utf8JsonReader reader, string what, int index)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float value) && float.IsFinite(value)) return value;
        throw new BundleFormatException($"The {what} {index} is not a number.");
    }

    /// <summary>
    /// For lists that are needed at once: an unusable one is thrown here, unlike the pose lists of
    /// a node, which keep their flags for later.
    /// </summary>
    private static Vector2 Vector2Of(Numbers numbers, string what, int index) =>
        numbers.Usable ? new Vector2(numbers.Values[0], numbers.Values[1]) : throw NotNumbers(what, index, 2);

    private static Vector3 Vector3Of(Numbers numbers, string what, int index) =>
        numbers.Usable ? new Vector3(numbers.Values[0], numbers.Values[1], numbers.Values[2]) : throw NotNumbers(what, index, 3);

    /// <summary>
    /// A mesh without "primitives" is let through with a null list, whereas one whose "primitives"
    /// is no list throws.
    /// </summary>
    private static Mesh ReadMesh(ref Utf8JsonReader reader, int index)
    {
        var mesh = new Mesh();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("name"u8))
            {
                mesh.Name = String(ref reader);
            }
            else if (reader.ValueTextEquals("weights"u8))
            {
                // Any length is taken, because the number of morph targets it should match is not
                // known at this point; the primitives may come later.
                mesh.Weights = ReadNumbers(ref reader, -1);
            }
            else if (reader.ValueTextEquals("primitives"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartArray) throw new BundleFormatException($"Mesh {index} has no primitives.");
                // A new list for each "primitives" property, so a repeated one replaces the first.
                // Entries of any kind are handed to ReadPrimitive, which refuses those that are no
                // object, and the count so far is the primitive's index in its messages.
                mesh.Primitives = [];
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) mesh.Primitives.Add(ReadPrimitive(ref reader, index, mesh.Primitives.Count));
            }
            else
            {
                Skip(ref reader);
            }
        }
        return mesh;
    }

    private static Primitive ReadPrimitive(ref Utf8JsonReader reader, int mesh, int index)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw NoAttributes(mesh, index);
        var primitive = new Primitive();
        // Separates a missing "attributes" from an empty one: {} sets the flag and passes with an
        // empty list, while no property at all is refused at the end.
        bool attributes = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("attributes"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject) throw NoAttributes(mesh, index);
                attributes = true;
                // The list field is readonly and cannot be replaced, so a repeated "attributes"
                // empties it first and the last one counts.
                primitive.Attributes.Clear();
                while (NextProperty(ref reader))
                {
                    // The name has to be copied before the next Read, which moves the reader from
                    // the name to its value.
                    string name = reader.GetString()!;
                    reader.Read();
                    // Does the work of Int with its own message, so that the error names the mesh
                    // and the primitive.
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int accessor))
                    {
                        throw new BundleFormatException($"Primitive {index} of mesh {mesh} names an attribute accessor that is no index.");
                    }
                    primitive.Attributes.Add(new KeyValuePair<string, int>(name, accessor));
                }
            }
            else if (reader.ValueTextEquals("indices"u8))
            {
                primitive.Indices = Int(ref reader, "indices");
            }
            else if (reader.ValueTextEquals("material"u8))
            {
                primitive.Material = Int(ref reader, "material");
            }
            else if (reader.ValueTextEquals("mode"u8))
            {
                primitive.Mode = Int(ref reader, "mode");
            }
            else if (reader.ValueTextEquals("targets"u8))
            {
                primitive.Targets = ReadTargets(ref reader, mesh, index);
            }
            else
            {
                Skip(ref reader);
            }
        }
        if (!attributes) throw NoAttributes(mesh, index);
        return primitive;
    }

    /// <summary>
    /// Targets keep their file order, since morph weights refer to them by position. An empty
    /// target is kept as an empty list for the same reason.
    /// </summary>
    private static List<List<KeyValuePair<string, int>>> ReadTargets(ref Utf8JsonReader reader, int mesh, int index)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray) throw new BundleFormatException($"Primitive {index} of mesh {mesh} has morph targets that are not a list.");
        var targets = new List<List<KeyValuePair<string, int>>>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // One message covers both an entry that is no object and a list longer than MaxItems.
            if (reader.TokenType != JsonTokenType.StartObject || targets.Count == MaxItems) throw new BundleFormatException($"Primitive {index} of mesh {mesh} has an unusable morph target.");
            var target = new List<KeyValuePair<string, int>>();
            while (NextProperty(ref reader))
            {
                // Taken before Int is called, because Int moves the reader past the property name.
                string name = reader.GetString()!;
                target.Add(new KeyValuePair<string, int>(name, Int(ref reader, "morph target accessor")));
            }
            targets.Add(target);
        }
        return targets;
    }

    private static BundleFormatException NoAttributes(int mesh, int index) => new($"Primitive {index} of mesh {mesh} has no attributes.");

    /// <summary>
    /// References are read strictly and throw when they are no whole number. The pose lists and the
    /// children keep their faults as flags instead, so a node that is not used does not stop the
    /// model from loading.
    /// </summary>
    private static Node ReadNode(ref Utf8JsonReader reader, int index)
    {
        var node = new Node();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("name"u8)) node.Name = String(ref reader);
            else if (reader.ValueTextEquals("mesh"u8)) node.Mesh = Int(ref reader, "mesh");
            else if (reader.ValueTextEquals("skin"u8)) node.Skin = Int(ref reader, "skin");
            else if (reader.ValueTextEquals("weights"u8)) node.Weights = ReadNumbers(ref reader, -1);
            else if (reader.ValueTextEquals("matrix"u8)) node.Matrix = ReadNumbers(ref reader, 16);
            else if (reader.ValueTextEquals("translation"u8)) node.Translation = ReadNumbers(ref reader, 3);
            else if (reader.ValueTextEquals("rotation"u8)) node.Rotation = ReadNumbers(ref reader, 4);
            else if (reader.ValueTextEquals("scale"u8)) node.Scale = ReadNumbers(ref reader, 3);
            else if (reader.ValueTextEquals("children"u8)) node.Children = ReadIndexList(ref reader);
            else Skip(ref reader);
        }
        return node;
    }

    /// <summary>
    /// A bad "joints" list is kept with its flags, while a bad "inverseBindMatrices" throws at
    /// once.
    /// </summary>
    private static Skin ReadSkin(ref Utf8JsonReader reader, int index)
    {
        var skin = new Skin();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("inverseBindMatrices"u8)) skin.InverseBindMatrices = Int(ref reader, "inverseBindMatrices");
            else if (reader.ValueTextEquals("joints"u8)) skin.Joints = ReadIndexList(ref reader);
            else Skip(ref reader);
        }
        return skin;
    }

    /// <summary>
    /// The nested lists go through List, so they get the same checks and limit as the top-level
    /// ones. A message about a bad entry gives its position within the animation and does not say
    /// which animation it was.
    /// </summary>
    private static Animation ReadAnimation(ref Utf8JsonReader reader, int index)
    {
        var animation = new Animation();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("name"u8)) animation.Name = String(ref reader);
            else if (reader.ValueTextEquals("channels"u8)) animation.Channels = List(ref reader, "animation channels", ReadChannel);
            else if (reader.ValueTextEquals("samplers"u8)) animation.Samplers = List(ref reader, "animation samplers", ReadSampler);
            else Skip(ref reader);
        }
        return animation;
    }

    /// <summary>
    /// The index counts within one animation. Sampler and node are stored unchecked, as the lists
    /// they refer to may not have been read yet.
    /// </summary>
    private static Channel ReadChannel(ref Utf8JsonReader reader, int index)
    {
        var channel = new Channel();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("sampler"u8))
            {
                channel.Sampler = Int(ref reader, "sampler");
            }
            else if (reader.ValueTextEquals("target"u8))
            {
                reader.Read();
                // A target of the wrong kind throws, but a missing target does not: Node and Path
                // then stay null.
                if (reader.TokenType != JsonTokenType.StartObject) throw new BundleFormatException($"Animation channel {index} has a target that is not an object.");
                while (NextProperty(ref reader))
                {
                    if (reader.ValueTextEquals("node"u8)) channel.Node = Int(ref reader, "node");
                    else if (reader.ValueTextEquals("path"u8)) channel.Path = String(ref reader);
                    else Skip(ref reader);
                }
            }
            else
            {
                Skip(ref reader);
            }
        }
        return channel;
    }

    private static Sampler ReadSampler(ref Utf8JsonReader reader, int index)
    {
        var sampler = new Sampler();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("input"u8)) sampler.Input = Int(ref reader, "input");
            else if (reader.ValueTextEquals("output"u8)) sampler.Output = Int(ref reader, "output");
            else if (reader.ValueTextEquals("interpolation"u8)) sampler.Interpolation = String(ref reader);
            else Skip(ref reader);
        }
        return sampler;
    }

    /// <summary>The value of the property the reader is on as a list of indices; what is wrong with it is kept, not thrown.</summary>
    private static IndexList ReadIndexList(ref Utf8JsonReader reader)
    {
        // Present is set before anything is read, so a property of the wrong kind still counts as
        // written and its fault can be reported where the list is used.
        var list = new IndexList { Present = true, Items = [] };
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            list.NotAList = true;
            reader.Skip();
            return list;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The token kind is tested first because TryGetInt32 throws on a token that is no
            // number. Negative indices pass and are left to the code that uses the list.
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int index))
            {
                list.Items.Add(index);
                continue;
            }
            // Reading goes on after a bad entry, because the reader has to reach the end of the
            // list for the rest of the file to be read. Skip steps over a nested list or object
            // whole.
            list.NotAnIndex = true;
            reader.Skip();
        }
        return list;
    }

    /// <summary>
    /// Returns null for a value that is no list, the same as no "scenes" at all, and an empty list
    /// when the file writes one.
    /// </summary>
    private static List<Scene>? ReadScenes(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return null;
        }
        var scenes = new List<Scene>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var scene = new Scene { IsObject = reader.TokenType == JsonTokenType.StartObject };
            // Added before its kind is checked, so that bad entries keep their position. With
            // "scenes": [5, {"nodes": [0]}] and "scene": 1, the second entry is still the one at
            // index 1.
            scenes.Add(scene);
            if (!scene.IsObject)
            {
                reader.Skip();
                continue;
            }
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("nodes"u8)) scene.Nodes = ReadIndexList(ref reader);
                else Skip(ref reader);
            }
        }
        return scenes;
    }

    /// <summary>Moves to the next property name of the object the reader is in; false at its end.</summary>
    private static bool NextProperty(ref Utf8JsonReader reader) => reader.Read() && reader.TokenType == JsonTokenType.PropertyName;

    /// <summary>Skips the value of the property the reader is on.</summary>
    private static void Skip(ref Utf8JsonReader reader)
    {
        // The Read goes from the name to the value, and Skip then moves to the end of a list or
        // object. On a plain value Skip does nothing, so in both cases the reader stops on the
        // value's last token.
        reader.Read();
        reader.Skip();
    }

    // The texts of failures are made only when something fails: reading a model makes no garbage for them.
    private static int Int(ref Utf8JsonReader reader, string name)
    {
        // The kind is tested before TryGetInt32, which would throw an InvalidOperationException on
        // another token. Fractions, numbers beyond 32 bits and null are refused; negative numbers
        // pass.
        reader.Read();
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value)) return value;
        throw new BundleFormatException($"The model's {name} is not a whole number.");
    }

    /// <summary>
    /// Strict, with no conversion: null, 0 and the text "true" are refused.
    /// </summary>
    private static bool Bool(ref Utf8JsonReader reader, string name)
    {
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw new BundleFormatException($"The model's {name} is not true or false."),
        };
    }

    /// <summary>The text value of the property the reader is on; null (skipped) when it is no text.</summary>
    private static string? String(ref Utf8JsonReader reader)
    {
        // For text the loader can do without: another kind gives null, the same as an absent
        // property, and is stepped over so the reader stays in step.
        reader.Read();
        if (reader.TokenType == JsonTokenType.String) return reader.GetString();
        reader.Skip();
        return null;
    }

    /// <summary>
    /// The value of the property the reader is on as a list of <paramref name="count"/> finite numbers (unusable
    /// otherwise); a <paramref name="count"/> of -1 takes a list of any length up to <see cref="MaxItems"/>.
    /// </summary>
    private static Numbers ReadNumbers(ref Utf8JsonReader reader, int count)
    {
        reader.Read();
        bool anyLength = count < 0;
        // A fixed length gets its array at once, so Values is not null even when the value turns
        // out to be no list. Usable stays false until the end of the method.
        var numbers = new Numbers { Present = true, Values = anyLength ? [] : new float[count] };
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return numbers;
        }
        // For a free length the numbers are gathered in a growing list. For a fixed length this is
        // null, and the numbers go straight into the array.
        var grown = anyLength ? new List<float>() : null;
        int at = 0;
        bool usable = true;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Keeps a write from going past the end of the fixed array. A fourth entry in a list
            // of three does not fit and so makes the whole list unusable.
            bool fits = anyLength ? at < MaxItems : at < count;
            if (fits && reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float value) && float.IsFinite(value))
            {
                if (grown is not null) grown.Add(value);
                else numbers.Values[at] = value;
            }
            else
            {
                // The loop does not stop here: the rest of the list still has to be read so that
                // the reader ends on its closing bracket.
                usable = false;
            }
            // Does nothing after a number, but steps over a nested list or object, whose closing
            // bracket could otherwise be taken for the end of this list.
            reader.Skip();
            // Counts bad entries too, so later numbers keep their position.
            at++;
        }
        if (grown is not null) numbers.Values = [.. grown];
        // The count catches lists that are too short: with a count of 3, [1, 2] ends at 2 and is
        // unusable, as is [1, "x", 3], which has the right length but a bad entry. With a free
        // length an empty list is usable.
        numbers.Usable = usable && (anyLength || at == count);
        return numbers;
    }

    /// <summary>
    /// Makes the exception and leaves throwing it to the caller, so it can stand in a throw
    /// expression. A negative count, which stands for any length as in ReadNumbers, leaves the
    /// number out of the text.
    /// </summary>
    public static BundleFormatException NotNumbers(string what, int ownerIndex, int count) =>
        new(count < 0 ? $"The {what} {ownerIndex} is not a list of numbers." : $"The {what} {ownerIndex} is not a list of {count} numbers.");
}
