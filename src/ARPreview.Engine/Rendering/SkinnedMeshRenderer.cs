namespace ARPreview.Engine.Rendering;

/// <summary>
/// A renderer of a mesh that bones deform. The engine keeps no bones yet; the type lets scenes and components
/// tell this kind of renderer from a <see cref="MeshRenderer"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
}
