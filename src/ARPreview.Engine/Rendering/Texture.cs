namespace ARPreview.Engine.Rendering;

/// <summary>Something a material or a widget can show.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>Bumped when the pixels change, so that a drawing device re-uploads.</summary>
    public int Version { get; protected set; }
}
