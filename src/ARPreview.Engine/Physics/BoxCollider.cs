using System.Numerics;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Physics;

/// <summary>A box in the object's local space that rays can hit; its layer is its object's layer.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool WantsTick => false;

    protected internal override void CopyFrom(Component template, CloneMap map)
    {
        var t = (BoxCollider)template;
        Center = t.Center;
        Size = t.Size;
        Enabled = t.Enabled;
    }
}
