using System.Numerics;

namespace ARPreview.Engine.Animation;

/// <summary>
/// Plays one clip of a model in a loop: every frame it poses the clip's targets (translation, rotation, scale, morph
/// weights) at the clip time, then has every <see cref="MeshDeformer"/> of the model bend its mesh. Channels name
/// their target by its place in <see cref="Targets"/>. Playing allocates nothing: the scratch values and the
/// deformers' arrays are made once.
/// <para>
/// <see cref="BoundsMin"/> and <see cref="BoundsMax"/> cover the model through the whole clip (and its rest pose) in the
/// space of the player's object; the loader works them out once, so that a collider made from them holds every pose.
/// </para>
/// </summary>
public sealed class AnimationPlayer : Component
{
    public Transform[] Targets = [];
    public MeshDeformer[] Deformers = [];

    /// <summary>Every clip of the model, and the one that plays (null: none, the rest pose is kept).</summary>
    public AnimationClip[] Clips = [];
    public AnimationClip? Clip;

    public Vector3 BoundsMin, BoundsMax;

    private float[] _scratch = [];
    private MorphWeights?[] _weights = [];

    /// <summary>The time in the clip, in seconds (0 up to the clip's length).</summary>
    public float ClipTime { get; private set; }

    protected internal override void OnStart()
    {
        Prepare();
        Pose(0);
        foreach (var deformer in Deformers) deformer.Deform();
    }

    protected internal override void OnTick()
    {
        if (Clip is not { } clip) return;
        float length = clip.Length;
        ClipTime = length > 0 ? (ClipTime + Time.DeltaTime) % length : 0;
        if (ClipTime < 0) ClipTime += length;
        Pose(ClipTime);
        foreach (var deformer in Deformers) deformer.Deform();
    }

    /// <summary>Poses the targets as the playing clip has them at <paramref name="time"/>; the meshes follow at the next <see cref="MeshDeformer.Deform"/>.</summary>
    public void Pose(float time)
    {
        if (Clip is not { } clip) return;
        if (_scratch.Length < clip.MaxWidth) Prepare();
        var value = _scratch.AsSpan();
        var channels = clip.Channels;
        for (int i = 0; i < channels.Count; i++)
        {
            // By index: walking the list as an enumerable would allocate every frame.
            var channel = channels[i];
            if ((uint)channel.Target >= (uint)Targets.Length || Targets[channel.Target] is not { } target) continue;
            channel.Sample(time, value);
            switch (channel.Property)
            {
                case AnimatedProperty.Translation:
                    target.LocalPosition = new Vector3(value[0], value[1], value[2]);
                    break;
                case AnimatedProperty.Rotation:
                    target.LocalRotation = new Quaternion(value[0], value[1], value[2], value[3]);
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = new Vector3(value[0], value[1], value[2]);
                    break;
                case AnimatedProperty.Weights:
                    if (_weights[channel.Target] is { } weights) value[..Math.Min(channel.Width, weights.Weights.Length)].CopyTo(weights.Weights);
                    break;
            }
        }
    }

    private void Prepare()
    {
        int width = 4;
        foreach (var clip in Clips) width = Math.Max(width, clip.MaxWidth);
        if (Clip is not null) width = Math.Max(width, Clip.MaxWidth);
        _scratch = new float[width];
        _weights = new MorphWeights?[Targets.Length];
        for (int i = 0; i < Targets.Length; i++) _weights[i] = Targets[i]?.SceneObject.GetComponent<MorphWeights>();
    }
}
