using ARPreview.Engine.Core;

namespace ARPreview.Engine.Rendering;

/// <summary>Text drawn in the 3D scene on the object's local x-y plane, facing −Z.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;

    protected internal override void CopyFrom(Component template, CloneMap map)
    {
        base.CopyFrom(template, map);
        var t = (TextMesh)template;
        Text = t.Text;
        Anchor = t.Anchor;
        CharacterSize = t.CharacterSize;
        Color = t.Color;
    }
}
