namespace ARPreview.App.Window;

/// <summary>Which of a frame's shadows a receiver takes (see <see cref="FrameShadows.View"/>).</summary>
internal enum ShadowView
{
    /// <summary>Every caster's shadow and every contact shadow of the frame.</summary>
    All,

    /// <summary>The shadows of the casters that stand still while others move: their kept depth and their models' contact shadows.</summary>
    Still,

    /// <summary>Every shadow of the frame, asked for only where the moved casters' shadows can fall.</summary>
    Moved,
}
