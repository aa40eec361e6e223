using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using ARPreview.Engine.Assets;

namespace ARPreview.Engine.Tests.Fuzz;

/// <summary>
/// The well-formed pieces that the bundle fuzzing wraps around a fuzzed part, and the campaign's seeds: a textured
/// quad model (binary and text glTF), its buffer and image as separate entries, a material and a sound.
/// The fuzzing harness (fuzz/) compiles this same file.
/// </summary>
public static class BundleFixtures
{
    public const string AssetName = "model";
    public const string ManifestEntry = "bundle.json";
    public const string BufferEntry = "buffer.bin";
    public const string ImageEntry = "image.png";
    public const string MaterialEntry = "material.json";
    public const string AudioEntry = "clip.wav";

    /// <summary>The quad's corners: a unit square in the XY plane facing +Z, with its texture coordinates and two triangles.</summary>
    public static readonly Vector3[] QuadPositions = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
    public static readonly Vector2[] QuadUvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
    public static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];

    private static readonly Lazy<byte[]> s_image = new(() => Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]));
    private static readonly Lazy<byte[]> s_buffer = new(QuadBuffer);

    /// <summary>A 2 x 2 PNG image.</summary>
    public static byte[] Image => s_image.Value;

    /// <summary>The quad's buffer: positions, normals, texture coordinates and 16-bit indices (140 bytes).</summary>
    public static byte[] Buffer => s_buffer.Value;

    public static byte[] Material => Encoding.UTF8.GetBytes("""{"shader": "unlit", "color": [1, 0.5, 0.2, 1], "doubleSided": true}""");

    public static byte[] Audio => Encoding.ASCII.GetBytes("RIFF\u0024\0\0\0WAVEfmt ");

    /// <summary>The entries every wrapped model or manifest can refer to besides its own.</summary>
    public static Dictionary<string, byte[]> SupportEntries() => new(StringComparer.Ordinal)
    {
        [BufferEntry] = Buffer,
        [ImageEntry] = Image,
        [MaterialEntry] = Material,
        [AudioEntry] = Audio,
        ["model.glb"] = QuadGlb(),
    };

    /// <summary>The glTF JSON of the quad; <paramref name="bufferUri"/> null means the buffer of a .glb.</summary>
    public static string QuadJson(string? bufferUri, string? imageUri)
    {
        string texture = imageUri is null ? "" : """, "baseColorTexture": {"index": 0}""";
        string images = imageUri is null ? "" : $$"""
            "images": [{"uri": "{{imageUri}}"}], "textures": [{"source": 0}],
            """;
        string uri = bufferUri is null ? "" : $$""", "uri": "{{bufferUri}}" """;
        return $$$"""
            {
              "asset": {"version": "2.0"},
              "scene": 0,
              "scenes": [{"nodes": [0]}],
              "nodes": [{"name": "root", "children": [1], "translation": [0, 0.5, 0]}, {"name": "quad", "mesh": 0, "scale": [2, 2, 2]}],
              "meshes": [{"name": "quad", "primitives": [
                {"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3, "material": 0},
                {"attributes": {"POSITION": 0}, "mode": 0}
              ]}],
              "materials": [{"name": "red", "pbrMetallicRoughness": {"baseColorFactor": [1, 0, 0, 1]{{{texture}}}}}],
              {{{images}}}
              "buffers": [{"byteLength": 140{{{uri}}}}],
              "bufferViews": [
                {"buffer": 0, "byteOffset": 0, "byteLength": 128, "byteStride": 0},
                {"buffer": 0, "byteOffset": 128, "byteLength": 12}
              ],
              "accessors": [
                {"bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]},
                {"bufferView": 0, "byteOffset": 48, "componentType": 5126, "count": 4, "type": "VEC3"},
                {"bufferView": 0, "byteOffset": 96, "componentType": 5126, "count": 4, "type": "VEC2"},
                {"bufferView": 1, "byteOffset": 0, "componentType": 5123, "count": 6, "type": "SCALAR"}
              ]
            }
            """;
    }

    /// <summary>The quad as a binary glTF container with its buffer inside.</summary>
    public static byte[] QuadGlb() => Glb(Encoding.UTF8.GetBytes(QuadJson(bufferUri: null, imageUri: null)), Buffer);

    /// <summary>The quad as text glTF whose buffer and image are other entries of the bundle.</summary>
    public static byte[] QuadGltf() => Encoding.UTF8.GetBytes(QuadJson(BufferEntry, ImageEntry));

    /// <summary>The quad as text glTF with its buffer embedded as a data URI.</summary>
    public static byte[] QuadGltfEmbedded() =>
        Encoding.UTF8.GetBytes(QuadJson("data:application/octet-stream;base64," + Convert.ToBase64String(Buffer), imageUri: null));

    /// <summary>
    /// A bundle whose prefab <see cref="AssetName"/> is <paramref name="model"/> (a .glb when it starts like one,
    /// a .gltf otherwise), with the support entries beside it.
    /// </summary>
    public static byte[] BundleWithModel(byte[] model)
    {
        string file = model.Length >= 4 && model[0] == 'g' && model[1] == 'l' && model[2] == 'T' && model[3] == 'F' ? "fuzzed.glb" : "fuzzed.gltf";
        return AssetBundleWriter.ToBytes([new BundleEntry(AssetName, BundleAssetKind.Prefab, file, model)], SupportEntries());
    }

    /// <summary>A bundle whose manifest is <paramref name="manifest"/>, with the support entries beside it.</summary>
    public static byte[] BundleWithManifest(byte[] manifest)
    {
        var entries = SupportEntries();
        entries[ManifestEntry] = manifest;
        return Zip(entries);
    }

    /// <summary>A manifest listing one asset of every kind, all named <see cref="AssetName"/>.</summary>
    public static byte[] FullManifest() => Encoding.UTF8.GetBytes($$"""
        {"version": 1, "assets": [
          {"name": "{{AssetName}}", "kind": "prefab", "file": "model.glb"},
          {"name": "{{AssetName}}", "kind": "material", "file": "{{MaterialEntry}}"},
          {"name": "{{AssetName}}", "kind": "sprite", "file": "{{ImageEntry}}", "note": "unknown fields are ignored"},
          {"name": "{{AssetName}}", "kind": "audio", "file": "{{AudioEntry}}"}
        ]}
        """);

    /// <summary>A whole bundle of every kind of asset.</summary>
    public static byte[] FullBundle() => BundleWithManifest(FullManifest());

    /// <summary>A ZIP archive of <paramref name="entries"/>, in order, compressed unless <paramref name="level"/> says otherwise.</summary>
    public static byte[] Zip(IReadOnlyDictionary<string, byte[]> entries, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] content) in entries)
            {
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var entryStream = entry.Open();
                entryStream.Write(content);
            }
        }

        return stream.ToArray();
    }

    /// <summary>A binary glTF container of a JSON chunk and a binary chunk, each padded to 4 bytes.</summary>
    public static byte[] Glb(byte[] json, byte[] bin)
    {
        byte[] jsonChunk = Pad(json, (byte)' ');
        byte[] binChunk = Pad(bin, 0);
        using var stream = new MemoryStream();
        WriteUInt32(stream, 0x46546C67);
        WriteUInt32(stream, 2);
        WriteUInt32(stream, (uint)(12 + 8 + jsonChunk.Length + 8 + binChunk.Length));
        WriteUInt32(stream, (uint)jsonChunk.Length);
        WriteUInt32(stream, 0x4E4F534A);
        stream.Write(jsonChunk);
        WriteUInt32(stream, (uint)binChunk.Length);
        WriteUInt32(stream, 0x004E4942);
        stream.Write(binChunk);
        return stream.ToArray();
    }

    /// <summary>An RGBA PNG with rows top to bottom.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        PngChunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        PngChunk(png, "IDAT", raw.ToArray());
        PngChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] QuadBuffer()
    {
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        return
        [
            .. MemoryMarshal.AsBytes(QuadPositions.AsSpan()),
            .. MemoryMarshal.AsBytes(normals.AsSpan()),
            .. MemoryMarshal.AsBytes(QuadUvs.AsSpan()),
            .. MemoryMarshal.AsBytes(QuadIndices.AsSpan()),
        ];
    }

    private static byte[] Pad(byte[] data, byte filler)
    {
        var padded = new byte[(data.Length + 3) / 4 * 4];
        data.CopyTo(padded, 0);
        padded.AsSpan(data.Length).Fill(filler);
        return padded;
    }

    private static void PngChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typeAndData));
        png.Write(number);
    }

    private static void WriteUInt32(Stream stream, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}
