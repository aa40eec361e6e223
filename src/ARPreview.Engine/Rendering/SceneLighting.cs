using System.Numerics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// The light the world's lit materials are drawn in: one main light (directional, or a point or spot light at
/// <see cref="MainLightSource"/>), the scene's other lights (at most
/// <see cref="MaxLocalLights"/> are drawn) and an ambient term. The AR scene sets the main and ambient light from the
/// platform's light estimate every frame, the others from the room; a drawing device that lights with the environment
/// (the picture behind the scene, captured into a cube map) scales that light by <see cref="AmbientIntensity"/>
/// and tints it by <see cref="AmbientColor"/>.
/// </summary>
public sealed class SceneLighting
{
    /// <summary>Unit vector from the scene toward the main light, in world space.</summary>
    public Vector3 MainLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, 1f, -0.45f));

    /// <summary>
    /// Where the main light shines from when it is a point or spot light: its kind, position and, for a spot, its axis
    /// and cone (its colour is <see cref="MainLightColor"/>: the value's own is not used); null when it is directional,
    /// along <see cref="MainLightDirection"/>. A light estimate reports the main light by its direction alone, as AR
    /// platforms do; a point or spot light is drawn from where it is, its light falling off with the distance.
    /// </summary>
    public LocalLight? MainLightSource { get; set; }

    /// <summary>The main light's colour times its intensity (linear; may exceed 1). A white surface facing a light of 1 reflects 1/π of it.</summary>
    public Color MainLightColor { get; set; } = new(2.5f, 2.5f, 2.5f);

    /// <summary>Ambient light: its colour (linear) and intensity; the light around the scene is multiplied by both.</summary>
    public Color AmbientColor { get; set; } = Color.White;
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>How many of <see cref="LocalLights"/> a drawing device draws (the first ones).</summary>
    public const int MaxLocalLights = 4;

    /// <summary>The scene's lights besides the main light: lamps, a second window. None by default.</summary>
    public IReadOnlyList<LocalLight> LocalLights { get; set; } = [];

    /// <summary>Where the picture around the scene is captured from for environment lighting.</summary>
    public Vector3 ProbePosition { get; set; } = new(0f, 1f, 0f);

    /// <summary>The light around the scene where no environment is captured: a uniform radiance (linear).</summary>
    public Color FallbackAmbient { get; set; } = new(0.45f, 0.45f, 0.45f);
}
