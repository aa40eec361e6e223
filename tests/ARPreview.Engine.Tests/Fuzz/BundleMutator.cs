/*
 * Builds damaged test inputs from seed bundles and seed models, through NextBundle and NextModel.
 * Each call picks a seed, then edits its raw bytes, its ZIP entries or its JSON tree. Seeds that
 * can't be read as an archive or as JSON fall back to MutateBytes, so a call still yields an
 * input. One Random serves every choice, so an input depends on the seed, the seed lists and all
 * earlier calls on the instance. A seeded Random is not thread-safe, so each thread needs its own
 * mutator.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ARPreview.Engine.Tests.Fuzz;

/// <summary>
/// A seeded, structure-aware mutation fuzzer for bundles. It damages a bundle at three depths: its raw bytes (bit
/// flips, truncation, repeated ranges, splices), one entry's bytes inside a re-packed archive, and the glTF JSON of
/// the model (numbers set to edge values such as -1, 2^31 - 1 or 1e39, fields removed or repeated, references
/// pointed at files that are missing or outside the bundle). The same seed gives the same inputs on every machine.
/// </summary>
public sealed class BundleMutator
{
    /// <summary>
    /// These nodes are shared by all edits. A JsonNode can have only one parent, so a value must be
    /// cloned before it goes into a tree. 1e39 is finite as a double, and so can be written as
    /// JSON, but exceeds the range of a float.
    /// </summary>
    private static readonly JsonNode[] s_numbers =
    [
        -1, 0, 1, 2, 3, 4, 7, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, 4294967295L, 1e39, -1e39, 0.5, 1e-45, 5126, 5123, 5125, 5121,
    ];

    /// <summary>
    /// Serves both as JSON values and as entry names in MutateEntry, which does not use the empty
    /// string as a name.
    /// </summary>
    private static readonly string[] s_strings =
    [
        "", "VEC4", "MAT4", "SCALAR", "missing.png", "../bundle.json", "/etc/hostname", "data:,", "data:image/png;base64,AAAA",
        "buffer.bin", "image.png", "model.glb", "%2e%2e%2fbundle.json", "\u0000", "prefab", "sprite", "material", "audio",
    ];

    /// <summary>
    /// Adding, removing or reordering a draw changes every later input for the same seed.
    /// </summary>
    private readonly Random _random;
    private readonly byte[][] _bundles;
    private readonly byte[][] _models;

    public BundleMutator(int seed, IReadOnlyList<byte[]> bundleSeeds, IReadOnlyList<byte[]> modelSeeds)
    {
        _random = new Random(seed);
        // Copies the list but not the byte arrays in it, so the mutators must work on copies. Both
        // lists need at least one element, because Pick indexes into them without a check.
        _bundles = [.. bundleSeeds];
        _models = [.. modelSeeds];
    }

    /// <summary>The bytes of a whole bundle file, damaged at one of the three depths.</summary>
    public byte[] NextBundle() => _random.Next(3) switch
    {
        0 => MutateBytes(Pick(_bundles)),
        1 => MutateEntry(Pick(_bundles)),
        _ => BundleFixtures.BundleWithModel(NextModel()),
    };

    /// <summary>A model file: a seed model whose JSON is edited, or whose bytes are damaged.</summary>
    public byte[] NextModel()
    {
        byte[] model = Pick(_models);
        // One model in four gets raw byte damage; the other three keep well-formed JSON, so they
        // can get past a parser.
        return _random.Next(4) == 0 ? MutateBytes(model) : MutateGltfJson(model);
    }

    private byte[] MutateGltfJson(byte[] model)
    {
        // In a GLB file the JSON chunk's length is at offset 12 and its text starts at offset 20,
        // after the 12-byte header and the 8-byte chunk header. Anything else is treated as plain
        // glTF text.
        bool binary = model.Length >= 20 && model[0] == 'g' && model[1] == 'l' && model[2] == 'T' && model[3] == 'F';
        byte[] json = binary ? model.AsSpan(20, BitConverter.ToInt32(model, 12)).ToArray() : model;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return MutateBytes(model);
        }

        // The JSON text "null" parses without an exception but gives no node to edit.
        if (root is null) return MutateBytes(model);
        int edits = 1 + _random.Next(3);
        for (int i = 0; i < edits; i++) EditJson(root);
        byte[] edited = Encoding.UTF8.GetBytes(root.ToJsonString());
        // The GLB is built anew around the edited JSON with the fixture buffer; the seed's own
        // binary chunk is not carried over.
        return binary ? BundleFixtures.Glb(edited, BundleFixtures.Buffer) : edited;
    }

    private void EditJson(JsonNode root)
    {
        List<JsonNode> nodes = [];
        // Collected afresh for each edit, since the one before may have removed or added nodes.
        // The root is in the list too, so the list is never empty.
        Collect(root, nodes);
        JsonNode target = nodes[_random.Next(nodes.Count)];
        JsonNode? parent = target.Parent;
        // Only the root has no parent. Drawing it makes this edit do nothing.
        if (parent is null) return;
        switch (_random.Next(5))
        {
            case 0:
                Replace(target, s_numbers[_random.Next(s_numbers.Length)].DeepClone());
                break;
            case 1:
                Replace(target, JsonValue.Create(s_strings[_random.Next(s_strings.Length)]));
                break;
            case 2 when parent is JsonObject obj:
                obj.Remove(target.GetPropertyName());
                break;
            case 2 when parent is JsonArray array:
                array.Remove(target);
                break;
            case 3 when parent is JsonArray array:
                // Half the time 1 to 3 copies, otherwise 1 to 200, all added at the array's end.
                // If the parent is an object, case 3 goes to the default branch instead.
                int copies = 1 + _random.Next(_random.Next(2) == 0 ? 3 : 200);
                for (int c = 0; c < copies; c++) array.Add(target.DeepClone());
                break;
            default:
                // Moves a number by one, such as a count of 4 to 3 or 5, to hit off-by-one checks.
                // Strings, objects and arrays stay as they are.
                if (target is JsonValue value && value.TryGetValue(out double number))
                {
                    Replace(target, JsonValue.Create(number + (_random.Next(2) == 0 ? 1 : -1)));
                }

                break;
        }
    }

    /// <summary>
    /// Swaps the node in place, keeping its property name or array index. The replacement must not
    /// have a parent yet.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? replacement)
    {
        switch (target.Parent)
        {
            case JsonObject obj:
                obj[target.GetPropertyName()] = replacement;
                break;
            case JsonArray array:
                array[target.GetElementIndex()] = replacement;
                break;
        }
    }

    /// <summary>
    /// Lists a node before its children. A JSON null has no JsonNode, so it is skipped and is never
    /// a target itself.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject obj:
                foreach (KeyValuePair<string, JsonNode?> property in obj)
                {
                    if (property.Value is not null) Collect(property.Value, into);
                }

                break;
            case JsonArray array:
                foreach (JsonNode? item in array)
                {
                    if (item is not null) Collect(item, into);
                }

                break;
        }
    }

    private byte[] MutateEntry(byte[] bundle)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                // If an archive repeats a name, the last entry with it wins.
                entries[entry.FullName] = copy.ToArray();
            }
        }
        catch (InvalidDataException)
        {
            // A kept failure may be no readable archive at all.
            return MutateBytes(bundle);
        }

        // A valid archive may hold no entries, and then there is no name to choose.
        if (entries.Count == 0) return MutateBytes(bundle);
        string[] names = [.. entries.Keys];
        string chosen = names[_random.Next(names.Length)];
        switch (_random.Next(4))
        {
            case 0:
                entries.Remove(chosen);
                break;
            case 1:
                // Copies the chosen entry to another name and keeps the original. An entry already
                // under that name is overwritten, so its reader meets the wrong content. Drawing
                // the empty string leaves everything unchanged.
                entries[s_strings[_random.Next(s_strings.Length)] is { Length: > 0 } other ? other : chosen] = entries[chosen];
                break;
            default:
                entries[chosen] = MutateBytes(entries[chosen]);
                break;
        }

        return BundleFixtures.Zip(entries);
    }

    private byte[] MutateBytes(byte[] input)
    {
        // Works on a copy, so the seed stays intact for later calls. Each round damages the result
        // of the one before.
        var data = new List<byte>(input);
        int rounds = 1 + _random.Next(4);
        for (int i = 0; i < rounds; i++)
        {
            switch (_random.Next(5))
            {
                case 0 when data.Count > 0:
                    // Picks one bit of the whole input: bit 13 is in byte 1, with mask 1 << 5.
                    // Empty data fails the guard and goes to the splice, which can fill it again.
                    int bit = _random.Next(data.Count * 8);
                    data[bit / 8] ^= (byte)(1 << (bit % 8));
                    break;
                case 1 when data.Count > 0:
                    data[_random.Next(data.Count)] = (byte)(_random.Next(2) == 0 ? 0xFF : _random.Next(256));
                    break;
                case 2:
                    // Keeps 0 to Count bytes, so the result may be empty or unchanged.
                    int keep = _random.Next(data.Count + 1);
                    data.RemoveRange(keep, data.Count - keep);
                    break;
                case 3 when data.Count > 0:
                    int from = _random.Next(data.Count);
                    // Repeats 1 to 64 bytes without running past the end: with 100 bytes and a
                    // start of 90, at most 10.
                    int count = 1 + _random.Next(Math.Min(64, data.Count - from));
                    byte[] piece = [.. data.GetRange(from, count)];
                    data.InsertRange(_random.Next(data.Count + 1), piece);
                    break;
                default:
                    byte[] other = Pick(_random.Next(2) == 0 ? _bundles : _models);
                    // Joins a prefix of the data to a suffix of another seed; either part may be
                    // empty.
                    int cut = _random.Next(data.Count + 1);
                    data.RemoveRange(cut, data.Count - cut);
                    data.AddRange(other.AsSpan(_random.Next(other.Length + 1)).ToArray());
                    break;
            }
        }

        return [.. data];
    }

    private byte[] Pick(byte[][] from) => from[_random.Next(from.Length)];
}
