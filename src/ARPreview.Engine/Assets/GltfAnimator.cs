/*
 * Gathers a glTF model's moving parts while its objects are built, then ties them together at the
 * end. AddNode and AddDeformer come first and fill the object map and the two deformer lists;
 * Finish comes last, because joints and channels name nodes by index and need the objects to
 * exist. Morph targets and skin bindings are cached, so that nodes with the same mesh share their
 * arrays. Finish ends by posing the template through the chosen clip to measure it, and puts the
 * pose back.
 */
using System.Numerics;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The moving parts of a glTF model for the prefab loader: morph targets and skins become a <see cref="MeshDeformer"/>
/// on the object of each primitive that has them, node weights a <see cref="MorphWeights"/>, and the animations
/// <see cref="AnimationClip"/>s of one <see cref="AnimationPlayer"/> on the template's root, with bounds that hold
/// the model through the clip it plays. Values are mirrored in X as the loader mirrors the model (see
/// <see cref="GltfPrefabLoader"/>); every accessor is checked where it is read.
/// </summary>
internal sealed class GltfAnimator(string name, LoadBudget budget)
{
    /// <summary>The most deformed vertices the bounds of a clip are worked out over, summed over its samples.</summary>
    public const long BoundsVertexBudget = 8_000_000;
    /// <summary>
    /// With the limit on the next line this sets how finely a clip is sampled for its bounds: 1
    /// second gets 31 samples, 2 seconds reach the 61, and a longer clip spreads the same 61
    /// further apart.
    /// </summary>
    private const float BoundsSamplesPerSecond = 30;
    private const int MaxBoundsSamples = 61;

    /// <summary>
    /// Its own inverse, so a matrix M comes into engine space as Mirror * M * Mirror.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// Keyed by the node's index in the model. A node may have no entry, which Finish and Clip
    /// allow for.
    /// </summary>
    private readonly Dictionary<int, SceneObject> _objects = [];
    private readonly Dictionary<(int Mesh, int Primitive), MorphTargets?> _morphs = [];
    /// <summary>
    /// The skin is part of the key because the binding holds that skin's inverse bind matrices, and
    /// nodes with different skins can use one mesh.
    /// </summary>
    private readonly Dictionary<(int Mesh, int Primitive, int Skin), SkinBinding?> _skins = [];
    /// <summary>
    /// Deformers whose joints Finish still has to link: a joint may be a node whose object is added
    /// after the skinned mesh.
    /// </summary>
    private readonly List<(MeshDeformer Deformer, GltfSkin Skin)> _skinned = [];
    private readonly List<MeshDeformer> _deformers = [];

    public void AddNode(GltfNode node, SceneObject obj) => _objects[node.Index] = obj;

    /// <summary>Adds a deformer to <paramref name="part"/> when its primitive has morph targets or is skinned.</summary>
    public void AddDeformer(SceneObject part, SceneObject nodeObject, GltfNode node, GltfMesh mesh, GltfPrimitive primitive, Mesh converted)
    {
        // Displacements and joints are matched to vertices by their place in the array, so the
        // converted mesh has to keep the primitive's vertex count and order.
        var morphs = Morphs(mesh, primitive, converted.VertexCount);
        var skin = node.Skin is { } s ? Skin(mesh, primitive, s, converted.VertexCount) : null;
        if (morphs is null && skin is null) return;

        var deformer = part.AddComponent<MeshDeformer>();
        deformer.Source = converted;
        deformer.Morphs = morphs;
        deformer.Skin = skin;
        if (morphs is not null)
        {
            // The weights sit on the node's object, not on the part, so that the primitives of a
            // mesh share them and a channel that names the node moves them together.
            var weights = nodeObject.GetComponent<MorphWeights>() ?? nodeObject.AddComponent<MorphWeights>();
            // Made for the first primitive with targets, and made anew only when a later one has
            // more. Missing weights stay 0 and surplus ones are dropped: 3 targets with the
            // weights 0.5 and 1 start at 0.5, 1, 0.
            if (weights.Weights.Length < morphs.Count)
            {
                var initial = new float[morphs.Count];
                var given = node.Weights ?? mesh.Weights;
                given.AsSpan(0, Math.Min(given.Length, initial.Length)).CopyTo(initial);
                weights.Weights = initial;
            }
            deformer.Weights = weights;
        }
        if (skin is not null) _skinned.Add((deformer, node.Skin!));
        _deformers.Add(deformer);
    }

    /// <summary>
    /// Null means that the primitive has no targets. That answer is cached too, so TryGetValue, not
    /// a null test, tells whether the work is done.
    /// </summary>
    private MorphTargets? Morphs(GltfMesh mesh, GltfPrimitive primitive, int vertexCount)
    {
        var key = (mesh.Index, primitive.Index);
        if (_morphs.TryGetValue(key, out var done)) return done;
        MorphTargets? result = null;
        if (primitive.Targets.Count > 0)
        {
            var positions = new Vector3[primitive.Targets.Count][];
            var normals = new Vector3[]?[primitive.Targets.Count];
            for (int t = 0; t < positions.Length; t++)
            {
                var target = primitive.Targets[t];
                // A target without positions moves nothing, and zeros say so. Missing normals stay
                // null instead, which keeps "none given" apart from "no change".
                positions[t] = target.TryGetValue("POSITION", out var p) ? Displacements(p, vertexCount) : new Vector3[vertexCount];
                normals[t] = target.TryGetValue("NORMAL", out var n) ? Displacements(n, vertexCount) : null;
            }
            result = new MorphTargets(positions, normals, vertexCount);
        }
        _morphs[key] = result;
        return result;
    }

    private Vector3[] Displacements(GltfAccessor accessor, int vertexCount)
    {
        var values = GltfAccessorReader.ReadVector3(accessor, budget);
        if (values.Length != vertexCount) throw new BundleFormatException($"A morph target of \"{name}\" has {values.Length} displacements for {vertexCount} vertices.");
        for (int i = 0; i < values.Length; i++)
        {
            // One test covers three components, because a NaN or an infinity in any of them makes
            // the sum NaN or infinite.
            if (!float.IsFinite(values[i].X + values[i].Y + values[i].Z)) throw new BundleFormatException($"A morph target of \"{name}\" has a displacement that is not a finite number.");
            values[i].X = -values[i].X;
        }
        return values;
    }

    /// <summary>
    /// Null when the primitive lacks joints or weights, even if its node has a skin.
    /// </summary>
    private SkinBinding? Skin(GltfMesh mesh, GltfPrimitive primitive, GltfSkin skin, int vertexCount)
    {
        var key = (mesh.Index, primitive.Index, skin.Index);
        if (_skins.TryGetValue(key, out var done)) return done;
        SkinBinding? result = null;
        if (primitive.Attributes.TryGetValue("JOINTS_0", out var jointAccessor) && primitive.Attributes.TryGetValue("WEIGHTS_0", out var weightAccessor))
        {
            // Joints are indices, so normalised values, which stand for fractions, are refused.
            // The two types allowed reach 65535 at most, which a float holds exactly, so the cast
            // back to int loses nothing.
            if (jointAccessor.ComponentType is not (GltfAccessor.UnsignedByte or GltfAccessor.UnsignedShort) || jointAccessor.Normalized)
            {
                throw new BundleFormatException($"The joints of a primitive of \"{name}\" are not unsigned bytes or shorts.");
            }
            var jointValues = GltfAccessorReader.ReadFloats(jointAccessor, "VEC4", 4, budget);
            var weights = GltfAccessorReader.ReadFloats(weightAccessor, "VEC4", 4, budget);
            // Four joints and four weights for each vertex: 1000 vertices need 4000 of both. The
            // long factor keeps the product from overflowing.
            if (jointValues.Length != vertexCount * 4L || weights.Length != vertexCount * 4L) throw new BundleFormatException($"The joints or weights of a primitive of \"{name}\" do not match its {vertexCount} vertices.");
            var joints = new int[jointValues.Length];
            for (int i = 0; i < joints.Length; i++)
            {
                joints[i] = (int)jointValues[i];
                // Unsigned values cannot be negative, so only the upper end is tested. A joint
                // with a weight of 0 has to exist as well.
                if (joints[i] >= skin.Joints.Count) throw new BundleFormatException($"A vertex of \"{name}\" names joint {joints[i]} of a skin of {skin.Joints.Count}.");
                // NaN fails every comparison, so the negated form catches it; infinity passes that
                // and needs the second test. The four weights need not add up to 1.
                if (!(weights[i] >= 0) || !float.IsFinite(weights[i])) throw new BundleFormatException($"A vertex of \"{name}\" has an unusable joint weight.");
            }
            result = new SkinBinding(joints, weights, InverseBindMatrices(skin));
        }
        _skins[key] = result;
        return result;
    }

    private Matrix4x4[] InverseBindMatrices(GltfSkin skin)
    {
        var matrices = new Matrix4x4[skin.Joints.Count];
        if (skin.InverseBindMatrices is not { } accessor)
        {
            Array.Fill(matrices, Matrix4x4.Identity);
            return matrices;
        }
        var m = GltfAccessorReader.ReadFloats(accessor, "MAT4", 16, budget);
        // Runs over the joints, not the accessor, which may hold more matrices.
        // GltfDocument.LinkSkin refuses one with fewer, which keeps at + 15 inside the array.
        for (int j = 0; j < matrices.Length; j++)
        {
            int at = j * 16;
            for (int i = 0; i < 16; i++)
            {
                if (!float.IsFinite(m[at + i])) throw new BundleFormatException($"An inverse bind matrix of \"{name}\" is not finite.");
            }
            // Stored column by column, which is the row-vector form; the mirror on both sides brings it into engine space.
            var glTF = new Matrix4x4(m[at], m[at + 1], m[at + 2], m[at + 3], m[at + 4], m[at + 5], m[at + 6], m[at + 7],
                m[at + 8], m[at + 9], m[at + 10], m[at + 11], m[at + 12], m[at + 13], m[at + 14], m[at + 15]);
            // Turns the sign of the entries that link X with another axis or with the translation:
            // a translation of (2, 3, 4) becomes (-2, 3, 4), while a scale along X stays as it is.
            matrices[j] = Mirror * glTF * Mirror;
        }
        return matrices;
    }

    /// <summary>Links the joints, makes the clips and the player on <paramref name="root"/>, and works out the bounds.</summary>
    public void Finish(SceneObject root, GltfDocument model, string? choice)
    {
        foreach (var (deformer, skin) in _skinned)
        {
            // Keeps the skin's order, in which the vertices' joint numbers count. A joint without
            // an object leaves a null in its place, so the later ones do not move up.
            deformer.Joints = [.. skin.Joints.Select(j => _objects.TryGetValue(j.Index, out var obj) ? obj.Transform : null!)];
        }
        var clips = new AnimationClip[model.Animations.Count];
        for (int i = 0; i < clips.Length; i++) clips[i] = Clip(model.Animations[i]);
        // Deformers alone are enough for a player; only a model with neither clips nor deformers
        // goes without.
        if (clips.Length == 0 && _deformers.Count == 0) return;

        var player = root.AddComponent<AnimationPlayer>();
        // Indexed by node, the number that Channel puts into each AnimationChannel; null where a
        // node has no object.
        var targets = new Transform[model.Nodes.Count];
        foreach (var (index, obj) in _objects) targets[index] = obj.Transform;
        player.Targets = targets;
        player.Deformers = [.. _deformers];
        player.Clips = clips;
        // NoAnimation gives no clip, null the first, and a name the first clip called so, or the
        // first of the list when none is. It has to be set before ClipBounds, which measures the
        // chosen clip.
        player.Clip = choice == GltfPrefabLoader.NoAnimation ? null : choice is null ? clips.FirstOrDefault() : clips.FirstOrDefault(c => c.Name == choice) ?? clips.FirstOrDefault();
        (player.BoundsMin, player.BoundsMax) = ClipBounds(root, player);
    }

    /// <summary>The clip's name: the animation's own, or "animationN" when it has none.</summary>
    public static string ClipName(GltfAnimation animation) => string.IsNullOrEmpty(animation.Name) ? $"animation{animation.Index}" : animation.Name;

    private AnimationClip Clip(GltfAnimation animation)
    {
        var channels = new List<AnimationChannel>(animation.Channels.Count);
        foreach (var channel in animation.Channels)
        {
            // Dropped before its accessors are read, so the data of such a channel is not checked
            // either.
            if (!_objects.ContainsKey(channel.Node.Index)) continue;
            channels.Add(Channel(animation, channel));
        }
        return new AnimationClip(ClipName(animation), channels);
    }

    private AnimationChannel Channel(GltfAnimation animation, GltfChannel channel)
    {
        var interpolation = channel.Interpolation switch
        {
            "STEP" => AnimationInterpolation.Step,
            "CUBICSPLINE" => AnimationInterpolation.CubicSpline,
            _ => AnimationInterpolation.Linear,
        };
        // A cubic spline stores an in-tangent, a value and an out-tangent for each key: 5 keys of
        // a translation are 5 * 3 * 3 = 45 floats.
        int groups = interpolation == AnimationInterpolation.CubicSpline ? 3 : 1;
        var times = GltfAccessorReader.ReadFloats(channel.Input, "SCALAR", 1, budget);
        if (times.Length == 0) throw new BundleFormatException($"Animation {animation.Index} of \"{name}\" has a channel without keys.");
        (AnimatedProperty property, string type, int width) = channel.Path switch
        {
            GltfChannel.Translation => (AnimatedProperty.Translation, "VEC3", 3),
            GltfChannel.Rotation => (AnimatedProperty.Rotation, "VEC4", 4),
            GltfChannel.Scale => (AnimatedProperty.Scale, "VEC3", 3),
            _ => (AnimatedProperty.Weights, "SCALAR", 1),
        };
        var values = GltfAccessorReader.ReadFloats(channel.Output, type, width, budget);
        if (property == AnimatedProperty.Weights)
        {
            // The number of weights per key follows from the lengths alone: 24 values for 4 cubic
            // keys give 24 / 12 = 2. An empty output is refused, since it would give a width of 0.
            long perKey = (long)times.Length * groups;
            if (values.Length == 0 || values.Length % perKey != 0) throw new BundleFormatException($"Animation {animation.Index} of \"{name}\" has weights that do not fit its keys.");
            width = (int)(values.Length / perKey);
        }
        else if (values.LongLength != (long)times.Length * groups * width)
        {
            throw new BundleFormatException($"Animation {animation.Index} of \"{name}\" has {values.Length / width} values for {times.Length} keys.");
        }
        // Visits every group, so a spline's tangents are mirrored along with its values. A
        // rotation (x, y, z, w) becomes (x, -y, -z, w); scales and weights stay as they are.
        for (int i = 0; i < values.Length; i += width)
        {
            // The same mirror as the nodes': x of a translation, y and z of a rotation's axis.
            if (property == AnimatedProperty.Translation) values[i] = -values[i];
            else if (property == AnimatedProperty.Rotation) (values[i + 1], values[i + 2]) = (-values[i + 1], -values[i + 2]);
        }
        try
        {
            return new AnimationChannel(channel.Node.Index, property, interpolation, times, values, width);
        }
        catch (ArgumentException e)
        {
            throw new BundleFormatException($"Animation {animation.Index} of \"{name}\" has an unusable channel: {e.Message}");
        }
    }

    /// <summary>
    /// The bounds of the model in the root's space over its rest pose and samples of the clip, the template's pose put
    /// back afterwards. Rigid meshes count by the corners of their own bounds, deformed ones by every vertex.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) ClipBounds(SceneObject root, AnimationPlayer player)
    {
        var filters = root.GetComponentsInChildren<MeshFilter>(includeInactive: true);
        // Posing changes the template, so its transforms and weights are kept first. The weights
        // are cloned, as a write into the same array would change the saved values too.
        var saved = player.Targets.Select(static t => t is null ? default : (t.LocalPosition, t.LocalRotation, t.LocalScale)).ToArray();
        var savedWeights = root.GetComponentsInChildren<MorphWeights>(includeInactive: true).Select(static w => (w, (float[])w.Weights.Clone())).ToArray();
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        // At least 1, because the budget is divided by it below.
        long deformedVertices = Math.Max(1, player.Deformers.Sum(static d => (long)(d.Source?.VertexCount ?? 0)));
        int samples = 0;
        if (player.Clip is { } clip)
        {
            samples = (int)Math.Clamp(MathF.Ceiling(clip.Length * BoundsSamplesPerSecond) + 1, 2, MaxBoundsSamples);
            // 200,000 deformed vertices leave room for 40 samples, 10 million for none. Two are
            // taken even then, so that the clip's start and end count.
            samples = (int)Math.Max(2, Math.Min(samples, BoundsVertexBudget / deformedVertices));
        }
        // Taken before the first pose, so that the samples are measured in one and the same space.
        var toRoot = root.Transform.WorldToLocalMatrix;
        // Each deformer keeps its arrays from one sample to the next, which saves allocating them
        // up to 62 times.
        var scratch = new Dictionary<MeshDeformer, (Vector3[] Positions, Matrix4x4[] Joints)>();
        // The samples run from the clip's start to its very end: with 31 over 1 second, s = 15
        // falls on 0.5 and s = 30 on 1. Without a clip samples is 0 and the rest pose alone is
        // measured.
        for (int s = -1; s < samples; s++)
        {
            // Sample -1 is the rest pose as loaded.
            if (s >= 0) player.Pose(player.Clip!.Length * s / (samples - 1));
            foreach (var filter in filters)
            {
                if (filter.SharedMesh is not { VertexCount: > 0 } mesh) continue;
                var toRootSpace = filter.Transform.LocalToWorldMatrix * toRoot;
                if (filter.GetComponent<MeshDeformer>() is { Source: { } source } deformer)
                {
                    if (!scratch.TryGetValue(deformer, out var arrays))
                    {
                        arrays = (new Vector3[source.VertexCount], new Matrix4x4[deformer.Skin?.InverseBindMatrices.Length ?? 0]);
                        scratch[deformer] = arrays;
                    }
                    var positions = arrays.Positions;
                    deformer.DeformInto(positions, null, arrays.Joints);
                    foreach (var p in positions) Grow(Vector3.Transform(p, toRootSpace), ref min, ref max);
                    continue;
                }
                var (lo, hi) = mesh.Bounds;
                for (int corner = 0; corner < 8; corner++)
                {
                    // Bit 0 picks X, bit 1 Y and bit 2 Z: corner 5, binary 101, is hi.X, lo.Y,
                    // hi.Z. A rotation can make any corner the outermost, so eight are tried.
                    var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                    Grow(Vector3.Transform(p, toRootSpace), ref min, ref max);
                }
            }
        }
        for (int i = 0; i < saved.Length; i++)
        {
            if (player.Targets[i] is not { } t) continue;
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = saved[i];
        }
        foreach (var (weights, values) in savedWeights) weights.Weights = values;
        // Min is still infinite when no mesh had a vertex; the bounds then shrink to the origin.
        return float.IsFinite(min.X) ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    private static void Grow(Vector3 p, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }
}
