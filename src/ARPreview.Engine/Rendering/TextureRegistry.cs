namespace ARPreview.Engine.Rendering;

/// <summary>Counts the render textures that are created and not yet released, for the inspector and leak checks.</summary>
public sealed class TextureRegistry
{
    private readonly HashSet<RenderTexture> _live = [];

    public int LiveRenderTextures => _live.Count;

    internal void OnCreated(RenderTexture texture) => _live.Add(texture);

    internal void OnReleased(RenderTexture texture) => _live.Remove(texture);
}
