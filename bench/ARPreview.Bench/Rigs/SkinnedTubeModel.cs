/*
 * Builds a skinned, animated tube as binary glTF and offers it both as bytes and as bundle files
 * in a temporary folder. The constructor does the work: Build makes the geometry, weights, bind
 * matrices and looping clip, and the counts and bundles follow from its result. Vertex weights,
 * bind matrices, skin and animation share one joint numbering, so a change to one must be carried
 * to the others. Dispose deletes the folder.
 */
using System.Text.Json.Nodes;
using ARPreview.Engine.Assets;
using ARPreview.Tests.Shared;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// A generated skinned model of realistic size: a tube 1 m high and 0.12 m across of about <c>vertices</c> vertices
/// (rings of 64), on a chain of <c>joints</c> joints up its middle, every vertex on four of them with smooth weights,
/// normals and texture coordinates, and a 2 s clip of 9 linear keys in which every joint sways about Z, so that the
/// tube bends to and fro like a reed. Written as a .glb and as <c>copies</c> bundles of it (<c>NAME0</c>, <c>NAME1</c>,
/// ...: a placement takes a model once) in a folder of its own.
/// </summary>
public sealed class SkinnedTubeModel : IDisposable
{
    public const int Segments = 64;
    public const float Height = 1f;
    public const float Radius = 0.06f;
    public const float ClipSeconds = 2f;

    public SkinnedTubeModel(int vertices, int joints, int copies)
    {
        // Build clamps the first joint to at most jointCount - 4, and Math.Clamp throws when that
        // bound is below 0.
        if (joints < 4) throw new ArgumentOutOfRangeException(nameof(joints), "Four joints at least: every vertex hangs on four.");
        Name = $"tube{vertices}j{joints}";
        Folder = Path.Combine(Path.GetTempPath(), $"arpreview-bench-{Environment.ProcessId}-{Name}");
        // Made even when copies is 0, because Dispose deletes the folder and Directory.Delete
        // throws if it is missing.
        Directory.CreateDirectory(Folder);
        Glb = Build(vertices, joints, out int rings);
        VertexCount = rings * Segments;
        // Each gap between two rings holds 64 quads of two triangles: 20 480 vertices make 320
        // rings, so 319 * 64 * 2 = 40 832 triangles. The scenes compare their drawn triangles with
        // this.
        TriangleCount = (rings - 1) * Segments * 2;
        for (int i = 0; i < copies; i++)
        {
            AssetBundleWriter.Write(Path.Combine(Folder, Name + i + AssetBundle.FileExtension), [new BundleEntry(Name + i, BundleAssetKind.Prefab, Name + ".glb", Glb)]);
        }
    }

    public string Name { get; }
    public string Folder { get; }
    public byte[] Glb { get; }
    public int VertexCount { get; }
    public int TriangleCount { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static byte[] Build(int vertices, int jointCount, out int rings)
    {
        // Integer division rounds down to whole rings, so 1000 vertices become 15 rings, or 960;
        // the minimum of two keeps the divisor rings - 1 above zero.
        rings = Math.Max(2, vertices / Segments);
        int count = rings * Segments;
        var positions = new float[count * 3];
        var normals = new float[count * 3];
        var uvs = new float[count * 2];
        var joints = new ushort[count * 4];
        var weights = new float[count * 4];
        float spacing = Height / jointCount;
        Span<float> w = stackalloc float[4];
        for (int r = 0; r < rings; r++)
        {
            float y = Height * r / (rings - 1);
            // The four joints round the vertex's height, weighted by how near each joint's middle is.
            float along = y / spacing;
            // Joint j's middle counts as j + 0.5 spacings. At along = 10 the first joint is
            // floor(8.5) = 8, so joints 8 to 11 lie two on either side; at the tube's ends the
            // clamp keeps to joints that exist.
            int first = Math.Clamp((int)MathF.Floor(along - 1.5f), 0, jointCount - 4);
            float sum = 0;
            for (int k = 0; k < 4; k++)
            {
                // At along = 10 the distances 1.5, 0.5, 0.5, 1.5 give 0.5, 1.5, 1.5, 0.5, and
                // dividing by their sum, 4, gives 0.125, 0.375, 0.375, 0.125. Near the ends some
                // joints are over two spacings away, and the floor of 0.05 keeps their weights
                // above zero.
                w[k] = MathF.Max(0.05f, 2f - MathF.Abs(along - (first + k + 0.5f)));
                sum += w[k];
            }
            for (int s = 0; s < Segments; s++)
            {
                int v = (r * Segments) + s;
                float angle = 2 * MathF.PI * s / Segments;
                (float cos, float sin) = (MathF.Cos(angle), MathF.Sin(angle));
                (positions[v * 3], positions[(v * 3) + 1], positions[(v * 3) + 2]) = (Radius * cos, y, Radius * sin);
                (normals[v * 3], normals[(v * 3) + 1], normals[(v * 3) + 2]) = (cos, 0, sin);
                (uvs[v * 2], uvs[(v * 2) + 1]) = (s / (float)Segments, y / Height);
                for (int k = 0; k < 4; k++)
                {
                    joints[(v * 4) + k] = (ushort)(first + k);
                    weights[(v * 4) + k] = w[k] / sum;
                }
            }
        }
        var indices = new uint[(rings - 1) * Segments * 6];
        int at = 0;
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                // The modulo closes the ring: for s = 63 in ring 0, here is 63, next 0, above 127
                // and aboveNext 64.
                uint here = (uint)((r * Segments) + s), next = (uint)((r * Segments) + ((s + 1) % Segments));
                uint above = here + Segments, aboveNext = next + Segments;
                // Counter-clockwise seen from outside (glTF's front faces).
                (indices[at], indices[at + 1], indices[at + 2], indices[at + 3], indices[at + 4], indices[at + 5]) = (here, above, next, next, above, aboveNext);
                at += 6;
            }
        }

        var inverseBind = new float[jointCount * 16];
        for (int j = 0; j < jointCount; j++)
        {
            // Column by column: the identity with a translation of (0, -height of the joint, 0).
            inverseBind[(j * 16) + 0] = inverseBind[(j * 16) + 5] = inverseBind[(j * 16) + 10] = inverseBind[(j * 16) + 15] = 1;
            // Undoes the joint's rest height, which the chained node translations below add up to
            // j * spacing; if the two differed, the tube would be distorted even at rest.
            inverseBind[(j * 16) + 13] = -j * spacing;
        }
        const int Keys = 9;
        var times = new float[Keys];
        for (int k = 0; k < Keys; k++) times[k] = ClipSeconds * k / (Keys - 1);

        var b = new GltfBuilder();
        int positionAccessor = b.Floats("VEC3", positions);
        int normalAccessor = b.Floats("VEC3", normals);
        int uvAccessor = b.Floats("VEC2", uvs);
        int jointAccessor = b.Add("VEC4", 5123, joints, 4);
        int weightAccessor = b.Floats("VEC4", weights);
        int indexAccessor = b.Add("SCALAR", 5125, indices, 1);
        int inverseAccessor = b.Floats("MAT4", inverseBind);
        int timeAccessor = b.Floats("SCALAR", times);

        var nodes = new JsonArray
        {
            new JsonObject { ["name"] = "rig", ["children"] = new JsonArray(1, 2) },
            new JsonObject { ["name"] = "tube", ["mesh"] = 0, ["skin"] = 0 },
        };
        var skinJoints = new JsonArray();
        var channels = new JsonArray();
        var samplers = new JsonArray();
        for (int j = 0; j < jointCount; j++)
        {
            // Nodes 0 and 1 are the rig and the tube, so joint 0 is node 2, the number that the
            // rig's children and the skin's skeleton also hold.
            int node = 2 + j;
            var joint = new JsonObject { ["name"] = $"joint{j}", ["translation"] = new JsonArray(0, j == 0 ? 0 : spacing, 0) };
            if (j + 1 < jointCount) joint["children"] = new JsonArray(node + 1);
            nodes.Add(joint);
            skinJoints.Add(node);
            // Quaternions in x, y, z, w order; x and y stay zero because the turn is about Z.
            var turns = new float[Keys * 4];
            for (int k = 0; k < Keys; k++)
            {
                // Dividing by the joint count keeps the summed bend within 1.2 radians however
                // long the chain, and 0.15 radians a joint shifts the phase along it. Keys 0 and 8
                // are a whole turn of the sine apart, so the clip's end meets its start.
                float sway = 1.2f / jointCount * MathF.Sin((2 * MathF.PI * k / (Keys - 1)) + (0.15f * j));
                (turns[(k * 4) + 2], turns[(k * 4) + 3]) = (MathF.Sin(sway / 2), MathF.Cos(sway / 2));
            }
            samplers.Add(new JsonObject { ["input"] = timeAccessor, ["output"] = b.Floats("VEC4", turns), ["interpolation"] = "LINEAR" });
            channels.Add(new JsonObject { ["sampler"] = j, ["target"] = new JsonObject { ["node"] = node, ["path"] = "rotation" } });
        }
        b.Json["scene"] = 0;
        b.Json["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) });
        b.Json["nodes"] = nodes;
        b.Json["meshes"] = new JsonArray(new JsonObject
        {
            ["name"] = "tube",
            ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = positionAccessor, ["NORMAL"] = normalAccessor, ["TEXCOORD_0"] = uvAccessor, ["JOINTS_0"] = jointAccessor, ["WEIGHTS_0"] = weightAccessor },
                ["indices"] = indexAccessor,
                ["material"] = 0,
            }),
        });
        b.Json["materials"] = new JsonArray(new JsonObject { ["name"] = "reed", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.45, 0.6, 0.3, 1), ["roughnessFactor"] = 0.7 } });
        b.Json["skins"] = new JsonArray(new JsonObject { ["joints"] = skinJoints, ["skeleton"] = 2, ["inverseBindMatrices"] = inverseAccessor });
        b.Json["animations"] = new JsonArray(new JsonObject { ["name"] = "sway", ["channels"] = channels, ["samplers"] = samplers });
        return b.Glb();
    }
}
