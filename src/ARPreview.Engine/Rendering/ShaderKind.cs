namespace ARPreview.Engine.Rendering;

/// <summary>The looks a drawing device knows how to draw.</summary>
public enum ShaderKind
{
    /// <summary>Base colour (and texture) with simple directional light.</summary>
    Lit,
    /// <summary>Base colour (and texture), no light.</summary>
    Unlit,
    /// <summary>Translucent grid on a detected surface; reads "_PlaneNormal".</summary>
    PlaneGrid,
    /// <summary>Points of a point-topology mesh drawn as small dots.</summary>
    Points,
}
