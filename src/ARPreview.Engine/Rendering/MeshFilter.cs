using ARPreview.Engine.Core;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// Holds the mesh of a scene object. <see cref="SharedMesh"/> may be shared with the template;
/// <see cref="Mesh"/> gives this object its own copy on first use, so that editing it leaves the template alone.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _own;

    public Mesh? SharedMesh { get; set; }

    public Mesh Mesh
    {
        get
        {
            if (_own is null)
            {
                _own = SharedMesh?.Copy() ?? new Mesh();
                SharedMesh = _own;
            }
            return _own;
        }
    }

    internal override bool WantsTick => false;

    protected internal override void CopyFrom(Component template, CloneMap map) => SharedMesh = ((MeshFilter)template).SharedMesh;
}
