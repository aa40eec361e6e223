namespace ARPreview.Engine.Animation;

/// <summary>A named animation: its channels, and its length (the last key of any channel; the clip starts at 0).</summary>
public sealed class AnimationClip(string name, IReadOnlyList<AnimationChannel> channels)
{
    public string Name { get; } = name;
    public IReadOnlyList<AnimationChannel> Channels { get; } = channels;
    public float Length { get; } = channels.Count == 0 ? 0 : channels.Max(static c => c.EndTime);

    /// <summary>The most values a key of one channel has.</summary>
    public int MaxWidth { get; } = channels.Count == 0 ? 0 : channels.Max(static c => c.Width);
}
