namespace ARPreview.Engine.Assets;

/// <summary>A sound asset: the bytes of its file as the bundle holds them (the engine does not play sound).</summary>
public sealed class AudioClip(string name, byte[] data)
{
    public string Name { get; } = name;

    public byte[] Data { get; } = data;
}
