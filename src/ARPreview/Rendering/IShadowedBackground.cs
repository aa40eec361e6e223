using ARPreview.ArPlatform;

namespace ARPreview.App.Rendering;

/// <summary>
/// A camera background that takes the scene's shadows: the drawing device darkens what it paints where the
/// shadow casters hide the main light, and under each caster standing on one of the room's horizontal surfaces.
/// </summary>
internal interface IShadowedBackground
{
    /// <summary>The room whose surfaces are painted; contact shadows are looked for on it.</summary>
    Room Room { get; }

    /// <summary>Whether it paints anything now (no shadows are made for a picture not painted).</summary>
    bool IsShowing { get; }
}
