using ARPreview.Engine.Core;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// Something a camera draws. <see cref="Component.Enabled"/> switches drawing on and off. The shared material
/// belongs to the template; <see cref="Material"/> gives this renderer its own copy on first use.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _instance;

    public Material? SharedMaterial { get; set; }

    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = SharedMaterial?.Copy() ?? new Material();
                SharedMaterial = _instance;
            }
            return _instance;
        }
    }

    /// <summary>
    /// Whether it throws a shadow from the scene's main light onto the picture behind the scene (models read from
    /// a file do; the module's own visuals, planes and points, do not). A renderer not drawn throws none.
    /// </summary>
    public bool CastsShadows { get; set; }

    /// <summary>Whether it is drawn in this frame: enabled and on an object active in the hierarchy.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    internal override bool WantsTick => false;

    protected internal override void CopyFrom(Component template, CloneMap map)
    {
        var t = (Renderer)template;
        Enabled = t.Enabled;
        SharedMaterial = t.SharedMaterial;
        CastsShadows = t.CastsShadows;
    }
}
